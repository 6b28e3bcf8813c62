/*
 * Downloads a file in two resumable ways, both run as coroutines that a caller must step through
 * to the end. Each learns the length from HeadPhase, lets PrepareRangedTemp open the temporary
 * file and choose the starting offset, sends requests with retries, and passes each answer through
 * a length check to WriteAnswer. FinishDownload takes over only when the temporary file has the
 * announced length and is closed. The two share routineFile, routineRequest and offset, so one
 * instance can run only one of them at a time.
 */
using System.Collections;
using Engine.Logging;
using Engine.Net;

namespace QVGameFramework.Download;

// Modes 2 and 4: HEAD, then ranges answered in memory and written by the routine at its own offset.
public partial class DownloadFileMac
{
    /// <summary>
    /// Position of the next byte to write. PrepareRangedTemp sets it, and WriteAnswer moves it on
    /// with each slice or back to 0 for a whole-file answer.
    /// </summary>
    private long offset;

    /// <summary>Mode 2: HEAD for the length, then the rest of the file in one ranged request held in memory.</summary>
    public IEnumerator DownloadCoroutine()
    {
        try
        {
            yield return HeadPhase(CoroutineHead);
            // HeadPhase reports failure through the state, since a coroutine has no return value
            // to test.
            if (_state == DownloadMacState.Error)
            {
                yield break;
            }

            _state = DownloadMacState.Download;
            var size = announcedLength;
            if (PrepareRangedTemp("DownloadCoroutine", size))
            {
                FinishDownload();
                yield break;
            }

            // The end is one past the last byte index, which HTTP cuts back to the end of the
            // file: with size 100 and offset 40, bytes 40 to 99 come back.
            var range = "bytes=" + offset + "-" + size;
            for (var retry = 0; ; retry++)
            {
                // The request is awaited outside any try that has a catch, because C# forbids
                // yield return there; failures are read from Error instead.
                var get = NextRequest("GET", _downUnit.timeOut);
                get.SetRequestHeader("Range", range);
                yield return Send(get);
                if (get.Error.Length == 0)
                {
                    break;
                }

                var failure = Format("DownloadCoroutine 2 downloadRequest {0} {1} {2}", retry, Url, get.Error);
                ReleaseRequest();
                if (GaveUp(retry, failure, DropRangedTemp))
                {
                    yield break;
                }

                yield return RetryWait();
            }

            try
            {
                var answer = routineRequest!;
                var body = answer.ResponseBytes;
                var wholeFile = WholeFileAnswered(answer);
                // A partial answer must supply just the missing bytes, a whole-file answer all of
                // them. With size 100 and offset 40, that is 60 or 100 bytes.
                if ((wholeFile ? 0 : offset) + body.Length != size)
                {
                    throw new IOException("DownloadCoroutine 写入文件错误");
                }

                WriteAnswer(body, wholeFile, size);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ReleaseRequest();
                DropRangedTemp();
                Fail("下载中途出错:" + e.Message);
                yield break;
            }

            ReleaseRequest();
            FinishDownload();
        }
        finally
        {
            ReleaseRoutineResources();
        }
    }

