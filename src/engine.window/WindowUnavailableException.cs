namespace Engine.Window;

/// <summary>No window could be opened: there is no display, or the graphics system refused one.</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
