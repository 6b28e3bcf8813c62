namespace Engine.Net;

/// <summary>
/// One HTTP request (GET, HEAD, POST, PUT, DELETE) or one local read (a bare path, "file://PATH" or
/// "jar:file://ARCHIVE!/ENTRY"). Set it up, send it once, poll or await the operation, read the answer,
/// release it. The transfer runs on the thread pool; every member may be read from the main thread
/// while it runs. Failures never throw out of the request: they end it with a result kind and an error
/// text. Release (<see cref="Dispose"/>) cancels a running transfer and closes a file target at once.
/// </summary>
/// <remarks>
/// Redirects are followed (at most ten): within one origin with every header; to another origin
/// without the custom headers (only User-Agent, Accept, Accept-Language, Range, If-Range and Content-Type
/// go on); never from https to http, nor to another scheme (such a redirect ends the request as a protocol
/// error with its answer, since it is not what was asked for); a hop that <see cref="RedirectCheck"/> refuses
/// ends the request as a protocol error too, before anything is sent there. 301 and 302 turn a POST into a
/// GET, 303 turns anything but HEAD into a GET. Server certificates get the platform's default
/// validation, which cannot be switched off; answers are never decompressed.
/// </remarks>
public sealed class WebRequest : IDisposable
{
    private static readonly string[] Methods = { "GET", "HEAD", "POST", "PUT", "DELETE" };
    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private const int BlockSize = 256 * 1024;
    private const int MaxTimerSeconds = int.MaxValue / 1000;

    // A local read runs on its pool thread from start to end, so larger blocks only cut the steps.
    private const int LocalBlockSize = 1024 * 1024;

    private readonly object gate = new();
    private readonly List<KeyValuePair<string, string>> requestHeaders = new();
    private DownloadTarget download = new MemoryDownloadTarget();
    private int timeoutSeconds;
    private byte[]? uploadBody;
    private Func<Uri, string?>? redirectCheck;
    private WebRequestOperation? operation;
    private CancellationTokenSource? cancellation;
    private bool disposed;
    private bool aborted;
    private volatile bool done;
    private WebRequestResult result;
    private string error = "";
    private int responseCode;
    private IReadOnlyDictionary<string, string> responseHeaders = NoHeaders;
    private long downloadedBytes;
    private long expectedLength = -1;

    /// <param name="url">An http or https URL, a bare local path, "file://PATH" or "jar:file://ARCHIVE!/ENTRY".</param>
    /// <param name="method">"GET", "HEAD", "POST", "PUT" or "DELETE" (local locations: "GET" or "HEAD").</param>
    public WebRequest(string url, string method = "GET")
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentNullException.ThrowIfNull(method);
        if (!Methods.Contains(method, StringComparer.Ordinal))
        {
            throw new ArgumentException(
                $"Unsupported method '{method}'; use one of {string.Join(", ", Methods)} (upper case).", nameof(method));
        }

