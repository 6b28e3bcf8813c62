namespace Engine.Net;

/// <summary>The answer to a <see cref="BlockingHttpRequest"/>: status, length, headers and the body stream.</summary>
public sealed class BlockingHttpResponse : IDisposable
{
    private readonly HttpResponseMessage message;
    private readonly TimedReadStream body;

    internal BlockingHttpResponse(HttpResponseMessage message, int readTimeout, CancellationToken abort)
    {
        this.message = message;
        StatusCode = (int)message.StatusCode;
        ContentLength = message.Content.Headers.ContentLength ?? -1;
        Headers = HttpTransport.CollectHeaders(message);
        body = new TimedReadStream(message.Content.ReadAsStream(), readTimeout, abort);
    }

    /// <summary>The answer's HTTP status (below 400; error statuses are raised by the request).</summary>
    public int StatusCode { get; }

    /// <summary>The body length the answer announced ("Content-Length"), or -1.</summary>
    public long ContentLength { get; }

    /// <summary>Every header of the answer, content headers included, by case-insensitive name.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>An answer header by case-insensitive name, or null.</summary>
    public string? GetHeader(string name) => Headers.GetValueOrDefault(name);

    /// <summary>The body, readable once from its start. Its <see cref="Stream.ReadTimeout"/> starts at the
    /// request's read time-out and may be changed; a read that times out or breaks raises
    /// <see cref="WebFailureException"/>.</summary>
    public Stream GetResponseStream() => body;

    public void Dispose()
    {
        body.Dispose();
        message.Dispose();
    }
}
