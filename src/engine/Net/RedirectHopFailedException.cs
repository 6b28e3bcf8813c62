using System.Net.Http;

namespace Engine.Net;

/// <summary>
/// Raised inside the transport when a redirect hop cannot be reached, so that the error text names the
/// hop that failed rather than the address first asked for.
/// </summary>
internal sealed class RedirectHopFailedException : HttpRequestException
{
    public RedirectHopFailedException(Uri hop, HttpRequestException failure)
        : base(failure.HttpRequestError, failure.Message, failure) => Hop = hop;

    /// <summary>The address the failed hop went to.</summary>
    public Uri Hop { get; }

    /// <summary>The failure at the hop itself.</summary>
    public HttpRequestException Failure => (HttpRequestException)InnerException!;
}
