using System.Net;

namespace QVGameFramework.Net;

/// <summary>
/// One request of <see cref="WebRequestHelperV2"/>, made and owned by the caller; make a new record for
/// every request.
/// </summary>
public class WebRequestInfoV2
{
    public string? Url;

    /// <summary>0 (none of the values) is sent as GET, with an error line.</summary>
    public HttpMethodTypeV2 Method;

    /// <summary>Sent as the UTF-8 body of every attempt when not empty.</summary>
    public string JsonContent = "";

    /// <summary>The answer text of the last attempt without a connection error or an error status.</summary>
    public string Response = "";

    /// <summary>The response code of the last attempt; 0 when no answer arrived.</summary>
    public HttpStatusCode StatusCode;

    /// <summary>Called once, when the request is finished.</summary>
    public HttpCallBackV2? RespCallBack;

    /// <summary>Seconds each attempt may take, counted in whole seconds and at least one.</summary>
    public float Timeout = 5;

    /// <summary>Overall seconds, recomputed by <see cref="WebRequestHelperV2.Request"/>.</summary>
    public float TimeoutAll = 18;

    /// <summary>Further attempts after a failed one.</summary>
    public int RetryCount = 3;

    /// <summary>Further attempts made so far.</summary>
    public int CurRetryCount;

    /// <summary>Frame time counted against <see cref="TimeoutAll"/> by <see cref="WebRequestHelperV2.SweepTimeouts"/>.</summary>
    public float CurTimeout;

    /// <summary>
    /// Put to every redirect hop of every attempt before it is followed: null lets the hop through, a text
    /// refuses it and fails the attempt. Null checks nothing.
    /// </summary>
    public Func<Uri, string?>? RedirectCheck;

    /// <summary>Set when the final callback has been made.</summary>
    public bool IfExecute;
}
