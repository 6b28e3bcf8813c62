namespace QVGameFramework.Core;

/// <summary>A messenger listener with two arguments.</summary>
public delegate void MsgCallback<T, U>(T arg1, U arg2);
