using Engine.Frames;
using FaultInjection;
using Framework.Tests.Net;
using QVGameFramework.Core;
using QVGameFramework.Download;
using TestSupport;

namespace Framework.Tests.Download;

/// <summary>
/// A test app, a fault server and a download folder, with a stepped frame loop that waits (in wall time)
/// after each frame until no request of a routine job and no thread job is still out, so retries,
/// callbacks and their frames come out the same on every run.
/// </summary>
internal sealed class DownloadRig : IDisposable
{
    /// <summary>Exact in binary: eight frames are one second of frame time.</summary>
    public const float FrameSeconds = LockstepFrames.FrameSeconds;

    private readonly LockstepFrames frames;

    public DownloadRig()
    {
        QVGFHelper.ShowLog = true;
        Folder = Path.Combine(App.Root, "downloads");
        Directory.CreateDirectory(Folder);
        frames = new LockstepFrames(App,
            () => DownloadManager.HasInstance() && (Manager.HasAnswerPending || Manager.ThreadJobsInFlight > 0),
            60, "A download request or thread job did not end");
    }

    public TestApp App { get; } = new();

    public FaultServer Server { get; } = new();

    public string Folder { get; }

    public List<DownloadCallback> Callbacks { get; } = new();

    public int MainThread { get; } = Environment.CurrentManagedThreadId;

    public static DownloadManager Manager => DownloadManager.GetInstance();

    public static byte[] Content(int length, int seed = 7)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A unit for <paramref name="path"/> on the server, saved under the folder, with recording callbacks.</summary>
    public DownloadUnit Unit(string path, string file = "file.bin", string name = "job")
    {
        var unit = new DownloadUnit
        {
            name = name,
            downUrl = Server.Url(path),
            savePath = Path.Combine(Folder, file),
        };
        unit.progressFunc = (u, cur, all) => Record("progress", u, null, cur, all);
        unit.completeFunc = u => Record("complete", u, null, 0, 0);
        unit.errorFunc = (u, msg) => Record("error", u, msg, 0, 0);
        return unit;
    }

    public IEnumerable<DownloadCallback> Finals(DownloadUnit unit) =>
        Callbacks.Where(c => ReferenceEquals(c.Unit, unit) && c.Kind is "complete" or "error");

    /// <summary>Hands the unit to the entry point of <paramref name="mode"/>; for mode 1 gives its result.</summary>
    public static bool? Start(DownloadMode mode, DownloadUnit unit, bool check = true)
    {
        var manager = Manager;
        switch (mode)
        {
            case DownloadMode.Async:
                manager.DownloadAsync(unit, check);
                return null;
            case DownloadMode.Sync:
                return manager.DownloadSync(unit, check);
            case DownloadMode.Coroutine:
                manager.DownloadCoroutine(unit, check);
                return null;
            case DownloadMode.Task:
                _ = manager.DownloadTask(unit, check);
                return null;
            case DownloadMode.Chunk:
                manager.DownloadChunkCoroutine(unit, check);
                return null;
            case DownloadMode.HandlerFile:
                manager.DownloadCoroutineHandlerFile(unit, check);
                return null;
            default:
                manager.DownloadCoroutineHandlerFileDirect(unit, check);
                return null;
        }
    }

    /// <summary>Starts the unit and runs frames until its final callback (mode 1: returns at once).</summary>
    public DownloadOutcome Download(DownloadMode mode, DownloadUnit unit, double maxSeconds = 200)
    {
        var result = Start(mode, unit);
        if (result is { } done)
        {
            return new DownloadOutcome(done, null);
        }

        Settle();
        RunUntil(() => Finals(unit).Any(), maxSeconds);
        var final = Finals(unit).FirstOrDefault();
        Assert.True(final != null, $"No final callback within {maxSeconds} s of frame time.");
        return new DownloadOutcome(final!.Kind == "complete", final.Kind == "error" ? final.Message : null);
    }

    public void Tick() => frames.Tick();

    public void RunFor(double seconds, Action? afterFrame = null) => frames.RunFor(seconds, afterFrame);

    public bool RunUntil(Func<bool> condition, double maxSeconds, Action? afterFrame = null) =>
        frames.RunUntil(condition, maxSeconds, afterFrame);

    /// <summary>Waits in wall time, without frames, until every sent request is answered and every thread job filed.</summary>
    public void Settle() => frames.Settle();

    public void Dispose()
    {
        Settle();
        QVGFHelper.ShowLog = false;
        Server.Dispose();
        App.Dispose();
    }

    private void Record(string kind, DownloadUnit unit, string? message, long cur, long all) =>
        Callbacks.Add(new DownloadCallback(kind, unit, message, cur, all, FrameClock.FrameCount, FrameClock.Time,
            Environment.CurrentManagedThreadId));
}
