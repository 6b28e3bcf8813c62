using Engine.Native;

namespace Device.StandIns;

/// <summary>
/// The declared methods of one stand-in class or instance, and the dispatch of a call to the one whose
/// parameter types and result kind match, failing as the Java VM does when none matches.
/// </summary>
internal sealed class MethodTable
{
    private readonly Dictionary<string, List<JavaMethod>> methodsByName = new(StringComparer.Ordinal);
    private readonly object tableLock = new();

    public void Define(string name, Delegate body, bool isConstructor = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(body);
        Add(new JavaMethod(name, body, isConstructor));
    }

    public void Define(string name, IReadOnlyList<Type> parameters, Type result, Func<object?[], object?> body)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(body);
        Add(new JavaMethod(name, parameters, result, body));
    }

    private void Add(JavaMethod method)
    {
        var name = method.Name;
        lock (tableLock)
        {
            if (!methodsByName.TryGetValue(name, out var overloads))
            {
                methodsByName[name] = overloads = new List<JavaMethod>();
            }

            overloads.RemoveAll(m => m.Signature == method.Signature);
            overloads.Add(method);
        }
    }

    public JavaMethod Resolve(string className, string name, object?[] arguments, Type resultType, bool isStatic)
    {
        JavaMethod[] overloads;
        lock (tableLock)
        {
            overloads = methodsByName.TryGetValue(name, out var found) ? found.ToArray() : Array.Empty<JavaMethod>();
        }

        return overloads.FirstOrDefault(m => m.Accepts(arguments, resultType))
               ?? throw JavaException.NoSuchMethod(className, name, JavaSignature.OfCall(arguments, resultType), isStatic,
                   overloads.Select(m => m.Signature));
    }
}
