namespace HotUpdatePublish;

/// <summary>A publication that cannot be made; the message says which input and why.</summary>
public sealed class PublishException : Exception
{
    public PublishException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
