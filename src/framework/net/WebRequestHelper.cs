using System.Globalization;
using System.Net;
using Engine.Logging;
using QVGameFramework.Core;

namespace QVGameFramework.Net;

/// <summary>
/// Sends one request per call, with the default headers, as a routine on this component, and calls the
/// record's callback and then the call's callback when the attempt has finished. Nothing is retried.
/// Main thread only; reach it with <c>WebRequestHelper.GetInstance()</c>.
/// </summary>
public class WebRequestHelper : MonoSingleton<WebRequestHelper>
{
    private readonly RequestSender sender = new();

    internal RequestSender Sender => sender;

    /// <summary>Starts one attempt for the record; <paramref name="callback"/> may be null.</summary>
    public void Request(HttpReqInfo info, HttpReqCallBack? callback)
    {
        ArgumentNullException.ThrowIfNull(info);
        RequestSender.CheckUrl(info.Url, nameof(info));
        StartRoutine(sender.Send(info.Url!, (byte)info.Method, info.JsonContent, info.Timeout,
            request => OnAttemptFinished(info, callback, request)));
    }

    protected override void Init() => sender.AddDefaultHeaders();

    private static void OnAttemptFinished(HttpReqInfo info, HttpReqCallBack? callback, Engine.Net.WebRequest request)
    {
        info.StatusCode = RequestSender.StatusOf(request);
        if (info.StatusCode != HttpStatusCode.OK)
        {
            Log.Info(nameof(WebRequestHelper) + " " + string.Format(CultureInfo.InvariantCulture, "{0} -- {1} -- {2}",
                request.ResponseCode, request.Result, request.Error));
        }

        if (!request.IsConnectionError && !request.IsProtocolError)
        {
            info.Response = request.ResponseText;
        }

        info.RespCallBack?.Invoke(info);
        callback?.Invoke(info);
    }
}
