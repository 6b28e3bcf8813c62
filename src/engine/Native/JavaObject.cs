namespace Engine.Native;

/// <summary>
/// An instance of a Java class, made by one of its constructors, for instance calls. Like every call
/// across the bridge, creation and calls need an attached thread.
/// </summary>
public sealed class JavaObject
{
    private readonly IJavaObjectStandIn instance;

    /// <summary>Creates an instance of the named class with the constructor that matches the arguments.</summary>
    public JavaObject(string className, params object?[] args)
        : this(new JavaClass(className), args)
    {
    }

    internal JavaObject(JavaClass javaClass, object?[]? args)
    {
        instance = javaClass.Construct(args);
        ClassName = javaClass.ClassName;
    }

    public string ClassName { get; }

    /// <summary>An instance call without result.</summary>
    public void Call(string method, params object?[] args) => Invoke(method, args, typeof(void));

    /// <summary>An instance call with a result of kind <typeparamref name="TResult"/> (see <see cref="JavaClass.CallStatic{TResult}"/>).</summary>
    public TResult Call<TResult>(string method, params object?[] args) =>
        JavaCall.Convert<TResult>(Invoke(method, args, typeof(TResult)), ClassName, method);

    private object? Invoke(string method, object?[]? args, Type resultType)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        JavaCall.CheckResultKind(resultType);
        JavaCall.CheckAttached(ClassName, method);
        var checkedArgs = JavaCall.CheckArguments(args, ClassName, method);
        return instance.Call(method, checkedArgs, resultType);
    }
}
