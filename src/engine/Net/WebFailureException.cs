namespace Engine.Net;

/// <summary>
/// A failure of the blocking client: no connection, a time-out, an aborted request, a broken transfer
/// or an error status of the server. The message says which.
/// </summary>
public sealed class WebFailureException : IOException
{
    public WebFailureException(string message, int statusCode = 0, Exception? innerException = null)
        : base(message, innerException) => StatusCode = statusCode;

    /// <summary>The status of the server's answer for an error status; 0 when no answer arrived.</summary>
    public int StatusCode { get; }
}
