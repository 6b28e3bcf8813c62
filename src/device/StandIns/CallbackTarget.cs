namespace Device.StandIns;

/// <summary>Where a stand-in sends the callbacks of one kind: a scene object (name or path) and a method on it.</summary>
public sealed record CallbackTarget(string ObjectName, string Method);
