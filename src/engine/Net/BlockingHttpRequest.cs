using System.Globalization;

namespace Engine.Net;

/// <summary>
/// A blocking HTTP GET for worker threads: an optional byte range, a time-out until the answer's
/// headers and a time-out for each read of its body, in milliseconds. <see cref="GetResponse"/> blocks
/// the calling thread and reports every failure (no connection, time-out, error status 400 and above, a
/// redirect not followed)
/// as a <see cref="WebFailureException"/>. Disposing the request (from any thread) aborts it and closes
/// its answer. It shares the engine's HTTP client, so certificate checks and redirects behave as for
/// <see cref="WebRequest"/>.
/// </summary>
public sealed class BlockingHttpRequest : IDisposable
{
    private readonly object gate = new();
    private readonly CancellationTokenSource abort = new();
    private readonly Uri uri;
    private int connectTimeout = 100_000;
    private int readWriteTimeout = 300_000;
    private string? userAgent;
    private string? range;
    private bool started;
    private bool disposed;
    private BlockingHttpResponse? response;

    /// <param name="url">An absolute http or https URL.</param>
    public BlockingHttpRequest(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (!HttpTransport.IsHttpUrl(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed) ||
            string.IsNullOrEmpty(parsed.Host))
        {
            throw new ArgumentException($"'{url}' is not a valid HTTP or HTTPS URL.", nameof(url));
        }

        Url = url;
        uri = parsed;
    }

    public string Url { get; }

    /// <summary>Milliseconds until the answer's headers must have arrived (connection included);
    /// <see cref="Timeout.Infinite"/> for no limit. Default 100000.</summary>
    public int ConnectTimeoutMilliseconds
    {
        get => connectTimeout;
        set => connectTimeout = ValidTimeout(value);
    }

    /// <summary>Milliseconds each read of the body may wait; <see cref="Timeout.Infinite"/> for no limit.
    /// Default 300000. The body stream starts with this read time-out.</summary>
    public int ReadWriteTimeoutMilliseconds
    {
        get => readWriteTimeout;
        set => readWriteTimeout = ValidTimeout(value);
    }

    /// <summary>The "User-Agent" header, or null for none.</summary>
    public string? UserAgent
    {
        get => userAgent;
        set
        {
            if (value != null)
            {
                HttpTransport.ValidateHeader("User-Agent", value);
            }

            userAgent = value;
        }
    }

    /// <summary>
    /// Put to every redirect hop before it is followed: null lets the hop through, a text refuses it and
    /// the request fails with a message naming the hop and that text. Null (the default) checks nothing.
    /// </summary>
    public Func<Uri, string?>? RedirectCheck { get; set; }

    /// <summary>The "Range" header this request sends, or null.</summary>
    public string? Range => range;

    /// <summary>Asks for the bytes from <paramref name="from"/> to the end: "bytes=FROM-".</summary>
    public void SetRange(long from)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(from);
        range = string.Create(CultureInfo.InvariantCulture, $"bytes={from}-");
    }

    /// <summary>Asks for the bytes <paramref name="from"/> to <paramref name="to"/>, both included: "bytes=FROM-TO".</summary>
    public void SetRange(long from, long to)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(from);
        ArgumentOutOfRangeException.ThrowIfLessThan(to, from);
        range = string.Create(CultureInfo.InvariantCulture, $"bytes={from}-{to}");
    }

    /// <summary>Sends the request and blocks until the answer's headers have arrived. Once per request.</summary>
    /// <exception cref="WebFailureException">No connection, a time-out, an abort or an error status.</exception>
    public BlockingHttpResponse GetResponse()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (started)
            {
                throw new InvalidOperationException($"The request for {Url} was already sent; make a new request for another attempt.");
            }

            started = true;
        }

        var headers = new List<KeyValuePair<string, string>>();
        if (userAgent != null)
        {
            headers.Add(KeyValuePair.Create("User-Agent", userAgent));
        }

        if (range != null)
        {
            headers.Add(KeyValuePair.Create("Range", range));
        }

        HttpResponseMessage message;
        using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(abort.Token))
        {
            if (connectTimeout != Timeout.Infinite)
            {
                timeout.CancelAfter(connectTimeout);
            }

            try
            {
                message = Task.Run(() => HttpTransport.SendAsync("GET", uri, headers, null, RedirectCheck, timeout.Token))
                    .GetAwaiter().GetResult();
            }
            catch (OperationCanceledException) when (abort.IsCancellationRequested)
            {
                throw new WebFailureException($"The request for {Url} was aborted");
            }
            catch (RedirectRefusedException e)
            {
                throw new WebFailureException(e.Message, e.Status, e);
            }
            catch (OperationCanceledException e)
            {
                throw new WebFailureException($"The request for {Url} timed out after {connectTimeout} ms", 0, e);
            }
            catch (Exception e) when (e is HttpRequestException or RedirectLimitException or IOException)
            {
                throw new WebFailureException(NetErrors.Describe(e, uri), 0, e);
            }
        }

        var status = (int)message.StatusCode;
        if (status >= 400 || HttpTransport.IsRedirect(status))
        {
            var line = status >= 400 ? NetErrors.StatusLine(message) : HttpTransport.UnfollowedRedirect(message);
            message.Dispose();
            throw new WebFailureException($"The server answered {line} for {Url}", status);
        }

        var answer = new BlockingHttpResponse(message, readWriteTimeout, abort.Token);
        lock (gate)
        {
            if (disposed)
            {
                answer.Dispose();
                throw new WebFailureException($"The request for {Url} was aborted");
            }

            response = answer;
        }

        return answer;
    }

    /// <summary>Aborts a request still waiting or reading and closes its answer.</summary>
    public void Dispose()
    {
        BlockingHttpResponse? open;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            open = response;
            response = null;
        }

        abort.Cancel();
        open?.Dispose();
    }

    internal static int ValidTimeout(int milliseconds)
    {
        if (milliseconds <= 0 && milliseconds != Timeout.Infinite)
        {
            throw new ArgumentOutOfRangeException(nameof(milliseconds), milliseconds,
                "A time-out is a positive number of milliseconds, or Timeout.Infinite (-1).");
        }

        return milliseconds;
    }
}
