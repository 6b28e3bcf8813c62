namespace Engine.Native;

/// <summary>An instance of a stand-in Java class, made by <see cref="IJavaClassStandIn.NewObject"/>.</summary>
public interface IJavaObjectStandIn
{
    /// <summary>An instance call; the result is of <paramref name="resultType"/> (null for void).</summary>
    object? Call(string method, object?[] arguments, Type resultType);
}
