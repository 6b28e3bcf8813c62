namespace Player.DevCdn;

/// <summary>The embedded dev CDN cannot be started; the message says why.</summary>
public sealed class DevCdnException : Exception
{
    public DevCdnException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
