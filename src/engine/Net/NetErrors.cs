/*
 * Turns a failed exchange into one line of text. Describe chooses the wording by exception type
 * and quotes the root cause found by Innermost, while StatusLine formats the status of an answer
 * that did arrive.
 */
using System.Net.Http;

namespace Engine.Net;

/// <summary>Error texts for transport failures, shared by both clients.</summary>
internal static class NetErrors
{
    /// <summary>
    /// Arms are tried from the top, so the hop arm has to precede those for HttpRequestException,
    /// its base type. It describes the inner failure against the hop's address, then appends the
    /// address passed in.
    /// </summary>
    public static string Describe(Exception failure, Uri uri) => failure switch
    {
        RedirectLimitException or RedirectRefusedException => failure.Message,
        RedirectHopFailedException hop => Describe(hop.Failure, hop.Hop) + " after a redirect from " + uri.AbsoluteUri,
        HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } =>
            $"Cannot resolve destination host {uri.Host}",
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } e =>
            $"Cannot connect to destination host {uri.Authority} ({Innermost(e)})",
        HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } e =>
            $"Secure connection to {uri.Authority} failed ({Innermost(e)})",
        HttpRequestException e => $"Request to {uri.Authority} failed ({Innermost(e)})",
        _ => $"Transfer from {uri.Authority} interrupted ({Innermost(failure)})",
    };

    /// <summary>
    /// Trimming covers an empty reason phrase, giving "HTTP/2.0 404" without a trailing space.
    /// </summary>
    public static string StatusLine(HttpResponseMessage response) =>
        $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

    private static string Innermost(Exception failure)
    {
        while (failure.InnerException != null)
        {
            failure = failure.InnerException;
        }

        return failure.Message;
    }
}
