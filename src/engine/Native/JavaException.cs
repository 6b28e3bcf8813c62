namespace Engine.Native;

/// <summary>
/// An error from the Java side of the bridge, as the Java VM would raise it: a missing class or method,
/// arguments that match no signature, a thread that is not attached, or an exception thrown by the class.
/// </summary>
public sealed class JavaException : Exception
{
    public JavaException(string exceptionClass, string message, Exception? innerException = null)
        : base($"{exceptionClass}: {message}", innerException)
    {
        ExceptionClass = exceptionClass;
    }

    /// <summary>The Java exception's class name, for example "java.lang.NoSuchMethodError".</summary>
    public string ExceptionClass { get; }

    public static JavaException ClassNotFound(string className, string? reason = null) =>
        new("java.lang.ClassNotFoundException", reason == null ? className : $"{className} ({reason})");

    /// <summary>A call whose name, argument types or result kind match no method of the class.</summary>
    public static JavaException NoSuchMethod(string className, string method, string signature, bool isStatic,
        IEnumerable<string>? declaredSignatures = null)
    {
        var kind = isStatic ? "static" : "non-static";
        var message = $"no {kind} method \"{className}.{method}{signature}\"";
        var declared = declaredSignatures?.ToArray() ?? Array.Empty<string>();
        if (declared.Length > 0)
        {
            message += $"; {method} is declared as {string.Join(", ", declared.Select(s => method + s))}";
        }

        return new JavaException("java.lang.NoSuchMethodError", message);
    }

    public static JavaException NotAttached(string className, string method) =>
        new("java.lang.IllegalStateException",
            $"thread {Environment.CurrentManagedThreadId} is not attached to the Java VM (call to {className}.{method}); " +
            "call JavaVM.AttachCurrentThread() first");
}
