namespace QVGameFramework.Core;

/// <summary>A messenger listener with one argument.</summary>
public delegate void MsgCallback<T>(T arg1);
