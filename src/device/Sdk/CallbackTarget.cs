namespace Device.Sdk;

/// <summary>Where the SDK sends the callbacks of one kind: a scene object (name or path) and a method on it.</summary>
public sealed record CallbackTarget(string ObjectName, string Method);
