using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using QVGameFramework.Download;
using TestSupport;

namespace Framework.Tests.Download;

/// <summary>Every mode against the same server faults: what ends up on disk, what the unit is told, what went over the wire.</summary>
public sealed class DownloadMatrixTests : IDisposable
{
    private const string FilePath = "/files/data.bin";
    private const int Length = 300_000;

    private readonly DownloadRig rig = new();
    private readonly byte[] content = DownloadRig.Content(Length);

    public static TheoryData<DownloadMode> AllModes => new(Enum.GetValues<DownloadMode>());

    public static TheoryData<DownloadMode> RoutineModes =>
        new(DownloadMode.Coroutine, DownloadMode.Chunk, DownloadMode.HandlerFile, DownloadMode.Direct);

    public static TheoryData<DownloadMode> ThreadModes => new(DownloadMode.Async, DownloadMode.Sync, DownloadMode.Task);

    public void Dispose() => rig.Dispose();

    private static bool IsThreadMode(DownloadMode mode) => mode is DownloadMode.Async or DownloadMode.Sync or DownloadMode.Task;

    private static bool HasHead(DownloadMode mode) => mode is DownloadMode.Coroutine or DownloadMode.Chunk or DownloadMode.HandlerFile;

    private DownloadUnit Unit(DownloadMode mode, FaultFile file, Action<DownloadUnit>? setup = null)
    {
        var unit = rig.Unit(FilePath);
        if (mode == DownloadMode.Chunk)
        {
            unit.chunk = 100_000;
        }

        setup?.Invoke(unit);
        return unit;
    }

    private string TempOf(DownloadUnit unit) => unit.savePath + ".temp";

    [Theory]
    [MemberData(nameof(AllModes))]
    public void A_fresh_download_lands_at_savePath_and_leaves_no_temporary_file(DownloadMode mode)
    {
        var file = rig.Server.Serve(FilePath, content);
        var unit = Unit(mode, file);

        var outcome = rig.Download(mode, unit);

        Assert.True(outcome.Completed, outcome.Error);
        Assert.Equal(content, File.ReadAllBytes(unit.savePath!));
        Assert.False(File.Exists(TempOf(unit)));
        Assert.Equal(HasHead(mode) ? 1 : 0, file.HeadCount);
        Assert.Equal(Length, file.BodyBytesSent);
        if (mode != DownloadMode.Sync)
        {
            var complete = rig.Callbacks.Single(c => c.Kind == "complete");
            var lastProgress = rig.Callbacks.Last(c => c.Kind == "progress");
            Assert.Equal((Length, Length), (lastProgress.CurSize, lastProgress.AllSize));
            Assert.Equal(complete.Frame, lastProgress.Frame);
            Assert.DoesNotContain(rig.Callbacks, c => c.Kind == "error");
        }
    }

    [Theory]
    [MemberData(nameof(AllModes))]
    public void A_partial_temporary_file_is_resumed_with_a_range_and_no_byte_is_fetched_twice(DownloadMode mode)
    {
        const int have = 123_456;
        var file = rig.Server.Serve(FilePath, content);
        var unit = Unit(mode, file, u => u.clearTempFile = false);
        File.WriteAllBytes(TempOf(unit), content[..have]);

        var outcome = rig.Download(mode, unit);

        Assert.True(outcome.Completed, outcome.Error);
        Assert.Equal(content, File.ReadAllBytes(unit.savePath!));
        var ranges = rig.Server.RequestsTo(FilePath).Where(r => r.Method == "GET").Select(r => r.Header("Range")).ToArray();
        switch (mode)
        {
            case DownloadMode.Direct:
                Assert.Equal(new string?[] { null }, ranges);
                break;
            case DownloadMode.HandlerFile:
                Assert.Equal(new[] { $"bytes={have}-" }, ranges);
                break;
            case DownloadMode.Coroutine:
                Assert.Equal(new[] { $"bytes={have}-{Length}" }, ranges);
                break;
            case DownloadMode.Chunk:
                Assert.Equal(new[] { "bytes=123456-223455", "bytes=223456-299999" }, ranges);
                break;
            default:
                // The first answer's headers give the length; its body is not read.
                Assert.Equal(new[] { null, $"bytes={have}-{Length}" }, ranges);
                break;
        }

        if (!IsThreadMode(mode) && mode != DownloadMode.Direct)
        {
            Assert.Equal(Length - have, file.BodyBytesSent);
        }
    }

    [Theory]
    [MemberData(nameof(AllModes))]
    public void A_server_that_ignores_the_range_starts_the_file_again_from_byte_zero(DownloadMode mode)
    {
        var file = rig.Server.Serve(FilePath, content);
        file.IgnoreRanges = true;
        var unit = Unit(mode, file, u => u.clearTempFile = false);
        File.WriteAllBytes(TempOf(unit), content[..1000]);

        var outcome = rig.Download(mode, unit);

        Assert.True(outcome.Completed, outcome.Error);
        Assert.Equal(content, File.ReadAllBytes(unit.savePath!));
        Assert.All(rig.Server.AnswersTo(FilePath).Where(a => a.Method == "GET"), a => Assert.Equal(200, a.Status));
    }

    [Theory]
    [MemberData(nameof(AllModes))]
    public void A_connection_cut_mid_body_is_resumed_or_retried_by_the_routines_and_fails_the_thread_modes(DownloadMode mode)
    {
        const int cut = 70_000;
        var file = rig.Server.Serve(FilePath, content);
        file.GetScript = [FaultAnswer.CutAfter(cut)];
        var unit = Unit(mode, file);

        var outcome = rig.Download(mode, unit);

        var gets = rig.Server.RequestsTo(FilePath).Where(r => r.Method == "GET").Select(r => r.Header("Range")).ToArray();
        if (IsThreadMode(mode))
        {
            Assert.False(outcome.Completed);
            if (mode != DownloadMode.Sync)
            {
                Assert.StartsWith("下载中途出错:", outcome.Error);
            }

            Assert.False(File.Exists(TempOf(unit)));
            Assert.False(File.Exists(unit.savePath));
            return;
        }

        Assert.True(outcome.Completed, outcome.Error);
        Assert.Equal(content, File.ReadAllBytes(unit.savePath!));
        switch (mode)
        {
            case DownloadMode.HandlerFile:
                Assert.Equal(new[] { "bytes=0-", $"bytes={cut}-" }, gets);
                Assert.Equal(Length, file.BodyBytesSent);
                break;
            case DownloadMode.Direct:
                Assert.Equal(new string?[] { null, null }, gets);
                break;
            case DownloadMode.Coroutine:
                Assert.Equal(new[] { $"bytes=0-{Length}", $"bytes=0-{Length}" }, gets);
                break;
            case DownloadMode.Chunk:
                Assert.Equal(new[] { "bytes=0-99999", "bytes=0-99999", "bytes=100000-199999", "bytes=200000-299999" }, gets);
                break;
        }
    }
}