    /// <summary>Mode 4: HEAD for the length, then consecutive ranges of <see cref="DownloadUnit.chunk"/> bytes.</summary>
    public IEnumerator DownloadChunkCoroutine()
    {
        try
        {
            // With a chunk of 0, chunkEnd would be chunkStart - 1 and the loop below would ask for
            // the same position forever.
            if (_downUnit.chunk < 1)
            {
                Fail("下载中途出错:DownloadUnit.chunk is " + _downUnit.chunk + "; a range needs at least 1 byte");
                yield break;
            }

            yield return HeadPhase(ChunkHead);
            if (_state == DownloadMacState.Error)
            {
                yield break;
            }

            var size = announcedLength;
            bool alreadyComplete;
            try
            {
                alreadyComplete = PrepareRangedTemp("DownloadChunkCoroutine", size);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("DownloadFileMac DownloadChunkCoroutine 1 " + TempPath + " Exception: " + e.Message);
                DropRangedTemp();
                Fail("下载中途出错:" + e.Message);
                yield break;
            }

            if (alreadyComplete)
            {
                FinishDownload();
                yield break;
            }

            for (var chunkStart = offset; chunkStart < size;)
            {
                // Range ends are inclusive, hence the - 1. Size 10 with chunk 4 gives 0-3, 4-7 and
                // 8-9.
                var chunkEnd = Math.Min(size, chunkStart + _downUnit.chunk) - 1;
                for (var retry = 0; ; retry++)
                {
                    var get = NextRequest("GET", _downUnit.readWriteTimeOut);
                    get.SetRequestHeader("Range", "bytes=" + chunkStart + "-" + chunkEnd);
                    yield return Send(get);
                    if (get.Error.Length == 0)
                    {
                        break;
                    }

                    var failure = Format("DownloadChunkCoroutine 2 downloadRequest {0} {1} {2}", retry, Url, get.Error);
                    ReleaseRequest();
                    // The ranges so far stay: a later download without clearTempFile resumes from them.
                    if (GaveUp(retry, failure, CloseRoutineFile))
                    {
                        yield break;
                    }

                    yield return RetryWait();
                }

                bool wholeFile;
                try
                {
                    var answer = routineRequest!;
                    var body = answer.ResponseBytes;
                    wholeFile = WholeFileAnswered(answer);
                    // Only the last range may be shorter than chunk; chunkEnd is already limited
                    // to the file's end, so the check stays exact there too.
                    var expected = wholeFile ? size : chunkEnd - chunkStart + 1;
                    if (body.Length != expected)
                    {
                        throw new IOException("DownloadChunkCoroutine range " + chunkStart + "-" + chunkEnd +
                            " answered with " + answer.ResponseCode + " and " + body.Length + " bytes, not " + expected);
                    }

                    WriteAnswer(body, wholeFile, size);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("DownloadFileMac DownloadChunkCoroutine 2 " + TempPath + " Exception: " + e.Message);
                    ReleaseRequest();
                    // Unlike giving up after retries, a wrong length or a failed write also
                    // discards the ranges already stored, so the next download starts from 0.
                    DropRangedTemp();
                    Fail("下载中途出错:" + e.Message);
                    yield break;
                }

                ReleaseRequest();
                // The answer held the entire file and WriteAnswer has stored it, so no ranges
                // remain to be requested.
                if (wholeFile)
                {
                    break;
                }

                chunkStart = chunkEnd + 1;
            }

            // WriteAnswer normally has closed the file by now. When size is 0 the loop never runs,
            // and this call closes the newly created file before it is checked and moved.
            CloseRoutineFile();
            FinishDownload();
        }
        finally
        {
            ReleaseRoutineResources();
        }
    }

    /// <summary>
    /// Opens the temporary file of modes 2 and 4 at the offset to go on from. True when it already holds
    /// the whole file (it is closed then); a file longer than the announced length is started over.
    /// </summary>
    private bool PrepareRangedTemp(string logPrefix, long size)
    {
        // The field outlives a run, so a fresh or restarted file must not inherit an earlier
        // position.
        offset = 0;
        if (_downUnit.clearTempFile && File.Exists(TempPath))
        {
            File.Delete(TempPath);
        }

        if (File.Exists(TempPath))
        {
            routineFile = OpenTemp(FileMode.Open);
            // Seeking to the end yields the number of bytes already stored, which is also where a
            // resumed download goes on.
            var length = routineFile.Seek(0, SeekOrigin.End);
            if (length == size)
            {
                CloseRoutineFile();
                SetCurrentSize(length);
                return true;
            }

            if (length < size)
            {
                offset = length;
                SetCurrentSize(length);
                DebugLog(Format(logPrefix + " 继续上次下 {0} {1}", Url, length, ""));
                return false;
            }

            // Closed first, because Windows refuses to delete a file opened without delete
            // sharing.
            CloseRoutineFile();
            File.Delete(TempPath);
        }

        // GetFullPath comes first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(TempPath))!);
        routineFile = OpenTemp(FileMode.Create);
        return false;
    }

    private FileStream OpenTemp(FileMode mode) => new(TempPath, mode, FileAccess.Write, FileShare.Read);

    // A range answered 200 carries the whole file: the server ignored the range.
    private static bool WholeFileAnswered(WebRequest answer) => answer.ResponseCode != 206;

    /// <summary>Writes a checked answer at the offset in slices; a whole-file answer replaces what the file held.
    /// The file is closed once it reaches the announced length.</summary>
    private void WriteAnswer(byte[] body, bool wholeFile, long size)
    {
        // Thrown as an IOException so that the catch in both coroutines turns it into an ordinary
        // download failure.
        var file = routineFile ?? throw new IOException("DownloadFileMac the temporary file " + TempPath + " is already closed");
        if (wholeFile)
        {
            // Cutting the file to nothing keeps bytes of an earlier partial download from mixing
            // with the full answer.
            file.SetLength(0);
            offset = 0;
        }

        file.Position = offset;
        // Writing in slices lets the reported size grow by at most BlockSize at a time, even
        // though the body is already complete in memory.
        for (var start = 0; start < body.Length; start += BlockSize)
        {
            var slice = Math.Min(BlockSize, body.Length - start);
            file.Write(body, start, slice);
            offset += slice;
            SetCurrentSize(offset);
        }

        // The file must be closed here because the digest check opens it without write sharing,
        // which conflicts with a writer that is still open.
        if (offset == size)
        {
            file.Flush();
            CloseRoutineFile();
        }
    }

    /// <summary>
    /// Cleanup for failures after which the partial file must not be resumed; the handle is closed
    /// before the delete.
    /// </summary>
    private void DropRangedTemp()
    {
        CloseRoutineFile();
        DeleteQuietly(TempPath);
    }
}
