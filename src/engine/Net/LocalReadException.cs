namespace Engine.Net;

/// <summary>A local file or archive entry that cannot be read; its message is the request's error text.</summary>
internal sealed class LocalReadException(string message) : IOException(message);
