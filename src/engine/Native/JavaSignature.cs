namespace Engine.Native;

/// <summary>
/// Java type descriptors of the values that may cross the bridge, and the matching of call arguments
/// against a declared parameter list. A C# bool is a Java boolean ("Z"), so it never matches an int parameter.
/// </summary>
public static class JavaSignature
{
    private static readonly Dictionary<Type, string> Primitives = new()
    {
        [typeof(void)] = "V",
        [typeof(bool)] = "Z",
        [typeof(sbyte)] = "B",
        [typeof(char)] = "C",
        [typeof(short)] = "S",
        [typeof(int)] = "I",
        [typeof(long)] = "J",
        [typeof(float)] = "F",
        [typeof(double)] = "D",
        [typeof(string)] = "Ljava/lang/String;",
    };

    /// <summary>The descriptor that a null argument shows in a signature.</summary>
    public const string NullDescriptor = "Ljava/lang/Object;";

    /// <summary>True for void, the Java primitives, string and arrays of these.</summary>
    public static bool IsBridgeType(Type type) =>
        Primitives.ContainsKey(type) || (type.IsArray && type.GetArrayRank() == 1 && IsBridgeType(type.GetElementType()!)
                                         && type.GetElementType() != typeof(void));

    /// <summary>The Java descriptor of a bridge type, for example "I" or "[Ljava/lang/String;".</summary>
    public static string Descriptor(Type type)
    {
        if (Primitives.TryGetValue(type, out var descriptor))
        {
            return descriptor;
        }

        if (IsBridgeType(type))
        {
            return "[" + Descriptor(type.GetElementType()!);
        }

        throw new ArgumentException(
            $"{type} cannot cross the Java bridge; use string, string[], int, long, float, double or another Java primitive.",
            nameof(type));
    }

    /// <summary>A method signature in Java form, for example "(Ljava/lang/String;I)V".</summary>
    public static string Of(IEnumerable<Type> parameters, Type result) =>
        "(" + string.Concat(parameters.Select(Descriptor)) + ")" + Descriptor(result);

    /// <summary>The signature a call asks for: its arguments' types and the result kind.</summary>
    public static string OfCall(IReadOnlyList<object?> arguments, Type result) =>
        "(" + string.Concat(arguments.Select(a => a == null ? NullDescriptor : Descriptor(a.GetType()))) + ")" +
        Descriptor(result);

    /// <summary>Whether an argument may be passed for a parameter: the exact type, or null for a reference type.</summary>
    public static bool Accepts(Type parameter, object? argument) =>
        argument == null ? !parameter.IsValueType : argument.GetType() == parameter;

    /// <summary>Whether a whole argument list matches a parameter list.</summary>
    public static bool Matches(IReadOnlyList<Type> parameters, IReadOnlyList<object?> arguments)
    {
        if (parameters.Count != arguments.Count)
        {
            return false;
        }

        for (var i = 0; i < parameters.Count; i++)
        {
            if (!Accepts(parameters[i], arguments[i]))
            {
                return false;
            }
        }

        return true;
    }
}