        Url = url;
        Method = method;
        download.AttachTo(this);
    }

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Head(string url) => new(url, "HEAD");

    public string Url { get; }

    public string Method { get; }

    /// <summary>Seconds the whole request may take, answer included; 0 (the default) means no limit.</summary>
    public int TimeoutSeconds
    {
        get => timeoutSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent();
            timeoutSeconds = value;
        }
    }

    /// <summary>
    /// Put to every redirect hop before it is followed: null lets the hop through, a text refuses it, and
    /// the request ends as a protocol error whose text names the hop and gives that text; nothing is sent
    /// to a refused hop. Null (the default) checks nothing.
    /// </summary>
    public Func<Uri, string?>? RedirectCheck
    {
        get => redirectCheck;
        set
        {
            ThrowIfSent();
            redirectCheck = value;
        }
    }

    /// <summary>The raw body to send, or null for none.</summary>
    public byte[]? UploadBody
    {
        get => uploadBody;
        set
        {
            ThrowIfSent();
            uploadBody = value;
        }
    }

    /// <summary>Where the answer goes; a fresh <see cref="MemoryDownloadTarget"/> unless replaced before sending.
    /// The request owns its target and releases it with itself (a replaced target is released at once).</summary>
    public DownloadTarget Download
    {
        get => download;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            ThrowIfSent();
            if (ReferenceEquals(value, download))
            {
                return;
            }

            value.AttachTo(this);
            download.Dispose();
            download = value;
        }
    }

    /// <summary>True once the request has finished, successfully or not.</summary>
    public bool IsDone => done;

    /// <summary><see cref="WebRequestResult.InProgress"/> until the request is done.</summary>
    public WebRequestResult Result => result;

    /// <summary>Empty unless the request finished with a failure; then a text that says what went wrong.</summary>
    public string Error => error;

    /// <summary>The request finished with <see cref="WebRequestResult.ConnectionError"/>.</summary>
    public bool IsConnectionError => result == WebRequestResult.ConnectionError;

    /// <summary>The request finished with <see cref="WebRequestResult.ProtocolError"/> (status 400 or above, or a redirect not followed).</summary>
    public bool IsProtocolError => result == WebRequestResult.ProtocolError;

    /// <summary>The HTTP status of the answer once its headers arrived (200 for a local file read); 0 without an answer.</summary>
    public int ResponseCode => Volatile.Read(ref responseCode);

    /// <summary>The answer's headers, content headers included, by case-insensitive name; empty until they arrive.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => Volatile.Read(ref responseHeaders);

    /// <summary>Bytes of the answer's body received by this request so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref downloadedBytes);

    /// <summary>The body length the answer announced, or -1.</summary>
    internal long ExpectedLength => Interlocked.Read(ref expectedLength);

    /// <summary>The answer in memory. Throws when the answer goes to a file.</summary>
    public byte[] ResponseBytes => MemoryTarget.Bytes;

    /// <summary>The answer in memory as UTF-8 text. Throws when the answer goes to a file.</summary>
    public string ResponseText => MemoryTarget.Text;

    private MemoryDownloadTarget MemoryTarget => download as MemoryDownloadTarget ??
        throw new InvalidOperationException($"The answer of {Url} goes to a file ({download.GetType().Name}); read the file instead.");

    /// <summary>Sets a request header, replacing an earlier value of the same name.</summary>
    public void SetRequestHeader(string name, string value)
    {
        HttpTransport.ValidateHeader(name, value);
        ThrowIfSent();
        var index = requestHeaders.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        var header = KeyValuePair.Create(name, value);
        if (index >= 0)
        {
            requestHeaders[index] = header;
        }
        else
        {
            requestHeaders.Add(header);
        }
    }

    /// <summary>The value set for a request header, or null.</summary>
    public string? GetRequestHeader(string name) =>
        requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>An answer header by case-insensitive name, or null when the answer has none.</summary>
    public string? GetResponseHeader(string name) => ResponseHeaders.GetValueOrDefault(name);

    /// <summary>
    /// Starts the request on the thread pool. A routine can yield the operation; async code can await it
    /// and goes on on the main thread. A request is sent once.
    /// </summary>
    public WebRequestOperation SendWebRequest()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (operation != null)
            {
                throw new InvalidOperationException($"The request for {Url} was already sent; make a new request for another attempt.");
            }

            if (download.IsDisposed)
            {
                throw new ObjectDisposedException(nameof(Download), "The download target of this request was released before sending.");
            }

            operation = new WebRequestOperation(this);
            cancellation = new CancellationTokenSource();
            if (timeoutSeconds > 0)
            {
                // The timer counts milliseconds in 32 bits; a longer time-out (weeks) is armed at its longest.
                cancellation.CancelAfter(TimeSpan.FromSeconds(Math.Min(timeoutSeconds, MaxTimerSeconds)));
            }
        }

        var token = cancellation.Token;
        _ = Task.Run(() => RunAsync(token));
        return operation;
    }

    /// <summary>Releases the request: a running transfer is cancelled (the request ends with
    /// "Request aborted"), a file target is closed, a memory answer is dropped.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            if (operation != null && !done)
            {
                aborted = true;
                Finish(WebRequestResult.ConnectionError, "Request aborted");
                cancellation!.Cancel();
            }
        }

        download.Dispose();
    }

    private void ThrowIfSent()
    {
        if (operation != null)
        {
            throw new InvalidOperationException($"The request for {Url} was already sent; set it up before sending.");
        }
    }

    private async Task RunAsync(CancellationToken token)
    {
        WebRequestResult outcome;
        string text;
        var local = LocalSource.TryParse(Url, out var problem);
        try
        {
            if (problem != null)
            {
                (outcome, text) = (WebRequestResult.ConnectionError, problem);
            }
            else if (local != null)
            {
                (outcome, text) = ReadLocal(local, token);
            }
            else
            {
                (outcome, text) = await FetchAsync(token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            (outcome, text) = (WebRequestResult.ConnectionError, TimedOutOrAborted());
        }
        catch (RedirectRefusedException e)
        {
            Publish(e.Status, NoHeaders, -1);
            (outcome, text) = (WebRequestResult.ProtocolError, e.Message);
        }
        catch (TargetWriteException e)
        {
            (outcome, text) = (WebRequestResult.DataProcessingError, e.Message);
        }
        catch (LocalReadException e)
        {
            (outcome, text) = (WebRequestResult.ConnectionError, e.Message);
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // A cancelled transfer can surface as an I/O failure of the connection.
            (outcome, text) = (WebRequestResult.ConnectionError, TimedOutOrAborted());
        }
        catch (Exception e)
        {
            (outcome, text) = (WebRequestResult.ConnectionError, local != null
                ? $"Cannot read local file '{local.FilePath}': {e.Message}"
                : NetErrors.Describe(e, new Uri(Url, UriKind.Absolute)));
        }

        try
        {
            download.Complete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (outcome is WebRequestResult.Success or WebRequestResult.ProtocolError)
            {
                (outcome, text) = (WebRequestResult.DataProcessingError, $"Could not store the answer of {Url}: {e.Message}");
            }
        }

        lock (gate)
        {
            Finish(outcome, text);
            cancellation!.Dispose();
        }
    }

    private async Task<(WebRequestResult, string)> FetchAsync(CancellationToken token)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
        {
            return (WebRequestResult.ConnectionError, $"Malformed URL '{Url}'");
        }

        using var response = await HttpTransport.SendAsync(Method, uri, requestHeaders, uploadBody, redirectCheck, token)
            .ConfigureAwait(false);
        Publish((int)response.StatusCode, HttpTransport.CollectHeaders(response), response.Content.Headers.ContentLength ?? -1);
        if (Method != "HEAD")
        {
            var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                await PumpAsync(body, token).ConfigureAwait(false);
            }
        }

        var status = (int)response.StatusCode;
        if (HttpTransport.IsRedirect(status))
        {
            return (WebRequestResult.ProtocolError, HttpTransport.UnfollowedRedirect(response));
        }

        return status >= 400
            ? (WebRequestResult.ProtocolError, NetErrors.StatusLine(response))
            : (WebRequestResult.Success, "");
    }

    private (WebRequestResult, string) ReadLocal(LocalSource source, CancellationToken token)
    {
        if (Method is not ("GET" or "HEAD"))
        {
            return (WebRequestResult.ConnectionError, $"A local file can only be read (GET or HEAD), not sent a {Method}: '{Url}'");
        }

        using (var content = source.Open(out var length))
        {
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            Publish(200, headers, length);
            // A length of 0 may be a file that tells none (such as a kernel's information file): read it to its end.
            if (Method == "GET" && download is MemoryDownloadTarget && content is FileStream file && length > 0 && length <= Array.MaxLength)
            {
                Store(LocalSource.ReadAll(file, (int)length, token), token);
            }
            else if (Method == "GET")
            {
                download.Reserve(length);
                var buffer = new byte[length > 0 ? (int)Math.Min(length, LocalBlockSize) : BlockSize];
                int read;
                while ((read = content.Read(buffer)) > 0)
                {
                    token.ThrowIfCancellationRequested();
                    Store(buffer.AsSpan(0, read), token);
                }
            }
        }

        return (WebRequestResult.Success, "");
    }

    private async Task PumpAsync(Stream body, CancellationToken token)
    {
        var buffer = new byte[BlockSize];
        int read;
        while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            Store(buffer.AsSpan(0, read), token);
        }
    }

    private void Store(ReadOnlySpan<byte> block, CancellationToken token) => Store(block, null, token);

    /// <summary>A whole body read at once; a memory target keeps the array itself.</summary>
    private void Store(byte[] whole, CancellationToken token) => Store(whole, whole, token);

    private void Store(ReadOnlySpan<byte> block, byte[]? whole, CancellationToken token)
    {
        try
        {
            if (whole != null)
            {
                download.WriteWhole(whole);
            }
            else
            {
                download.Write(block);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or InvalidOperationException)
        {
            token.ThrowIfCancellationRequested();
            throw new TargetWriteException($"Could not store the answer of {Url}: {e.Message}");
        }

        Interlocked.Add(ref downloadedBytes, block.Length);
    }

    private void Publish(int code, IReadOnlyDictionary<string, string> headers, long length)
    {
        lock (gate)
        {
            if (done)
            {
                return;
            }

            Volatile.Write(ref responseHeaders, headers);
            Interlocked.Exchange(ref expectedLength, length);
            Volatile.Write(ref responseCode, code);
        }
    }

    private string TimedOutOrAborted() =>
        aborted ? "Request aborted" : $"Request timed out after {timeoutSeconds} s";

    /// <summary>Called under <see cref="gate"/>; the first end wins.</summary>
    private void Finish(WebRequestResult outcome, string text)
    {
        if (done)
        {
            return;
        }

        result = outcome;
        error = outcome == WebRequestResult.Success ? "" : text;
        done = true;
    }

    private sealed class TargetWriteException(string message) : Exception(message);
}
