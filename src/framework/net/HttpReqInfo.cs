using System.Net;

namespace QVGameFramework.Net;

/// <summary>
/// One request of <see cref="WebRequestHelper"/>, made and owned by the caller. The helper reads
/// <see cref="Url"/>, <see cref="Method"/>, <see cref="JsonContent"/>, <see cref="Timeout"/> and
/// <see cref="RespCallBack"/> and writes <see cref="StatusCode"/> and <see cref="Response"/>; the other
/// fields are the game's own.
/// </summary>
public class HttpReqInfo
{
    public string? Url;

    /// <summary>0 (none of the values) is sent as GET, with an error line.</summary>
    public HttpMethodType Method;

    /// <summary>Sent as the UTF-8 body when not empty.</summary>
    public string JsonContent = "";

    /// <summary>The answer text of an attempt without a connection error or an error status.</summary>
    public string Response = "";

    /// <summary>The response code of the attempt; 0 when no answer arrived.</summary>
    public HttpStatusCode StatusCode;

    public HttpReqCallBack? RespCallBack;

    public int OperationIndex;

    public int MsgTypeIndex;

    public Delegate? Callback;

    public List<object>? Parms;

    public bool IfQueue = true;

    public bool IfSwallowNetErr;

    public bool IfSwallowLogicErr;

    public bool IfSwallowFilterMsgErr;

    /// <summary>Seconds the attempt may take, counted in whole seconds and at least one.</summary>
    public float Timeout = 5;

    public int RetryCount = 3;

    public bool IfSwallowMsgClearErr = true;

    public int CurRetryCount;

    public float CurTimeout;

    public bool IfExecute;
}
