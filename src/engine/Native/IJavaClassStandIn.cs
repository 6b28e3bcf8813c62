namespace Engine.Native;

/// <summary>
/// A stand-in for one Java class of the device, registered by its Java name. The bridge has already
/// checked the thread, the argument list's shape and the result kind; the stand-in matches the call
/// against its methods and fails with a <see cref="JavaException"/> as the Java VM would.
/// </summary>
public interface IJavaClassStandIn
{
    /// <summary>The Java class name, for example "com.example.Tools".</summary>
    string ClassName { get; }

    /// <summary>A static call; the result is of <paramref name="resultType"/> (null for void).</summary>
    object? CallStatic(string method, object?[] arguments, Type resultType);

    /// <summary>Creates an instance with the constructor that matches the arguments.</summary>
    IJavaObjectStandIn NewObject(object?[] arguments);
}
