using FaultInjection;
using QVGameFramework.Download;

namespace Framework.Tests.Download;

/// <summary>The job's own rules: ranges of mode 4, leftover temporary files, exact lengths, retries of one request.</summary>
public sealed class DownloadJobTests : IDisposable
{
    private const string FilePath = "/files/data.bin";

    private readonly DownloadRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(250, new[] { "bytes=0-99", "bytes=100-199", "bytes=200-249" })]
    [InlineData(200, new[] { "bytes=0-99", "bytes=100-199" })]
    [InlineData(60, new[] { "bytes=0-59" })]
    public void Mode_4_asks_for_consecutive_ranges_of_chunk_bytes(int length, string[] ranges)
    {
        var content = DownloadRig.Content(length);
        rig.Server.Serve(FilePath, content);
        var unit = rig.Unit(FilePath);
        unit.chunk = 100;

        Assert.True(rig.Download(DownloadMode.Chunk, unit).Completed);

        Assert.Equal(ranges, rig.Server.RequestsTo(FilePath).Where(r => r.Method == "GET").Select(r => r.Header("Range")));
        Assert.Equal(content, File.ReadAllBytes(unit.savePath!));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Mode_4_with_a_chunk_below_one_byte_fails_instead_of_asking_for_empty_ranges(int chunk)
    {
        rig.Server.Serve(FilePath, DownloadRig.Content(10));
        var unit = rig.Unit(FilePath);
        unit.chunk = chunk;

        var outcome = rig.Download(DownloadMode.Chunk, unit, 5);

        Assert.False(outcome.Completed);
        Assert.StartsWith("下载中途出错:", outcome.Error);
        Assert.Empty(rig.Server.Requests);
    }

    [Theory]
    [InlineData(DownloadMode.Chunk)]
    [InlineData(DownloadMode.Coroutine)]
    public void A_range_answered_short_fails_and_deletes_the_temporary_file(DownloadMode mode)
    {
        var file = rig.Server.Serve(FilePath, DownloadRig.Content(1000));
        file.GetScript = [FaultAnswer.Empty(206)];
        var unit = rig.Unit(FilePath);
        unit.chunk = 400;

        var outcome = rig.Download(mode, unit);

        Assert.False(outcome.Completed);
        Assert.StartsWith("下载中途出错:", outcome.Error);
        Assert.False(File.Exists(unit.savePath + ".temp"));
        Assert.Equal(1, file.GetCount);
    }

    public static TheoryData<DownloadMode> AllModes => new(Enum.GetValues<DownloadMode>());

    [Theory]
    [MemberData(nameof(AllModes))]
    public void A_temporary_file_of_exactly_the_length_is_not_fetched_again(DownloadMode mode)
    {
        var content = DownloadRig.Content(5000);
        var file = rig.Server.Serve(FilePath, content);
        var unit = rig.Unit(FilePath);
        unit.clearTempFile = false;
        File.WriteAllBytes(unit.savePath + ".temp", content);

        Assert.True(rig.Download(mode, unit).Completed);

        Assert.Equal(content, File.ReadAllBytes(unit.savePath!));
        var expectedGets = mode switch
        {
            DownloadMode.Direct => 1,
            DownloadMode.Async or DownloadMode.Sync or DownloadMode.Task => 1,
            _ => 0,
        };
        Assert.Equal(expectedGets, file.GetCount);
    }

    [Theory]
    [MemberData(nameof(AllModes))]
    public void A_temporary_file_longer_than_the_length_is_dropped(DownloadMode mode)
    {
        var content = DownloadRig.Content(5000);
        rig.Server.Serve(FilePath, content);
        var unit = rig.Unit(FilePath);
        unit.clearTempFile = false;
        File.WriteAllBytes(unit.savePath + ".temp", DownloadRig.Content(6000, seed: 9));

        var outcome = rig.Download(mode, unit);

        if (mode is DownloadMode.Async or DownloadMode.Sync or DownloadMode.Task)
        {
            Assert.False(outcome.Completed);
            if (mode != DownloadMode.Sync)
            {
                Assert.Equal("下载中途出错:本地已下载临时文件大于线上文件长度", outcome.Error);
            }

            Assert.False(File.Exists(unit.savePath + ".temp"));
            return;
        }

        Assert.True(outcome.Completed, outcome.Error);
        Assert.Equal(content, File.ReadAllBytes(unit.savePath!));
    }

    [Theory]
    [InlineData(DownloadMode.Async, "获取文件长度为 0")]
    [InlineData(DownloadMode.Sync, null)]
    [InlineData(DownloadMode.Task, "获取文件长度为 0")]
    [InlineData(DownloadMode.Coroutine, "DownloadCoroutine 2 downloadRequest 3 ")]
    [InlineData(DownloadMode.Chunk, "")]
    [InlineData(DownloadMode.HandlerFile, "")]
    [InlineData(DownloadMode.Direct, "")]
    public void An_empty_file_on_the_server(DownloadMode mode, string? error)
    {
        var file = rig.Server.Serve(FilePath, []);
        var unit = rig.Unit(FilePath);

        var outcome = rig.Download(mode, unit);

        Assert.False(File.Exists(unit.savePath + ".temp"));
        if (error == "")
        {
            // Nothing to fetch: the empty file lands at savePath without a GET for the ranged modes.
            Assert.True(outcome.Completed, outcome.Error);
            Assert.Empty(File.ReadAllBytes(unit.savePath!));
            Assert.Equal(mode == DownloadMode.Direct ? 1 : 0, file.GetCount);
            return;
        }

        Assert.False(outcome.Completed);
        Assert.False(File.Exists(unit.savePath));
        if (error != null)
        {
            Assert.StartsWith(error, outcome.Error);
        }
    }

    [Fact]
    public void Mode_5_goes_on_when_the_head_succeeds_on_its_last_allowed_attempt_and_retries_an_empty_body()
    {
        var content = DownloadRig.Content(9000);
        var file = rig.Server.Serve(FilePath, content);
        file.HeadScript = [FaultAnswer.Error(500), FaultAnswer.Empty(500)];
        file.GetScript = [FaultAnswer.Empty(200)];
        var unit = rig.Unit(FilePath);

        var outcome = rig.Download(DownloadMode.HandlerFile, unit);

        Assert.True(outcome.Completed, outcome.Error);
        Assert.Equal(3, file.HeadCount);
        Assert.Equal(2, file.GetCount);
        Assert.Equal(content, File.ReadAllBytes(unit.savePath!));
    }

    [Fact]
    public void Mode_5_keeps_what_arrived_when_it_gives_up_and_a_later_download_resumes_from_it()
    {
        var content = DownloadRig.Content(90_000);
        var file = rig.Server.Serve(FilePath, content);
        file.GetScript = [FaultAnswer.CutAfter(10_000), FaultAnswer.Error(500)];
        var unit = rig.Unit(FilePath);
        unit.downErrorCount = 2;

        var outcome = rig.Download(DownloadMode.HandlerFile, unit);

        Assert.StartsWith("DownloadCoroutineHandlerFile 2 downloadRequest 2 ", outcome.Error);
        Assert.Equal(content[..10_000], File.ReadAllBytes(unit.savePath + ".temp"));

        DownloadRig.Manager.RemoveAllList("job");
        var again = rig.Unit(FilePath);
        again.clearTempFile = false;
        Assert.True(rig.Download(DownloadMode.HandlerFile, again).Completed);
        Assert.Equal("bytes=10000-", rig.Server.RequestsTo(FilePath).Last().Header("Range"));
        Assert.Equal(content, File.ReadAllBytes(again.savePath!));
    }

    [Theory]
    [InlineData(DownloadMode.HandlerFile)]
    [InlineData(DownloadMode.Direct)]
    public void With_downErrorCount_0_the_streamed_modes_give_up_after_one_attempt(DownloadMode mode)
    {
        var file = rig.Server.Serve(FilePath, DownloadRig.Content(100));
        file.GetScript = [FaultAnswer.Error(503)];
        var unit = rig.Unit(FilePath);
        unit.downErrorCount = 0;

        Assert.False(rig.Download(mode, unit).Completed);
        Assert.Equal(1, file.GetCount);
    }

    [Fact]
    public void An_empty_md5_and_a_missing_server_md5_skip_the_check()
    {
        var content = DownloadRig.Content(1000);
        rig.Server.Serve(FilePath, content);
        var unit = rig.Unit(FilePath);
        unit.md5 = "ffffffffffffffffffffffffffffffff";
        unit.isS3md5 = true;

        Assert.True(rig.Download(DownloadMode.HandlerFile, unit).Completed);
        Assert.Equal("", unit.md5);
    }

    [Fact]
    public void A_job_that_ran_once_needs_no_error_call_and_DelectDir_keeps_the_folder()
    {
        var unit = rig.Unit(FilePath);
        var job = new DownloadFileMac(unit);
        Assert.False(job.IsNeedErrorCall());

        var folder = Path.Combine(rig.Folder, "tree");
        Directory.CreateDirectory(Path.Combine(folder, "a", "b"));
        File.WriteAllText(Path.Combine(folder, "a", "b", "c.txt"), "c");
        File.WriteAllText(Path.Combine(folder, "d.txt"), "d");
        DownloadFileMac.DelectDir(folder);
        DownloadFileMac.DelectDir(Path.Combine(rig.Folder, "absent"));

        Assert.True(Directory.Exists(folder));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
    }

    [Theory]
    [MemberData(nameof(AllModes))]
    public void Every_request_of_a_job_names_the_desktop_browser_as_its_user_agent(DownloadMode mode)
    {
        rig.Server.Serve(FilePath, DownloadRig.Content(1000));

        Assert.True(rig.Download(mode, rig.Unit(FilePath)).Completed);

        var requests = rig.Server.RequestsTo(FilePath);
        Assert.NotEmpty(requests);
        Assert.All(requests, r => Assert.Equal(
            "Mozilla/5.0 (Windows NT 10.0; Win64; x64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/100.0.4896.127 Safari/537.36",
            r.Header("User-Agent")));
    }

    [Fact]
    public void No_log_line_carries_a_request_header_value()
    {
        rig.Server.Serve(FilePath, DownloadRig.Content(1000));
        foreach (var mode in Enum.GetValues<DownloadMode>())
        {
            DownloadRig.Manager.ClearAllList();
            Assert.True(rig.Download(mode, rig.Unit(FilePath)).Completed);
        }

        var sent = rig.Server.Requests.SelectMany(r => r.Headers)
            .Where(h => h.Key is not ("Host" or "Range" or "Connection") && h.Value.Length >= 8)
            .Select(h => h.Value).Distinct().ToArray();
        Assert.NotEmpty(sent);
        Assert.DoesNotContain(rig.App.Logs.Entries, e => sent.Any(value => e.Message.Contains(value, StringComparison.Ordinal)));
    }
}
