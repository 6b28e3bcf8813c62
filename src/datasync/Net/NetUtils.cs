using HttpStatusCode = System.Net.HttpStatusCode;
using System.Text;
using Engine.Net;
using Newtonsoft.Json;

namespace Qv.Utils.DataSync;

/// <summary>
/// Sends one request of the sync in JSON over HTTP through the engine's client and reads the reply as a
/// <see cref="Response{T}"/>. The token and the player's data go only to https addresses, to loopback or
/// to the hosts of the "PlainHttpHosts" setting; redirects are not followed; every request gives up after
/// the configured time-out.
/// </summary>
public static class NetUtils
{
    private const string TOKEN_KEY = "Token";
    private const string AGENT_KEY = "User-Agent";
    private const string AGENT_VALUE =
        "Mozilla/5.0 (Windows NT 10.0; Win64; x64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/100.0.4896.127 Safari/537.36";
    private const string CONTENT_TYPE_KEY = "Content-Type";
    private const string CONTENT_TYPE_VALUE = "application/json;charset=utf-8";

    // Strings that look like dates stay strings: a player's text must come back as the text it was.
    private static readonly JsonSerializerSettings JsonSerializerSettings = new()
    {
        NullValueHandling = NullValueHandling.Ignore,
        DateParseHandling = DateParseHandling.None,
    };

    private static string TOKEN_VALUE => DataSyncSettings.Token;

    public static Task<Response<T>?> PostAsync<T>(string url, Dictionary<string, object?> body) =>
        SendAsync<T>(url, NetMethod.POST, body, null);

    public static Task<Response<T>?> PutAsync<T>(string url, Dictionary<string, object?> body) =>
        SendAsync<T>(url, NetMethod.PUT, body, null);

    public static Task<Response<T>?> GetAsync<T>(string url, Dictionary<string, object?> param) =>
        SendAsync<T>(url, NetMethod.GET, null, param);

    public static Task<Response<T>?> DeleteAsync<T>(string url, Dictionary<string, object?> body) =>
        SendAsync<T>(url, NetMethod.DELETE, body, null);

    /// <summary>
    /// Builds, sends and reads one request. Yields null for an empty answer or a JSON null; fails for a
    /// refused address, a connection error, a time-out, an error status, an unfollowed redirect and an
    /// answer that is not a JSON object.
    /// </summary>
    public static async Task<Response<T>?> SendAsync<T>(string url, string method, Dictionary<string, object?>? body,
        Dictionary<string, object?>? param)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(method);
        if (param != null && param.Count > 0)
        {
            url = url + "?" + GetQueryString(param);
        }

        CheckAddress(url);
        using var request = new WebRequest(url, method);
        AddHeader(request);
        if (body != null)
        {
            AddBody(request, body);
        }

        return await SetHeaderAndRequest<T>(request);
    }

    /// <summary>Only https carries the token and the player's data off this machine, unless the settings name the host.</summary>
    private static void CheckAddress(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && (uri.IsLoopback || IsPlainHttpHost(uri)))))
        {
            throw new HttpRequestException(
                $"The sync sends its token and the player's data only to https addresses, to loopback or to the hosts of the setting {DataSyncSettings.PlainHttpHostsName}, not to '{url}'.");
        }
    }

    // IdnHost gives an IPv6 address without its brackets; the setting may write them.
    private static bool IsPlainHttpHost(Uri uri) =>
        DataSyncSettings.PlainHttpHosts.Any(host => string.Equals(host.Trim('[', ']'), uri.IdnHost, StringComparison.OrdinalIgnoreCase));

    private static void AddHeader(WebRequest request)
    {
        request.SetRequestHeader(TOKEN_KEY, TOKEN_VALUE);
        request.SetRequestHeader(AGENT_KEY, AGENT_VALUE);
        request.SetRequestHeader(CONTENT_TYPE_KEY, CONTENT_TYPE_VALUE);
    }

    private static void AddBody(WebRequest request, Dictionary<string, object?> body) =>
        request.UploadBody = Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(body));

    private static async Task<Response<T>?> SetHeaderAndRequest<T>(WebRequest request)
    {
        request.Download = new MemoryDownloadTarget();
        request.TimeoutSeconds = DataSyncSettings.RequestTimeoutSeconds;
        // A redirect could carry the token and the data to a host nobody chose.
        request.RedirectCheck = _ => "the sync follows no redirects";
        await request.SendWebRequest();
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
        {
            var answer = request.Result == WebRequestResult.ConnectionError ? "" : SafeText(request);
            var message = string.IsNullOrWhiteSpace(answer) ? request.Error : request.Error + "\n" + answer;
            throw new HttpRequestException(message, null, request.ResponseCode == 0 ? null : (HttpStatusCode)request.ResponseCode);
        }

        return JsonConvert.DeserializeObject<Response<T>>(request.ResponseText, JsonSerializerSettings);
    }

    private static string SafeText(WebRequest request)
    {
        try
        {
            return request.ResponseText;
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
        {
            return "";
        }
    }

    /// <summary>"key=value&amp;" for every entry, keys and values escaped.</summary>
    private static string GetQueryString(Dictionary<string, object?> param)
    {
        var query = new StringBuilder();
        foreach (var (key, value) in param)
        {
            query.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, "{0}={1}&",
                Uri.EscapeDataString(key), Uri.EscapeDataString(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? ""));
        }

        return query.ToString();
    }
}
