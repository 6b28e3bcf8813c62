namespace Engine.Native;

/// <summary>A class handle with the run of the Java VM it was made in.</summary>
public sealed record CachedJavaClass(JavaClass Handle, int Generation);
