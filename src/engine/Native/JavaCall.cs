namespace Engine.Native;

/// <summary>What every call across the bridge shares: the thread check, the argument list, the result kind.</summary>
internal static class JavaCall
{
    public static object?[] CheckArguments(object?[]? arguments, string className, string method)
    {
        if (arguments == null)
        {
            throw new ArgumentNullException(nameof(arguments),
                $"The argument list of {className}.{method} is null; pass an empty list, or new object[] {{ null }} for one null argument.");
        }

        if (arguments.GetType() != typeof(object[]))
        {
            // A string[] given as the whole list would spread its texts into separate arguments.
            throw new ArgumentException(
                $"The argument list of {className}.{method} is a {arguments.GetType().Name}; an array argument is one element " +
                "of the list: new object[] { array }.", nameof(arguments));
        }

        foreach (var argument in arguments)
        {
            if (argument != null && !JavaSignature.IsBridgeType(argument.GetType()))
            {
                throw new ArgumentException(
                    $"Argument of type {argument.GetType()} to {className}.{method} cannot cross the Java bridge; " +
                    "use string, string[], int, long, float, double or another Java primitive.", nameof(arguments));
            }
        }

        // Java receives its own copy of every array, as JNI copies them.
        return arguments.Select(a => a is Array array ? array.Clone() : a).ToArray();
    }

    public static void CheckResultKind(Type resultType)
    {
        if (!JavaSignature.IsBridgeType(resultType))
        {
            throw new ArgumentException(
                $"{resultType} is no result kind of the Java bridge; use void, string, int, long, float, double, string[] " +
                "or another Java primitive.", nameof(resultType));
        }
    }

    public static void CheckAttached(string className, string method)
    {
        if (!JavaVM.IsCurrentThreadAttached)
        {
            throw JavaException.NotAttached(className, method);
        }
    }

    public static T Convert<T>(object? result, string className, string method)
    {
        if (result is T typed)
        {
            return typed;
        }

        if (result == null && !typeof(T).IsValueType)
        {
            return default!;
        }

        throw new InvalidOperationException(
            $"The stand-in of {className}.{method} answered {result?.GetType().Name ?? "null"} for a {typeof(T).Name} result.");
    }
}
