namespace Engine.Assets.Format;

/// <summary>Bytes that are not a well-formed bundle; the message says what is wrong.</summary>
internal sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message)
    {
    }
}
