using System.Collections;
using System.Text;
using Engine.Logging;
using QVGameFramework.Core;

namespace QVGameFramework.Net;

/// <summary>
/// What both request helpers share: the default header table and one attempt as a routine with the
/// engine's HTTP client. Main thread only.
/// </summary>
internal sealed class RequestSender
{
    public const string ContentTypeHeader = "Content-Type";
    public const string UserAgentHeader = "User-Agent";
    public const string TokenHeader = "x-qv-token";
    public const string JsonContentType = "application/json";
    public const string DesktopUserAgent =
        "Mozilla/5.0 (Windows NT 10.0; Win64; x64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/100.0.4896.127 Safari/537.36";

    // The client's timer counts milliseconds in 32 bits; a longer time-out could not be armed.
    private const int MaxTimeoutSeconds = int.MaxValue / 1000;

    // Only used to check a header against the client's own rules; never sent.
    private const string HeaderProbeUrl = "http://127.0.0.1/";

    // Header names are case-insensitive on the wire, so "token" and "Token" are one header here too.
    private readonly OrderedDictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Engine.Net.WebRequest> sentRequests = new();

    /// <summary>Default headers in the order they were added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers => headers.ToArray();

    /// <summary>True while an attempt has been sent and its answer has not yet arrived.</summary>
    public bool HasAnswerPending => sentRequests.Any(r => !r.IsDone);

    public void AddDefaultHeaders()
    {
        AddHeader(ContentTypeHeader, JsonContentType);
        AddHeader(UserAgentHeader, DesktopUserAgent);
        AddHeader(TokenHeader, FrameworkSettings.ApiToken);
    }

    /// <summary>Adds a default header; a name already present is refused and changes nothing.</summary>
    public void AddHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (headers.ContainsKey(name))
        {
            // The value stays out of the message: it is often a token.
            throw new ArgumentException(
                $"The default header '{name}' is already set; each header name can be added once.", nameof(name));
        }

        using (var probe = new Engine.Net.WebRequest(HeaderProbeUrl))
        {
            probe.SetRequestHeader(name, value);
        }

        headers.Add(name, value);
    }

    /// <summary>Refuses a record without an address before anything is sent or recorded.</summary>
    public static void CheckUrl(string? url, string recordName)
    {
        if (string.IsNullOrEmpty(url))
        {
            throw new ArgumentException("The request record has no Url; set it to the address to request.", recordName);
        }
    }

    /// <summary>
    /// The status a record gets from an attempt: the answer's code, or 0 when no complete answer came (the
    /// connection broke or timed out, even after the headers said 200), so a cut body never passes for one.
    /// </summary>
    public static System.Net.HttpStatusCode StatusOf(Engine.Net.WebRequest request) =>
        request.IsConnectionError ? 0 : (System.Net.HttpStatusCode)request.ResponseCode;

    /// <summary>The attempt's time-out: whole seconds, and never below one (zero would mean none at all).</summary>
    public static int TimeoutSeconds(float timeout) =>
        timeout >= 1 ? (int)Math.Min(timeout, MaxTimeoutSeconds) : 1;

    /// <summary>The method text for a method value; an unknown value is logged and sent as GET.</summary>
    public static string MethodName(byte method)
    {
        switch (method)
        {
            case 1:
                return "GET";
            case 2:
                return "PUT";
            case 3:
                return "POST";
            case 4:
                return "DELETE";
            default:
                Log.Error("Method null");
                return "GET";
        }
    }

    /// <summary>
    /// One attempt: builds and sends the request, waits for it, hands the finished request to
    /// <paramref name="onFinished"/> and releases it, also when that throws.
    /// </summary>
    public IEnumerator Send(string url, byte method, string? jsonContent, float timeout, Action<Engine.Net.WebRequest> onFinished,
        Func<Uri, string?>? redirectCheck = null)
    {
        var request = new Engine.Net.WebRequest(url, MethodName(method))
        {
            TimeoutSeconds = TimeoutSeconds(timeout),
            RedirectCheck = redirectCheck,
        };
        try
        {
            if (!string.IsNullOrEmpty(jsonContent))
            {
                request.UploadBody = Encoding.UTF8.GetBytes(jsonContent);
            }

            foreach (var (name, value) in headers)
            {
                request.SetRequestHeader(name, value);
            }

            sentRequests.Add(request);
            yield return request.SendWebRequest();
            onFinished(request);
        }
        finally
        {
            sentRequests.Remove(request);
            request.Dispose();
        }
    }
}
