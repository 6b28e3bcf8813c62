using System.Globalization;
using HttpStatusCode = System.Net.HttpStatusCode;
using Engine.Frames;
using Engine.Net;
using QVGameFramework.Core;

namespace QVGameFramework.Net;

/// <summary>
/// Sends a request with the default headers and retries a failed attempt one second later, up to the
/// record's <see cref="WebRequestInfoV2.RetryCount"/>; the record's callback comes exactly once. An attempt
/// succeeds with status 200 and a non-empty answer. An attempt whose redirect hop the record's check refused
/// is not retried: the check answers the same every time. Main thread only; reach it with
/// <c>WebRequestHelperV2.GetInstance()</c>.
/// </summary>
public class WebRequestHelperV2 : MonoSingleton<WebRequestHelperV2>
{
    private const string Tag = nameof(WebRequestHelperV2) + ": ";
    private const float RetryDelaySeconds = 1f;
    private const float TimeoutAllMarginSeconds = 3f;

    private readonly RequestSender sender = new();

    // Records sent and not yet finished, by identity, each with its serial number.
    private readonly Dictionary<WebRequestInfoV2, int> pendingRequests = new(ReferenceEqualityComparer.Instance);
    private int nextSerial;

    internal RequestSender Sender => sender;

    internal int PendingCount => pendingRequests.Count;

    /// <summary>Adds a header that every later request carries; a name already present is refused.</summary>
    public void SetHeader(string k, string v) => sender.AddHeader(k, v);

    /// <summary>Sends the record's request; a record that is pending or already finished is refused.</summary>
    public void Request(WebRequestInfoV2 reqInfo)
    {
        ArgumentNullException.ThrowIfNull(reqInfo);
        RequestSender.CheckUrl(reqInfo.Url, nameof(reqInfo));
        if (pendingRequests.ContainsKey(reqInfo))
        {
            throw new ArgumentException(
                $"The request record for {reqInfo.Url} is already pending; make a new record for every request.", nameof(reqInfo));
        }

        if (reqInfo.IfExecute)
        {
            // Sent again it would never be answered: its callback has been made.
            throw new ArgumentException(
                $"The request record for {reqInfo.Url} has finished already; make a new record for every request.", nameof(reqInfo));
        }

        reqInfo.TimeoutAll = (reqInfo.RetryCount < 1 ? reqInfo.Timeout : reqInfo.Timeout * reqInfo.RetryCount)
            + TimeoutAllMarginSeconds;
        pendingRequests.Add(reqInfo, nextSerial++);
        StartAttempt(reqInfo);
    }

    protected override void Init() => sender.AddDefaultHeaders();

    /// <summary>
    /// Counts this frame's time against each pending record's <see cref="WebRequestInfoV2.TimeoutAll"/>; a
    /// record past it is judged as an attempt with status 408 (timed out). Nothing runs this on its own:
    /// requests end through their attempts unless the game calls it, once per frame.
    /// </summary>
    public void SweepTimeouts()
    {
        // Judging a record can finish it, which changes the table.
        foreach (var info in pendingRequests.Keys.ToArray())
        {
            info.CurTimeout += FrameClock.DeltaTime;
            if (info.CurTimeout > info.TimeoutAll)
            {
                info.StatusCode = HttpStatusCode.RequestTimeout;
                OnRequestFinished(info);
            }
        }
    }

    private void StartAttempt(WebRequestInfoV2 info)
    {
        var redirect = new RedirectRefusal();
        StartRoutine(sender.Send(info.Url!, (byte)info.Method, info.JsonContent, info.Timeout,
            request => OnAttemptFinished(info, request, redirect.Refused), redirect.Watch(info.RedirectCheck)));
    }

    private void StartRetry(WebRequestInfoV2 info)
    {
        // The overall time-out may have finished the record while the retry waited.
        if (!info.IfExecute)
        {
            StartAttempt(info);
        }
    }

    private void OnAttemptFinished(WebRequestInfoV2 info, WebRequest request, bool redirectRefused)
    {
        if (info.IfExecute)
        {
            // An attempt still running when the request was finished by its overall time-out: the record
            // keeps what its callback was given.
            return;
        }

        info.StatusCode = RequestSender.StatusOf(request);
        if (request.Result != WebRequestResult.Success || request.IsConnectionError || request.IsProtocolError)
        {
            QVGFHelper.DebugLog(Tag, request.Result + " : " + info.Url);
        }
        else
        {
            info.Response = request.ResponseText;
        }

        OnRequestFinished(info, retryAllowed: !redirectRefused);
    }

    /// <summary>Judges an attempt: another one a second later while retries are left, else the final callback.</summary>
    private void OnRequestFinished(WebRequestInfoV2 info, bool retryAllowed = true)
    {
        if (info.IfExecute)
        {
            return;
        }

        var succeeded = info.StatusCode == HttpStatusCode.OK && !string.IsNullOrEmpty(info.Response);
        if (!succeeded && retryAllowed && info.CurRetryCount < info.RetryCount)
        {
            info.CurRetryCount++;
            QVGFHelper.DebugLog(Tag, string.Format(CultureInfo.InvariantCulture, "RetryCount: {0} {1}", info.CurRetryCount, info.Url));
            Loom.GetInstance().QueueOnMainThread(() => StartRetry(info), RetryDelaySeconds);
            return;
        }

        pendingRequests.Remove(info);
        info.IfExecute = true;
        QVGFHelper.DebugLog(Tag, "ReceiveMsgAsync " + info.Url);
        info.RespCallBack?.Invoke(info);
    }
}
