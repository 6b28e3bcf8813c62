namespace Engine.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress = 0,

    /// <summary>An answer arrived with a status below 400, not a redirect left unfollowed, and was stored completely.</summary>
    Success = 1,

    /// <summary>No complete answer: the host could not be reached, the transfer broke or timed out, the
    /// request was released while running, or a local file was missing.</summary>
    ConnectionError = 2,

    /// <summary>An answer arrived with a status of 400 or above, or was a redirect the client does not follow
    /// or whose hop the request's redirect check refused;
    /// its body was still stored (except by a file target that keeps its file on such answers).</summary>
    ProtocolError = 3,

    /// <summary>The answer arrived but could not be stored (for example the target file could not be written).</summary>
    DataProcessingError = 4,
}
