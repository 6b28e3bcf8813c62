namespace Engine.Net;

/// <summary>Raised inside the transport when a request's redirect check refuses the next hop; nothing is sent there.</summary>
internal sealed class RedirectRefusedException : Exception
{
    public RedirectRefusedException(Uri from, Uri hop, int status, string reason)
        : base($"The redirect from {from.AbsoluteUri} to {hop.AbsoluteUri} is refused: {reason}") => Status = status;

    /// <summary>The status of the answer that redirected.</summary>
    public int Status { get; }
}
