namespace Engine.Native;

/// <summary>
/// A handle of a Java class for static calls. Creating it fails as the Java VM would when the class
/// does not exist, which is always the case off the Android profile. The calling thread must be attached
/// (<see cref="JavaVM.AttachCurrentThread"/>) to create the handle and for every call.
/// </summary>
public sealed class JavaClass
{
    private readonly IJavaClassStandIn standIn;

    public JavaClass(string className)
    {
        if (string.IsNullOrWhiteSpace(className))
        {
            throw new ArgumentException("A Java class name such as \"com.example.Tools\" is needed.", nameof(className));
        }

        if (!JavaClassRegistry.HasJavaClasses)
        {
            throw JavaException.ClassNotFound(className, "this platform profile has no Java VM");
        }

        JavaCall.CheckAttached(className, "<clinit>");
        standIn = JavaClassRegistry.Find(className) ?? throw JavaException.ClassNotFound(className);
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>A static call without result.</summary>
    public void CallStatic(string method, params object?[] args) => Call(method, args, typeof(void));

    /// <summary>
    /// A static call with a result of kind <typeparamref name="TResult"/>: string, int (also for flags,
    /// which cross as 1 or 0), long, float, double, string[] or another Java primitive.
    /// </summary>
    public TResult CallStatic<TResult>(string method, params object?[] args) =>
        JavaCall.Convert<TResult>(Call(method, args, typeof(TResult)), ClassName, method);

    /// <summary>Creates an instance of this class with the constructor that matches the arguments.</summary>
    public JavaObject NewObject(params object?[] args) => new(this, args);

    internal IJavaObjectStandIn Construct(object?[]? args)
    {
        JavaCall.CheckAttached(ClassName, "<init>");
        var checkedArgs = JavaCall.CheckArguments(args, ClassName, "<init>");
        return standIn.NewObject(checkedArgs);
    }

    private object? Call(string method, object?[]? args, Type resultType)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        JavaCall.CheckResultKind(resultType);
        JavaCall.CheckAttached(ClassName, method);
        var checkedArgs = JavaCall.CheckArguments(args, ClassName, method);
        return standIn.CallStatic(method, checkedArgs, resultType);
    }
}
