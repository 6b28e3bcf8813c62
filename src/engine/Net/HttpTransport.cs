using System.Net;
using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>
/// The one HTTP client of the engine. Certificates are checked by the platform's default validation and
/// nothing can replace it; answers arrive as sent (no decompression). Redirects are followed here rather
/// than by the handler so that custom headers (tokens) never travel to another origin.
/// </summary>
internal static class HttpTransport
{
    /// <summary>Redirects followed for one request before it fails.</summary>
    public const int MaxRedirects = 10;

    // Standard headers that keep a redirected download meaningful on another origin; every other header a
    // caller sets may carry a secret and stays with the origin it was meant for.
    private static readonly HashSet<string> HeadersKeptAcrossOrigins = new(StringComparer.OrdinalIgnoreCase)
    {
        "User-Agent", "Accept", "Accept-Language", "Range", "If-Range", "Content-Type",
    };

    private static readonly HashSet<string> ClientOwnedHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Host", "Content-Length", "Transfer-Encoding", "Connection",
    };

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public static bool IsHttpUrl(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ||
        url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Sends a request and follows redirects: same-origin hops keep every header, a hop to another origin
    /// drops the custom ones for good, and a hop from https to http is not followed (its answer is returned).
    /// Each hop to be followed is first put to <paramref name="redirectCheck"/>, when given: a text it returns
    /// refuses the hop (<see cref="RedirectRefusedException"/>) before anything is sent there.
    /// The answer is returned once its headers have arrived; the caller reads and disposes it.
    /// </summary>
    public static async Task<HttpResponseMessage> SendAsync(
        string method, Uri uri, IReadOnlyList<KeyValuePair<string, string>> headers, byte[]? body,
        Func<Uri, string?>? redirectCheck, CancellationToken cancellation)
    {
        var currentHeaders = headers;
        for (var hops = 0; ; hops++)
        {
            HttpResponseMessage response;
            using (var message = BuildMessage(method, uri, currentHeaders, body))
            {
                try
                {
                    response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellation)
                        .ConfigureAwait(false);
                }
                catch (HttpRequestException e) when (hops > 0)
                {
                    throw new RedirectHopFailedException(uri, e);
                }
            }

            var next = RedirectTarget(uri, response);
            if (next == null)
            {
                return response;
            }

            response.Dispose();
            if (hops == MaxRedirects)
            {
                throw new RedirectLimitException();
            }

            var status = (int)response.StatusCode;
            if (redirectCheck?.Invoke(next) is { } refusal)
            {
                throw new RedirectRefusedException(uri, next, status, refusal);
            }

            if ((status is 301 or 302 && method == "POST") || (status == 303 && method != "HEAD"))
            {
                method = "GET";
                body = null;
            }

            if (!SameOrigin(uri, next))
            {
                currentHeaders = currentHeaders.Where(h => HeadersKeptAcrossOrigins.Contains(h.Key)).ToList();
            }

            uri = next;
        }
    }

    /// <summary>Checks a request header a caller sets; the client owns the framing headers.</summary>
    public static void ValidateHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Any(c => c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c)))
        {
            throw new ArgumentException($"'{name}' is not a valid header name.", nameof(name));
        }

        if (value.Any(c => c is '\r' or '\n' or '\0'))
        {
            throw new ArgumentException($"The value of header '{name}' must not contain line breaks.", nameof(value));
        }

        if (ClientOwnedHeaders.Contains(name))
        {
            throw new ArgumentException($"The header '{name}' is set by the client and cannot be set by hand.", nameof(name));
        }
    }

    /// <summary>Every header of an answer, content headers included, by case-insensitive name.</summary>
    public static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var collected = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        return collected;

        void Add(HttpHeaders headers)
        {
            foreach (var header in headers.NonValidated)
            {
                collected[header.Key] = string.Join(", ", header.Value);
            }
        }
    }

    private static HttpRequestMessage BuildMessage(
        string method, Uri uri, IReadOnlyList<KeyValuePair<string, string>> headers, byte[]? body)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        if (body != null)
        {
            message.Content = new ByteArrayContent(body);
        }

        foreach (var (name, value) in headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
            {
                continue;
            }

            // A content header goes with the body; without a body it still goes out, on an empty one.
            message.Content ??= new ByteArrayContent(Array.Empty<byte>());
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }

        return message;
    }

    /// <summary>A status that sends the client elsewhere. One that <see cref="SendAsync"/> returns was not followed
    /// (to http from https, to another scheme, without a location), so its answer is not what was asked for.</summary>
    public static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    /// <summary>The error text of a redirect that was not followed.</summary>
    public static string UnfollowedRedirect(HttpResponseMessage response) =>
        $"{NetErrors.StatusLine(response)}: the redirect to {response.Headers.Location?.ToString() ?? "no location"} is not followed";

    private static Uri? RedirectTarget(Uri from, HttpResponseMessage response)
    {
        var status = (int)response.StatusCode;
        if (!IsRedirect(status) || response.Headers.Location is not { } location)
        {
            return null;
        }

        var next = location.IsAbsoluteUri ? location : new Uri(from, location);
        if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
        {
            return null;
        }

        if (from.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
        {
            return null;
        }

        return next;
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && a.Port == b.Port &&
        string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase);
}
