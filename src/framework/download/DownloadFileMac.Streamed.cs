using System.Collections;
using Engine.Logging;
using Engine.Net;

namespace QVGameFramework.Download;

// Modes 5 and 6: the client streams the answer into the temporary file; the routine polls its byte count.
public partial class DownloadFileMac
{
    /// <summary>Mode 5: HEAD for the length, then one open-ended range from the temporary file's length, appended.</summary>
    public IEnumerator DownloadCoroutineHandlerFile()
    {
        try
        {
            yield return HeadPhase(HandlerFileHead);
            if (_state == DownloadMacState.Error)
            {
                yield break;
            }

            var size = announcedLength;
            if (_downUnit.clearTempFile && !TryDeleteTemp(out var message))
            {
                var text = "DownloadFileMac DownloadCoroutineHandlerFile 3: " + TempPath + " " + message;
                Log.Error(text);
                Fail(text);
                yield break;
            }

            for (var attempt = 1; ; attempt++)
            {
                ReleaseRequest();
                var have = FileLength(TempPath);
                if (have > size)
                {
                    // Longer than the file can be: nothing in it is trusted, the download starts over.
                    File.Delete(TempPath);
                    have = 0;
                }

                Log.Info("文件总共大小:" + have + ",totalLength=" + size);
                var error = "";
                if (have < size)
                {
                    var get = NextRequest("GET", _downUnit.readWriteTimeOut);
                    get.Download = new FileDownloadTarget(TempPath, append: true)
                    {
                        KeepFileOnErrorStatus = true,
                        AppendOnlyPartialContent = true,
                    };
                    get.SetRequestHeader("Range", "bytes=" + have + "-");
                    Send(get);
                    while (!get.IsDone)
                    {
                        SetCurrentSize(ResumedBytes(get, have));
                        yield return null;
                    }

                    SetCurrentSize(ResumedBytes(get, have));
                    error = get.Error;
                    ReleaseRequest();
                }
                else if (!File.Exists(TempPath))
                {
                    // Nothing to fetch (an empty file): the temporary file is made as the request's target would make it.
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(TempPath))!);
                    File.Create(TempPath).Dispose();
                }

                if (error.Length == 0)
                {
                    // A success is only a whole file: the server may have sent less, or more, than it announced.
                    var length = FileLength(TempPath);
                    if (length == size)
                    {
                        DebugLog("DownloadCoroutineHandlerFile suc " + Url);
                        FinishDownload();
                        yield break;
                    }

                    error = "本地文件与线上文件长度不一致 " + length + "/" + size;
                }

                var failure = Format("DownloadCoroutineHandlerFile 2 downloadRequest {0} {1} {2}", attempt, Url, error);
                if (GaveUp(attempt, failure, DropEmptyTemp))
                {
                    yield break;
                }

                yield return RetryWait();
            }
        }
        finally
        {
            ReleaseRoutineResources();
        }
    }

    /// <summary>Mode 6: one plain request, no HEAD, written into the temporary file from its start.</summary>
    public IEnumerator DownloadCoroutineHandlerFileDirect()
    {
        try
        {
            _state = DownloadMacState.Download;
            if (_downUnit.clearTempFile && !TryDeleteTemp(out var message))
            {
                var text = "DownloadFileMac DownloadCoroutineHandlerFileDirect 3 " + TempPath + " Exception: " + message;
                Log.Error(text);
                Fail(text);
                yield break;
            }

            for (var attempt = 1; ; attempt++)
            {
                var get = NextRequest("GET", _downUnit.readWriteTimeOut);
                get.Download = new FileDownloadTarget(TempPath, append: false) { KeepFileOnErrorStatus = true };
                Send(get);
                while (!get.IsDone)
                {
                    ReportDirectBytes(get);
                    yield return null;
                }

                ReportDirectBytes(get);
                if (get.Error.Length == 0)
                {
                    DebugLog("DownloadCoroutineHandlerFileDirect suc " + Url);
                    ReleaseRequest();
                    FinishDownload();
                    yield break;
                }

                var failure = Format("DownloadCoroutineHandlerFileDirect downloadRequest {0} {1} {2}", attempt, Url, get.Error);
                ReleaseRequest();
                if (GaveUp(attempt, failure, DropEmptyTemp))
                {
                    yield break;
                }

                yield return RetryWait();
            }
        }
        finally
        {
            ReleaseRoutineResources();
        }
    }

    // The request's target makes the file before any byte arrives; left empty by the failed attempts (a
    // full disk always leaves it so) it resumes nothing and would only stay behind.
    private void DropEmptyTemp()
    {
        if (File.Exists(TempPath) && FileLength(TempPath) == 0)
        {
            DeleteQuietly(TempPath);
        }
    }

    // The temporary file's length as the request grows it: an error page is dropped, and a whole answer
    // to the range (200) has restarted the file from byte 0.
    private static long ResumedBytes(WebRequest get, long have) => get.ResponseCode switch
    {
        0 or >= 400 => have,
        206 => have + get.DownloadedBytes,
        _ => get.DownloadedBytes,
    };

    private void ReportDirectBytes(WebRequest get)
    {
        var received = get.ResponseCode is > 0 and < 400 ? get.DownloadedBytes : 0;
        SetCurrentSize(received);
        _downUnit.size = received;
    }
}
