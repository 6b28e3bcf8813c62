namespace Engine.Net;

/// <summary>Raised inside the transport when a request keeps being redirected.</summary>
internal sealed class RedirectLimitException : Exception
{
    public RedirectLimitException()
        : base($"Too many redirects (more than {HttpTransport.MaxRedirects}).")
    {
    }
}
