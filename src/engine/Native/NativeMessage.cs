namespace Engine.Native;

/// <summary>A message from native code: a scene object (name or path), a method on it, one text.</summary>
public readonly record struct NativeMessage(string ObjectName, string Method, string Text);
