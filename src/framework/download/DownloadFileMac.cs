using System.Globalization;
using Engine.Frames;
using Engine.Logging;
using Engine.Net;
using QVGameFramework.Core;
using QVGameFramework.Net;

namespace QVGameFramework.Download;

/// <summary>
/// One download job: the unit being downloaded, the job's state, byte counts and error text, and the
/// transfer itself, either blocking (<see cref="Run"/>, thread modes) or as a routine on the main thread
/// (routine modes). Every mode fills <c>savePath + ".temp"</c> and moves it to <c>savePath</c> only when
/// it is complete and verified. Made per attempt by <see cref="DownloadManager"/>, which owns it.
/// </summary>
public partial class DownloadFileMac
{
    private const string Tag = "DownloadFileMac";
    private const int BlockSize = 0x40000;
    private const string TempSuffix = ".temp";

    /// <summary>The unit, shared with the caller; the job writes its size and, with isS3md5, its md5.</summary>
    public DownloadUnit _downUnit;

    /// <summary>Bytes in the temporary file so far.</summary>
    public long _curSize;

    /// <summary>Expected total bytes; 0 while unknown.</summary>
    public long _allSize;

    /// <summary>Written by the thread that drives the job, read by the main thread.</summary>
    public volatile DownloadMacState _state;

    /// <summary>Number of <see cref="Run"/> calls on this job.</summary>
    public int _tryCount;

    /// <summary>Failure text; set before <see cref="_state"/> becomes <see cref="DownloadMacState.Error"/>.</summary>
    public string _error = "";

    // Extra headers the routine modes put on every request.
    private readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase)
    {
        [RequestSender.UserAgentHeader] = RequestSender.DesktopUserAgent,
    };

    // The length the file must have to be complete; -1 while the server has not announced one.
    private long announcedLength = -1;

    private long finishedFrame = -1;

    // Notes a redirect hop of this job that the unit's check refused.
    private readonly RedirectRefusal redirect = new();

    public DownloadFileMac(DownloadUnit downUnit)
    {
        ArgumentNullException.ThrowIfNull(downUnit);
        _downUnit = downUnit;
    }

    /// <summary>Why the unit cannot be downloaded (no address or no target), or null.</summary>
    internal string? UnitProblem =>
        string.IsNullOrEmpty(_downUnit.downUrl) ? "DownloadUnit.downUrl is empty; set the address of the file to download." :
        string.IsNullOrEmpty(_downUnit.savePath) ? "DownloadUnit.savePath is empty; set the file the download should be saved to." :
        null;

    /// <summary>The engine routine running a routine-mode job; the manager watches it for a stop from outside.</summary>
    internal Engine.Routines.Routine? RunningRoutine { get; set; }

    /// <summary>The job was cleared out of the manager (ClearAllList) before it reported: it is not downloaded again.</summary>
    internal bool Cleared { get; set; }

    /// <summary>The frame in which the job reached a final state; -1 before.</summary>
    internal long FinishedFrame => Interlocked.Read(ref finishedFrame);

    internal bool IsFinished => _state is DownloadMacState.Complete or DownloadMacState.Error;

    private string Url => _downUnit.downUrl!;

    private string SavePath => _downUnit.savePath!;

    private string TempPath => _downUnit.savePath + TempSuffix;

    /// <summary>True exactly when <see cref="Run"/> has been called 3, 10 or 100 times on this job.</summary>
    public bool IsNeedErrorCall() => _tryCount is 3 or 10 or 100;

    /// <summary>Empties a folder (files and subfolders with their contents) and keeps the folder itself.</summary>
    public static void DelectDir(string srcPath)
    {
        try
        {
            var folder = new DirectoryInfo(srcPath);
            if (!folder.Exists)
            {
                return;
            }

            foreach (var entry in folder.EnumerateFileSystemInfos())
            {
                if (entry is DirectoryInfo subfolder && subfolder.LinkTarget == null)
                {
                    subfolder.Delete(recursive: true);
                }
                else
                {
                    entry.Delete();
                }
            }
        }
        catch (Exception e)
        {
            Log.Error("DownloadFileMac DelectDir $" + srcPath + " Exception: " + e.Message);
            throw;
        }
    }

    /// <summary>Marks the job failed from outside its own transfer (the manager's error handlers).</summary>
    internal void MarkFailed(string? error = null)
    {
        if (error != null)
        {
            _error = error;
        }

        SetFinal(DownloadMacState.Error);
    }

    private void Fail(string error)
    {
        _error = error;
        SetFinal(DownloadMacState.Error);
    }

    // The frame is stamped before the state so that whoever sees the final state sees the frame too.
    private void SetFinal(DownloadMacState state)
    {
        Interlocked.Exchange(ref finishedFrame, FrameClock.FrameCount);
        _state = state;
    }

    private void SetCurrentSize(long bytes) => Volatile.Write(ref _curSize, bytes);

    private void SetAnnouncedLength(long length)
    {
        announcedLength = length;
        _downUnit.size = length;
        Volatile.Write(ref _allSize, Math.Max(length, 0));
    }

    private static void DebugLog(string str) => QVGFHelper.DebugLog(Tag, str);

    // A failed attempt that is tried again shows its cause whatever the log switch; the last one goes to
    // the unit's error callback.
    private static void LogRetry(string failure) => Log.Error(Tag + ": " + ForLog(failure) + "; trying again");

    /// <summary>
    /// Text for a line written whatever the log switch: escaped, and the addresses in it without their
    /// query values, which may hold a credential (a signed address). The switched debug lines keep their text.
    /// </summary>
    internal static string ForLog(string? text) => LogText.Escape(text, LogTextOptions.QueryValues);

    private static string Format(string format, object arg0, object arg1, object arg2) =>
        string.Format(CultureInfo.InvariantCulture, format, arg0, arg1, arg2);

    private static long FileLength(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : 0;
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("DownloadFileMac cannot delete " + path + ": " + e.Message);
        }
    }

    // A time-out below one second would read as "no limit" to the clients; it means one second.
    private static int Seconds(int timeout) => Math.Max(1, timeout);

    private static int Milliseconds(int timeoutSeconds) => (int)Math.Min(int.MaxValue, Seconds(timeoutSeconds) * 1000L);

    private WebRequest NewRequest(string method, int timeoutSeconds)
    {
        var request = new WebRequest(Url, method)
        {
            TimeoutSeconds = Seconds(timeoutSeconds),
            RedirectCheck = redirect.Watch(_downUnit.redirectCheck),
        };
        foreach (var (name, value) in headers)
        {
            request.SetRequestHeader(name, value);
        }

        return request;
    }
}
