using Engine.Net;
using QVGameFramework.Net;

namespace QVGameFramework.Download;

// The thread modes (0, 1 and 3): one blocking transfer on the calling thread.
public partial class DownloadFileMac
{
    private BlockingHttpRequest? request;
    private BlockingHttpResponse? response;

    /// <summary>
    /// The whole download, blocking: GET, length and md5 from the answer, the body into the temporary file
    /// (resumed with a range where one is left), digest check, move to savePath, extraction. Failures of the
    /// server or the transfer end in <see cref="DownloadMacState.Error"/>; an invalid URL and failures to
    /// prepare or move the files leave by exception.
    /// </summary>
    public void Run()
    {
        _tryCount++;
        try
        {
            try
            {
                request = NewBlockingRequest();
                response = request.GetResponse();
            }
            catch (WebFailureException e)
            {
                CloseConnection();
                Fail("请求错误: " + e.Message);
                return;
            }

            _state = DownloadMacState.ResetSize;
            if (!ReadLengthAndMd5(response))
            {
                return;
            }

            _state = DownloadMacState.Download;
            bool transferred;
            try
            {
                transferred = WriteResumable(response);
            }
            finally
            {
                CloseConnection();
            }

            if (transferred && VerifyMd5())
            {
                MoveTempToSavePath();
                if (UnzipIfWanted())
                {
                    SetFinal(DownloadMacState.Complete);
                }
            }
        }
        finally
        {
            CloseConnection();
        }
    }

    private BlockingHttpRequest NewBlockingRequest() => new(Url)
    {
        ConnectTimeoutMilliseconds = Milliseconds(_downUnit.timeOut),
        ReadWriteTimeoutMilliseconds = Milliseconds(_downUnit.readWriteTimeOut),
        UserAgent = RequestSender.DesktopUserAgent,
        RedirectCheck = _downUnit.redirectCheck,
    };

    private void CloseConnection()
    {
        response?.Dispose();
        response = null;
        request?.Dispose();
        request = null;
    }

    /// <summary>Takes the length (and, with isS3md5, the md5) from the first answer; a length of 0 fails.</summary>
    private bool ReadLengthAndMd5(BlockingHttpResponse answer)
    {
        var length = answer.ContentLength;
        if (_downUnit.isS3md5)
        {
            _downUnit.md5 = answer.GetHeader(S3Md5Header) ?? "";
        }

        DebugLog(Format("Download {0} totalLengthStr {1}  md5 {2}", Url, length, _downUnit.md5 ?? ""));
        if (length == 0)
        {
            Fail("获取文件长度为 0");
            return false;
        }

        SetCurrentSize(0);
        SetAnnouncedLength(length);
        return true;
    }

    /// <summary>
    /// Fills the temporary file from the answer's body, resuming a file left by an earlier attempt with a
    /// range. Failures of the transfer delete the temporary file and fail the job; failures to prepare it throw.
    /// </summary>
    private bool WriteResumable(BlockingHttpResponse first)
    {
        var size = _downUnit.size;
        if (_downUnit.clearTempFile && File.Exists(TempPath))
        {
            File.Delete(TempPath);
        }

        FileStream file;
        long written;
        if (File.Exists(TempPath))
        {
            file = OpenTemp(FileMode.Open);
            written = file.Seek(0, SeekOrigin.End);
            if (written == size)
            {
                file.Dispose();
                SetCurrentSize(written);
                return true;
            }
        }
        else
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(TempPath))!);
            file = OpenTemp(FileMode.CreateNew);
            written = 0;
        }

        FileStream? open = file;
        Stream? body = null;
        try
        {
            if (written >= 1 && written > size)
            {
                throw new IOException("本地已下载临时文件大于线上文件长度");
            }

            var answer = first;
            if (written > 0)
            {
                response?.Dispose();
                request?.Dispose();
                request = NewBlockingRequest();
                request.SetRange(written, size);
                response = answer = request.GetResponse();
                if (answer.StatusCode != 206)
                {
                    // The server ignored the range and sends the whole file: it replaces the partial one.
                    file.SetLength(0);
                    written = 0;
                }
            }

            SetCurrentSize(written);
            body = answer.GetResponseStream();
            body.ReadTimeout = Milliseconds(_downUnit.readWriteTimeOut);
            var block = new byte[BlockSize];
            int read;
            while ((read = body.Read(block, 0, block.Length)) > 0)
            {
                if (open == null || written + read > size)
                {
                    throw new IOException("本地文件与线上文件长度不一致");
                }

                open.Write(block, 0, read);
                written += read;
                SetCurrentSize(written);
                if (written == size)
                {
                    open.Flush();
                    open.Dispose();
                    open = null;
                }
            }

            if (written != size)
            {
                throw new IOException("本地文件与线上文件长度不一致");
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            open?.Dispose();
            open = null;
            DeleteQuietly(TempPath);
            Fail("下载中途出错:" + e.Message);
            return false;
        }
        finally
        {
            body?.Dispose();
            open?.Dispose();
        }
    }
}
