namespace Player.Packaging;

/// <summary>The app's packaged content could not be laid out; the message says what is missing or wrong.</summary>
public sealed class AppLayoutException : Exception
{
    public AppLayoutException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
