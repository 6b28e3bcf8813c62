using System.Collections;
using Engine.Logging;
using Engine.Net;
using Engine.Routines;
using QVGameFramework.Core;

namespace QVGameFramework.Download;

// What the four routine modes share: the HEAD phase, the request in flight and its release.
public partial class DownloadFileMac
{
    private const float RetryWaitSeconds = 3f;

    // Modes 2 and 4 number their retries from 0 and log failures only; mode 5 numbers attempts from 1 and
    // logs each. Either way the phase gives up once the number shown reaches downErrorCount.
    private static readonly HeadPhaseStyle CoroutineHead = new(
        "DownloadCoroutine 1 headRequest {0} {1} {2}", 0, false, "DownloadCoroutine ", null);

    private static readonly HeadPhaseStyle ChunkHead = new(
        "DownloadChunkCoroutine 1 headRequest {0} {1} {2}", 0, false, "DownloadChunkCoroutine ", null);

    private static readonly HeadPhaseStyle HandlerFileHead = new(
        "DownloadCoroutineHandlerFile 1 headRequest {0} {1} {2}", 1, true, "DownloadChunkCoroutineHandlerFile ",
        "DownloadFileMac DownloadCoroutineHandlerFile 2: totalLengthStr null ");

    private const string S3Md5Header = "x-amz-meta-qvmd5";

    private WebRequest? routineRequest;
    private WebRequest? sentRequest;
    private FileStream? routineFile;

    /// <summary>A request of a routine mode was sent and has not been answered yet.</summary>
    internal bool IsWaitingForAnswer => sentRequest is { IsDone: false };

    private static WaitSeconds RetryWait() => new(RetryWaitSeconds);

    /// <summary>
    /// Logs a failed attempt numbered <paramref name="number"/>. Once the number reaches downErrorCount, or
    /// after a redirect hop the unit's check refused (the check answers every retry the same), the job
    /// gives up: <paramref name="cleanUp"/> runs and the job fails with the text (true). Before that the
    /// retry is logged as an error (false).
    /// </summary>
    private bool GaveUp(int number, string failure, Action? cleanUp = null)
    {
        DebugLog(failure);
        if (number >= _downUnit.downErrorCount || redirect.Refused)
        {
            cleanUp?.Invoke();
            Fail(failure);
            return true;
        }

        LogRetry(failure);
        return false;
    }

    /// <summary>Makes the routine's next request, releasing the previous one.</summary>
    private WebRequest NextRequest(string method, int timeoutSeconds)
    {
        ReleaseRequest();
        routineRequest = NewRequest(method, timeoutSeconds);
        return routineRequest;
    }

    private WebRequestOperation Send(WebRequest request)
    {
        sentRequest = request;
        return request.SendWebRequest();
    }

    private void ReleaseRequest()
    {
        routineRequest?.Dispose();
        routineRequest = null;
    }

    private void CloseRoutineFile()
    {
        routineFile?.Dispose();
        routineFile = null;
    }

    // Runs when a routine ends on any path; the manager calls it too when a nested step failed, which
    // ends the routine without running its own clean-up.
    internal void ReleaseRoutineResources()
    {
        ReleaseRequest();
        CloseRoutineFile();
    }

    /// <summary>
    /// HEAD for the length (and, with isS3md5, the md5). Leaves the length in <see cref="announcedLength"/>,
    /// or fails the job.
    /// </summary>
    private IEnumerator HeadPhase(HeadPhaseStyle style)
    {
        _state = DownloadMacState.ResetSize;
        for (var number = style.FirstNumber; ; number++)
        {
            var head = NextRequest("HEAD", _downUnit.timeOut);
            yield return Send(head);
            var text = Format(style.FailureFormat, number, Url, head.Error);
            if (head.Error.Length == 0)
            {
                if (style.LogEveryAttempt)
                {
                    DebugLog(text);
                }

                break;
            }

            ReleaseRequest();
            if (GaveUp(number, text))
            {
                yield break;
            }

            yield return RetryWait();
        }

        var answer = routineRequest!;
        if (_downUnit.isS3md5)
        {
            _downUnit.md5 = answer.GetResponseHeader(S3Md5Header) ?? "";
        }

        var lengthText = answer.GetResponseHeader("Content-Length");
        if (string.IsNullOrEmpty(lengthText))
        {
            ReleaseRequest();
            if (style.MissingLengthError != null)
            {
                var text = style.MissingLengthError + Url;
                Log.Error(ForLog(text));
                Fail(text);
            }
            else
            {
                Fail("请求错误: totalLengthStr null");
            }

            yield break;
        }

        DebugLog(style.LengthLinePrefix + Url + " totalLengthStr " + lengthText + "  md5 " + _downUnit.md5);
        ReleaseRequest();
        // The length is read as the integer parse reads it (an optional sign, blanks around); a negative
        // number, one beyond 64 bits or no number at all says nothing about the file and must not reach the transfer.
        if (!long.TryParse(lengthText, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var length) ||
            length < 0)
        {
            var text = "DownloadFileMac " + style.FailureFormat[..style.FailureFormat.IndexOf(' ')] + ": the HEAD answer for " + ForLog(Url) +
                " gives Content-Length \"" + LogText.Escape(lengthText) + "\", which is not a length in bytes";
            Log.Error(text);
            Fail(text);
            yield break;
        }

        SetAnnouncedLength(length);
    }

    /// <summary>Deletes a stale temporary file; false (with the text) when that fails.</summary>
    private bool TryDeleteTemp(out string message)
    {
        message = "";
        try
        {
            if (File.Exists(TempPath))
            {
                File.Delete(TempPath);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            message = e.Message;
            return false;
        }
    }

    private sealed record HeadPhaseStyle(
        string FailureFormat, int FirstNumber, bool LogEveryAttempt, string LengthLinePrefix, string? MissingLengthError);
}
