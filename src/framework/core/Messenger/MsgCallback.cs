namespace QVGameFramework.Core;

/// <summary>A messenger listener without arguments.</summary>
public delegate void MsgCallback();
