/*
 * Runs the download modes against the same scripted server faults and compares the bytes on disk,
 * the error given to the unit and the requests the server recorded. Each test serves a file,
 * builds a unit, lets the rig run it to its end and branches where the modes differ. The thread
 * modes make a single download attempt and take the length from a first GET, while the routine
 * modes retry, and all of those but Direct send a HEAD first. Sync gives no callbacks, so it is
 * judged by its result, the disk and the log.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using FaultInjection;
using QVGameFramework.Download;
using TestSupport;

namespace Framework.Tests.Download;

/// <summary>Every mode against the same server faults: what ends up on disk, what the unit is told, what went over the wire.</summary>
public sealed class DownloadMatrixTests : IDisposable
{
    private const string FilePath = "/files/data.bin";
    /// <summary>
    /// Three times the chunk size set in Unit, so a fresh chunked download takes exactly three
    /// GETs.
    /// </summary>
    private const int Length = 300_000;

    private readonly DownloadRig rig = new();
    private readonly byte[] content = DownloadRig.Content(Length);

    /// <summary>
    /// Read from the enum, so a new mode runs through these tests at once and falls into the
    /// default arms of the switches below.
    /// </summary>
    public static TheoryData<DownloadMode> AllModes => new(Enum.GetValues<DownloadMode>());

    public static TheoryData<DownloadMode> RoutineModes =>
        new(DownloadMode.Coroutine, DownloadMode.Chunk, DownloadMode.HandlerFile, DownloadMode.Direct);

    public static TheoryData<DownloadMode> ThreadModes => new(DownloadMode.Async, DownloadMode.Sync, DownloadMode.Task);

    public void Dispose() => rig.Dispose();

    private static bool IsThreadMode(DownloadMode mode) => mode is DownloadMode.Async or DownloadMode.Sync or DownloadMode.Task;

    /// <summary>
    /// The modes that ask for the length with a HEAD before the body. Faults scripted for HEAD
    /// reach only these; the others see just the GET script.
    /// </summary>
    private static bool HasHead(DownloadMode mode) => mode is DownloadMode.Coroutine or DownloadMode.Chunk or DownloadMode.HandlerFile;

    /// <summary>
    /// The setup action runs last, so a test can override anything set here, the chunk size
    /// included.
    /// </summary>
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

    /// <summary>
    /// Bytes collect under this name and the file takes its final name only after the checks, so a
    /// leftover here means an unfinished or failed download.
    /// </summary>
    private string TempOf(DownloadUnit unit) => unit.savePath + ".temp";

    /// <summary>An origin whose file answers with a redirect to <paramref name="hop"/>.</summary>
    private static LoopbackServer RedirectingTo(string hop)
    {
        // The caller owns the returned server and has to dispose it. The hop is only named in the
        // answer; nothing is served for it here.
        var origin = new LoopbackServer();
        origin.MapRedirect(FilePath, hop);
        return origin;
    }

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
        // An exact count of body bytes: sending any part twice, for example by overlapping chunks,
        // would push it above 300,000.
        Assert.Equal(Length, file.BodyBytesSent);
        if (mode != DownloadMode.Sync)
        {
            var complete = rig.Callbacks.Single(c => c.Kind == "complete");
            var lastProgress = rig.Callbacks.Last(c => c.Kind == "progress");
            Assert.Equal((Length, Length), (lastProgress.CurSize, lastProgress.AllSize));
            // The full-size progress report comes in the same frame as the completion, so a
            // progress bar reaches its end before the caller is told that the file is ready.
            Assert.Equal(complete.Frame, lastProgress.Frame);
            Assert.DoesNotContain(rig.Callbacks, c => c.Kind == "error");
        }
    }

    [Theory]
    [MemberData(nameof(AllModes))]
    public void A_partial_temporary_file_is_resumed_with_a_range_and_no_byte_is_fetched_twice(DownloadMode mode)
    {
        // Not a multiple of the chunk size, which shows that chunks are counted from the resume
        // point: 123,456 + 100,000 - 1 = 223,455 ends the first, and the second runs to the last
        // byte, 299,999.
        const int have = 123_456;
        var file = rig.Server.Serve(FilePath, content);
        // Tells the mode to keep the partial file written on the next line instead of starting
        // without it.
        var unit = Unit(mode, file, u => u.clearTempFile = false);
        File.WriteAllBytes(TempOf(unit), content[..have]);

        var outcome = rig.Download(mode, unit);

        Assert.True(outcome.Completed, outcome.Error);
        Assert.Equal(content, File.ReadAllBytes(unit.savePath!));
        var ranges = rig.Server.RequestsTo(FilePath).Where(r => r.Method == "GET").Select(r => r.Header("Range")).ToArray();
        switch (mode)
        {
            // Direct sends no range at all: it drops the partial file and fetches everything
            // again.
            case DownloadMode.Direct:
                Assert.Equal(new string?[] { null }, ranges);
                break;
            case DownloadMode.HandlerFile:
                Assert.Equal(new[] { $"bytes={have}-" }, ranges);
                break;
            // The end of this range is the length itself, one past the last byte. HTTP lets a
            // server cut such a range at the end of the file, so the answer is still complete.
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

        // Leaves 300,000 - 123,456 = 176,544 bytes to send. The thread modes are excluded because
        // their first answer is opened only for its headers, and Direct because it fetches the
        // whole file.
        if (!IsThreadMode(mode) && mode != DownloadMode.Direct)
        {
            Assert.Equal(Length - have, file.BodyBytesSent);
        }
    }

    /// <summary>
    /// A 200 answer to a range request carries the whole file. Appending it to the 1,000 bytes
    /// already there would give 301,000 bytes, so each mode has to look at the status and write
    /// from the start.
    /// </summary>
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
        // Makes sure the fault really took place: a 206 among the answers would mean that the
        // range was honoured and the case not tested.
        Assert.All(rig.Server.AnswersTo(FilePath).Where(a => a.Method == "GET"), a => Assert.Equal(200, a.Status));

        // The whole answer replaced the partial file at once: no second full transfer.
        Assert.Equal(IsThreadMode(mode) ? 2 : 1, file.GetCount);
    }

    /// <summary>
    /// Each routine mode recovers in its own way from a body cut after 70,000 bytes, and the
    /// recorded ranges tell the ways apart. The thread modes give up on the first cut.
    /// </summary>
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

            // A failed thread job cleans up after itself, so there is no partial file left to
            // resume from.
            Assert.False(File.Exists(TempOf(unit)));
            Assert.False(File.Exists(unit.savePath));
            return;
        }

        Assert.True(outcome.Completed, outcome.Error);
        Assert.Equal(content, File.ReadAllBytes(unit.savePath!));
        switch (mode)
        {
            // Keeps the 70,000 bytes and asks for the rest, so the two answers together send
            // exactly 300,000 bytes.
            case DownloadMode.HandlerFile:
                Assert.Equal(new[] { "bytes=0-", $"bytes={cut}-" }, gets);
                Assert.Equal(Length, file.BodyBytesSent);
                break;
            case DownloadMode.Direct:
                Assert.Equal(new string?[] { null, null }, gets);
                break;
            // Starts again from byte zero: both requests ask for the same full range.
            case DownloadMode.Coroutine:
                Assert.Equal(new[] { $"bytes=0-{Length}", $"bytes=0-{Length}" }, gets);
                break;
            // Resumes by whole chunks: the cut first chunk is requested again in full and the
            // other two follow, four GETs in all.
            case DownloadMode.Chunk:
                Assert.Equal(new[] { "bytes=0-99999", "bytes=0-99999", "bytes=100000-199999", "bytes=200000-299999" }, gets);
                break;
        }
    }

    /// <summary>
    /// Direct streams whatever arrives and needs no length. The HEAD modes stop when the header is
    /// missing, and the callback thread modes report that the local and the online lengths differ.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllModes))]
    public void Without_Content_Length_only_the_plain_mode_completes(DownloadMode mode)
    {
        var file = rig.Server.Serve(FilePath, content);
        file.HeadWithoutLength = true;
        file.GetWithoutLength = true;
        const string signature = "9f3e5eed5ecret";
        // Puts a recognisable value into the query, so that the log assertions can search for it.
        var unit = Unit(mode, file, u => u.downUrl += "?X-Amz-Signature=" + signature);

        var outcome = rig.Download(mode, unit);

        // With the log switch on, the debug lines keep the whole address; the error lines hide its query values.
        var entries = rig.App.Logs.Entries;
        Assert.DoesNotContain(entries, e => e.Level == Engine.Logging.LogLevel.Error && e.Message.Contains(signature, StringComparison.Ordinal));
        if (mode != DownloadMode.Sync)
        {
            Assert.Contains(entries, e => e.Level == Engine.Logging.LogLevel.Info && e.Message.Contains(unit.downUrl!, StringComparison.Ordinal));
        }

        if (mode == DownloadMode.Direct)
        {
            Assert.True(outcome.Completed, outcome.Error);
            Assert.Equal(content, File.ReadAllBytes(unit.savePath!));
            return;
        }

        Assert.False(outcome.Completed);
        Assert.False(File.Exists(unit.savePath));
        // Sync has no error text to compare, hence the null; the default arm covers Async and
        // Task.
        var expected = mode switch
        {
            DownloadMode.Coroutine or DownloadMode.Chunk => "请求错误: totalLengthStr null",
            DownloadMode.HandlerFile => "DownloadFileMac DownloadCoroutineHandlerFile 2: totalLengthStr null " + unit.downUrl,
            DownloadMode.Sync => null,
            _ => "下载中途出错:本地文件与线上文件长度不一致",
        };
        Assert.Equal(expected, outcome.Error);
        // The unit's error holds the full address, while the logged line shows the query value as
        // an ellipsis. Changing one text must not change the other.
        if (mode == DownloadMode.HandlerFile)
        {
            Assert.Contains(entries, e => e.Level == Engine.Logging.LogLevel.Error &&
                e.Message == "DownloadFileMac DownloadCoroutineHandlerFile 2: totalLengthStr null " + rig.Server.Url(FilePath) + "?X-Amz-Signature=…");
        }
    }

    [Theory]
    [MemberData(nameof(AllModes))]
    public void A_missing_file_fails_after_the_modes_own_attempts_and_no_error_page_reaches_the_disk(DownloadMode mode)
    {
        var unit = rig.Unit("/files/missing.bin");

        var outcome = rig.Download(mode, unit);

        Assert.False(outcome.Completed);
        // The default error count is 3. Coroutine and Chunk make one attempt more than that,
        // HandlerFile and Direct exactly three, and the thread modes do not retry. The prefix also
        // shows which request failed: HEAD, or the GET in Direct.
        var (prefix, attempts) = mode switch
        {
            DownloadMode.Coroutine => ("DownloadCoroutine 1 headRequest 3 ", 4),
            DownloadMode.Chunk => ("DownloadChunkCoroutine 1 headRequest 3 ", 4),
            DownloadMode.HandlerFile => ("DownloadCoroutineHandlerFile 1 headRequest 3 ", 3),
            DownloadMode.Direct => ("DownloadCoroutineHandlerFileDirect downloadRequest 3 ", 3),
            _ => ("请求错误: ", 1),
        };
        if (mode != DownloadMode.Sync)
        {
            Assert.StartsWith(prefix, outcome.Error);
            Assert.Contains("404", outcome.Error);
        }

        Assert.Equal(attempts, rig.Server.RequestsTo("/files/missing.bin").Count);
        Assert.False(File.Exists(unit.savePath));
        Assert.False(File.Exists(TempOf(unit)), "A temporary file stayed (with an error page or empty).");
    }

    /// <summary>
    /// For HandlerFile the HEAD succeeds, so the failure comes at the GET, when the mode is already
    /// set to stream into its temporary file. An empty file left there would be litter, so it has
    /// to go.
    /// </summary>
    [Theory]
    [InlineData(DownloadMode.HandlerFile)]
    [InlineData(DownloadMode.Direct)]
    public void A_failed_streamed_download_that_received_nothing_leaves_no_temporary_file(DownloadMode mode)
    {
        var file = rig.Server.Serve(FilePath, content);
        file.GetScript = [FaultAnswer.Error(500)];
        // One attempt, which makes the expected GET count 1 for both modes.
        var unit = Unit(mode, file, u => u.downErrorCount = 1);

        var outcome = rig.Download(mode, unit);

        Assert.False(outcome.Completed);
        Assert.Contains("500", outcome.Error);
        Assert.Equal(1, file.GetCount);
        Assert.False(File.Exists(TempOf(unit)));
    }

    [Theory]
    [MemberData(nameof(AllModes))]
    public void A_redirect_hop_the_units_check_refuses_fails_the_download_naming_the_hop(DownloadMode mode)
    {
        // Names under .invalid are reserved and never resolve, so even a redirect followed by
        // mistake would reach no real host.
        const string hop = "http://cdn.example.invalid/data.bin";
        using var origin = RedirectingTo(hop);
        var unit = Unit(mode, rig.Server.Serve(FilePath, content), u =>
        {
            u.downUrl = origin.Url(FilePath);
            u.downErrorCount = 1;
            // The check returns null to allow a hop, or a text that says why not; that text ends
            // up in the download's error.
            u.redirectCheck = next => next.IsLoopback ? null : "not loopback";
        });

        var outcome = rig.Download(mode, unit);

        Assert.False(outcome.Completed);
        if (mode != DownloadMode.Sync)
        {
            Assert.Contains($"The redirect from {origin.Url(FilePath)} to {hop} is refused: not loopback", outcome.Error);
        }

        // Shows that the first address was really asked, so the refusal concerns the hop and not
        // the starting address.
        Assert.NotEmpty(origin.RequestsTo(FilePath));
        Assert.False(File.Exists(unit.savePath));
    }

    /// <summary>
    /// A refusal is final, unlike a server error: asking again would give the same answer, so the
    /// remaining attempts are skipped and the job ends at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoutineModes))]
    public void A_refused_redirect_hop_ends_the_job_without_the_retries_of_its_error_count(DownloadMode mode)
    {
        // The check would refuse every retry the same: one request, one refusal, one error callback.
        const string hop = "http://cdn.example.invalid/data.bin";
        using var origin = RedirectingTo(hop);
        var checks = 0;
        var unit = Unit(mode, rig.Server.Serve(FilePath, content), u =>
        {
            u.downUrl = origin.Url(FilePath);
            u.redirectCheck = next =>
            {
                // The interlocked count stays right whichever thread the check is called on.
                Interlocked.Increment(ref checks);
                return next.IsLoopback ? null : "not loopback";
            };
        });
        // Pins the default. If it were 1, a single request would not show that retries had been
        // skipped.
        Assert.Equal(3, unit.downErrorCount);

        var outcome = rig.Download(mode, unit);

        Assert.False(outcome.Completed);
        Assert.Contains($"The redirect from {origin.Url(FilePath)} to {hop} is refused: not loopback", outcome.Error);
        Assert.Single(origin.RequestsTo(FilePath));
        Assert.Equal(1, Volatile.Read(ref checks));
        Assert.Single(rig.Callbacks, c => c.Kind == "error");
    }

    [Theory]
    [MemberData(nameof(AllModes))]
    public void A_redirect_that_leads_nowhere_is_never_taken_for_the_file(DownloadMode mode)
    {
        // A 302 with a page and no location: the client cannot follow it, and the page is not the file.
        var file = rig.Server.Serve(FilePath, content);
        // Ten answers are more than any mode asks for; the missing-file test counts four requests
        // at most. The script therefore cannot run out and let a good answer through.
        file.HeadScript = Enumerable.Repeat(FaultAnswer.Error(302), 10).ToArray();
        file.GetScript = Enumerable.Repeat(FaultAnswer.Error(302), 10).ToArray();
        var unit = Unit(mode, file);

        var outcome = rig.Download(mode, unit);

        Assert.False(outcome.Completed);
        if (mode != DownloadMode.Sync)
        {
            Assert.Contains("302", outcome.Error);
        }

        Assert.False(File.Exists(unit.savePath));
        var temp = TempOf(unit);
        // An empty temporary file is accepted, but one with content is not: a later resume would
        // take the page's bytes for the start of the file.
        Assert.True(!File.Exists(temp) || new FileInfo(temp).Length == 0, "The redirect page was written into the temporary file.");
    }

    /// <summary>
    /// The HEAD answers are left alone and the first two GETs fail, so each routine mode has to
    /// wait and try twice before its body arrives. The thread modes fail on the first GET.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllModes))]
    public void Error_statuses_then_success_are_retried_by_the_routines_after_three_seconds(DownloadMode mode)
    {
        var file = rig.Server.Serve(FilePath, content);
        file.GetScript = [FaultAnswer.Error(500), FaultAnswer.Error(500)];
        var unit = Unit(mode, file, u => u.clearTempFile = false);
        var getTimes = new List<double>();
        void Note()
        {
            while (getTimes.Count < file.GetCount)
            {
                getTimes.Add(Engine.Frames.FrameClock.Time);
            }
        }

        var started = DownloadRig.Start(mode, unit);
        // The first GET may be answered before any frame has run; noting it here gives it the
        // right start time for the gaps measured below.
        rig.Settle();
        Note();
        rig.RunUntil(() => rig.Finals(unit).Any(), 60, Note);

        if (IsThreadMode(mode))
        {
            Assert.Equal(1, file.GetCount);
            // Start gives a result only for Sync and null for the rest, so the right side applies
            // to Async and Task, where it asks whether the final callback was a completion. The
            // comparison binds tighter than the ?? operator.
            Assert.False(started ?? rig.Finals(unit).Single().Kind == "complete");
            Assert.False(File.Exists(unit.savePath));
            return;
        }

        Assert.Equal("complete", rig.Finals(unit).Single().Kind);
        Assert.Equal(content, File.ReadAllBytes(unit.savePath!));
        // Each failure is seen in the frame after its answer; the next attempt starts 3 s of frame time later.
        Assert.Equal(mode == DownloadMode.Chunk ? 5 : 3, getTimes.Count);
        // 3 seconds of waiting plus one frame of 0.125. In Chunk mode the first three GETs are all
        // for the first chunk, so the same two gaps apply; its other two chunks make up the count
        // of 5.
        Assert.Equal(3.125, getTimes[1] - getTimes[0]);
        Assert.Equal(3.125, getTimes[2] - getTimes[1]);
    }

    [Theory]
    [MemberData(nameof(AllModes))]
    public void A_failing_signed_address_shows_no_query_value_in_any_line_with_the_log_switch_off(DownloadMode mode)
    {
        const string credential = "AKIAEXAMPLE%2F20270103";
        const string signature = "9f3e5eed5ecret";
        var file = rig.Server.Serve(FilePath, content);
        // One failed HEAD makes the HEAD modes log a retry line too, and the eight refused GETs
        // outlast the attempts of each mode.
        file.HeadScript = [FaultAnswer.Error(500)];
        file.GetScript = Enumerable.Repeat(FaultAnswer.Error(403), 8).ToArray();
        var unit = Unit(mode, file, u => u.downUrl += "?X-Amz-Credential=" + credential + "&X-Amz-Signature=" + signature);
        // Switches off the debug lines, which do carry the whole address, so that the assertions
        // cover what is logged in any case.
        QVGameFramework.Core.QVGFHelper.ShowLog = false;

        var outcome = rig.Download(mode, unit);

        Assert.False(outcome.Completed);
        var lines = rig.App.Logs.Messages;
        Assert.DoesNotContain(lines, line => line.Contains(credential, StringComparison.Ordinal) || line.Contains(signature, StringComparison.Ordinal));
        if (!IsThreadMode(mode))
        {
            // Each retried failure is told with the address, its query values hidden; the unit is told the whole text.
            Assert.Contains(lines, line => line.Contains(rig.Server.Url(FilePath) + "?X-Amz-Credential=…&X-Amz-Signature=…", StringComparison.Ordinal) &&
                line.EndsWith("; trying again", StringComparison.Ordinal));
            Assert.Contains(signature, outcome.Error);
        }
    }

    public static TheoryData<DownloadMode, string, bool> Md5Cases()
    {
        var data = new TheoryData<DownloadMode, string, bool>();
        // Theory data is built without a test instance, so the content is made again here. This
        // relies on Content giving the same bytes each time for the same length.
        var right = Convert.ToHexStringLower(MD5.HashData(DownloadRig.Content(Length)));
        foreach (var mode in Enum.GetValues<DownloadMode>())
        {
            data.Add(mode, right, true);
            data.Add(mode, right.ToUpperInvariant(), true);
            // A digest of the right form that does not belong to the content, so the failure comes
            // from the comparison and not from the format.
            data.Add(mode, new string('0', 32), false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Md5Cases))]
    public void The_md5_is_compared_without_regard_to_case_and_a_mismatch_keeps_the_old_file(DownloadMode mode, string md5, bool matches)
    {
        var file = rig.Server.Serve(FilePath, content);
        var unit = Unit(mode, file, u => u.md5 = md5);
        // Puts an earlier version at the target. It survives a mismatch only if the digest is
        // checked on the temporary file before the old file is replaced.
        File.WriteAllText(unit.savePath!, "old");

        var outcome = rig.Download(mode, unit);

        Assert.Equal(matches, outcome.Completed);
        if (matches)
        {
            Assert.Equal(content, File.ReadAllBytes(unit.savePath!));
            return;
        }

        if (mode != DownloadMode.Sync)
        {
            // The message names the temporary file, because that is the file whose digest was
            // computed.
            Assert.Equal("DownloadFileMac CheckMd5 false " + TempOf(unit), outcome.Error);
        }

        Assert.Equal("old", File.ReadAllText(unit.savePath!));
        Assert.False(File.Exists(TempOf(unit)));
    }

    /// <summary>
    /// The unit starts without a digest and gets it from the answer's header. The value is stored
    /// as sent, in upper case here, and is then compared like one set by the caller.
    /// </summary>
    [Theory]
    [InlineData(DownloadMode.Async)]
    [InlineData(DownloadMode.Coroutine)]
    [InlineData(DownloadMode.Chunk)]
    [InlineData(DownloadMode.HandlerFile)]
    public void With_isS3md5_the_md5_comes_from_the_server_header(DownloadMode mode)
    {
        var file = rig.Server.Serve(FilePath, content);
        file.Md5Header = Convert.ToHexString(MD5.HashData(content));
        var good = Unit(mode, file, u => u.isS3md5 = true);
        Assert.True(rig.Download(mode, good).Completed);
        Assert.Equal(file.Md5Header, good.md5);

        file.Md5Header = new string('f', 32);
        // Both units have the same target, so the second would be refused if the first one's entry
        // were still there.
        DownloadRig.Manager.RemoveAllList("job");
        var bad = Unit(mode, file, u => u.isS3md5 = true);
        var outcome = rig.Download(mode, bad);
        Assert.False(outcome.Completed);
        Assert.StartsWith("DownloadFileMac CheckMd5 false ", outcome.Error);
        // Still the file of the first, good download: the mismatch threw away the new bytes and
        // left the target alone.
        Assert.Equal(content, File.ReadAllBytes(bad.savePath!));
    }

    /// <summary>
    /// Covers negative numbers, a number too large for a 64-bit integer and text with a unit. Such
    /// a length has to stop the job at the HEAD, since ranges and size checks would be worked out
    /// from it.
    /// </summary>
    [Theory]
    [InlineData(DownloadMode.Coroutine, "-5")]
    [InlineData(DownloadMode.Chunk, "-1")]
    [InlineData(DownloadMode.HandlerFile, "-5")]
    [InlineData(DownloadMode.HandlerFile, "99999999999999999999")]
    [InlineData(DownloadMode.HandlerFile, "12 bytes")]
    public void A_head_announcing_a_length_that_is_no_length_fails_with_that_length(DownloadMode mode, string length)
    {
        var file = rig.Server.Serve(FilePath, content);
        file.HeadLength = length;
        // The address is outside text too: escaped, its query values hidden.
        var unit = Unit(mode, file, u => u.downUrl += "?sig=s3cr3t#\u001b[2J");

        var outcome = rig.Download(mode, unit);

        Assert.False(outcome.Completed);
        var name = mode switch
        {
            DownloadMode.Coroutine => "DownloadCoroutine",
            DownloadMode.Chunk => "DownloadChunkCoroutine",
            _ => "DownloadCoroutineHandlerFile",
        };
        var address = rig.Server.Url(FilePath) + "?sig=…#\\u001b[2J";
        Assert.Equal($"DownloadFileMac {name}: the HEAD answer for {address} gives Content-Length \"{length}\", which is not a length in bytes", outcome.Error);
        // The unit and the log get the very same text here, already escaped and with the query
        // value hidden.
        Assert.Contains(outcome.Error, rig.App.Logs.MessagesAt(Engine.Logging.LogLevel.Error));
        Assert.Equal(0, file.GetCount);
        Assert.False(File.Exists(unit.savePath));
        Assert.False(File.Exists(TempOf(unit)));
    }

    /// <summary>
    /// A leading plus sign still makes a valid number: "+300000" is read as 300,000, so stricter
    /// parsing of the header would break this case.
    /// </summary>
    [Theory]
    [InlineData(DownloadMode.Coroutine)]
    [InlineData(DownloadMode.Chunk)]
    [InlineData(DownloadMode.HandlerFile)]
    public void A_head_announcing_its_length_with_a_plus_sign_is_downloaded(DownloadMode mode)
    {
        var file = rig.Server.Serve(FilePath, content);
        file.HeadLength = "+" + Length;
        var unit = Unit(mode, file);

        var outcome = rig.Download(mode, unit);

        Assert.True(outcome.Completed, outcome.Error);
        Assert.Equal(content, File.ReadAllBytes(unit.savePath!));
    }

    /// <summary>
    /// Pairs each mode and archive with both values of the delete flag, twelve cases per mode,
    /// because a bad archive must be kept even when the flag asks for deletion.
    /// </summary>
    public static TheoryData<DownloadMode, string, bool> ZipCases()
    {
        var data = new TheoryData<DownloadMode, string, bool>();
        foreach (var mode in Enum.GetValues<DownloadMode>())
        {
            foreach (var archive in new[] { "good", "damaged", "escaping", "broken mid-way", "bomb", "over the byte bound" })
            {
                data.Add(mode, archive, true);
                data.Add(mode, archive, false);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ZipCases))]
    public void Archives_are_extracted_into_an_emptied_folder_and_bad_ones_are_unzip_failures(DownloadMode mode, string archive, bool deleteAfterUnzip)
    {
        // The damaged archive is cut to 40 bytes, which loses the directory at its end that a
        // reader needs. The last two cases test the two bounds: 4 MiB passes the ratio bound if
        // the archive is below about 20,971 bytes, and 60 + 60 = 120 bytes pass a bound of 100
        // that neither entry passes alone.
        var zip = archive switch
        {
            "good" => Zip(("a.txt", "alpha"), ("sub/b.txt", "beta")),
            "damaged" => Zip(("a.txt", "alpha"))[..40],
            // The second entry cannot be written once the first is.
            "broken mid-way" => Zip(("a.txt", "alpha"), ("a.txt", "again")),
            // 4 MiB of zeros in an archive of a few kilobytes: far more than 200 times its size.
            "bomb" => Zip(("zeros.bin", new string('\0', 4 << 20))),
            "over the byte bound" => Zip(("a.txt", new string('a', 60)), ("b.txt", new string('b', 60))),
            _ => Zip(("a.txt", "alpha"), ("../escaped.txt", "out")),
        };
        // Lowers the byte bound for this one case; the bomb case runs with the default settings
        // and fails on the ratio.
        if (archive == "over the byte bound")
        {
            QVGameFramework.Core.FrameworkSettings.Set(QVGameFramework.Core.FrameworkSettings.UnzipMaxBytesName, "100");
        }

        var file = rig.Server.Serve("/files/pack.zip", zip);
        var unzipPath = Path.Combine(rig.Folder, "unzip");
        // Leftovers from an earlier extraction, in a subfolder, so that emptying the target has to
        // go deeper than its top level.
        Directory.CreateDirectory(Path.Combine(unzipPath, "old"));
        File.WriteAllText(Path.Combine(unzipPath, "old", "stale.txt"), "stale");
        var unit = rig.Unit("/files/pack.zip", "pack.zip");
        unit.isUnzip = true;
        unit.unzipPath = unzipPath;
        unit.isDeleAfterUnzip = deleteAfterUnzip;

        DownloadOutcome outcome;
        try
        {
            outcome = rig.Download(mode, unit);
        }
        finally
        {
            // The settings are shared by the whole process, so they are put back even when the
            // download throws; otherwise later tests would run with a bound of 100 bytes.
            QVGameFramework.Core.FrameworkSettings.Reset();
        }

        // Holds for the bad archives too: the old content is gone whether or not the extraction
        // succeeds, so a caller cannot fall back on it.
        Assert.False(Directory.Exists(Path.Combine(unzipPath, "old")));
        // The entry named ../escaped.txt would land here, one level above the extraction folder.
        Assert.False(File.Exists(Path.Combine(rig.Folder, "escaped.txt")));
        if (archive == "good")
        {
            Assert.True(outcome.Completed, outcome.Error);
            Assert.Equal("alpha", File.ReadAllText(Path.Combine(unzipPath, "a.txt")));
            Assert.Equal("beta", File.ReadAllText(Path.Combine(unzipPath, "sub", "b.txt")));
            Assert.Equal(!deleteAfterUnzip, File.Exists(unit.savePath));
            return;
        }

        Assert.False(outcome.Completed);
        if (mode != DownloadMode.Sync)
        {
            Assert.StartsWith("DownloadFileMac Unzip " + unzipPath + " Exception : ", outcome.Error);
            if (archive is "bomb" or "over the byte bound")
            {
                // The smaller bound applies: 200 times the archive's own size for the bomb, and
                // the 100 bytes set above for the other.
                var bound = archive == "bomb" ? zip.Length * 200L : 100;
                Assert.EndsWith($"the archive {unit.savePath} expands to more than {bound} bytes, the most allowed for it " +
                    "(framework settings UnzipMaxBytes and UnzipMaxRatio times its size)", outcome.Error);
            }
        }

        // Nothing a failed extraction wrote stays; the archive does, isDeleAfterUnzip or not.
        Assert.Empty(Directory.EnumerateFileSystemEntries(unzipPath));
        // The archive itself arrived intact and has already been moved to savePath, so a failed
        // extraction does not undo the download.
        Assert.Equal(zip, File.ReadAllBytes(unit.savePath!));
        Assert.False(File.Exists(unit.savePath + ".temp"));
        // An archive that cannot be extracted is not fetched again: the same bytes would fail in
        // the same way.
        Assert.Equal(1, file.GetCount);
    }

    /// <summary>
    /// Writes the entries in the order given and accepts the same name twice, which the case that
    /// breaks off mid-way depends on.
    /// </summary>
    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        var bytes = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block has to end before
        // the bytes are taken; taken earlier, they would not form a readable archive.
        using (var archive = new ZipArchive(bytes, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                // Disposed at the end of each pass, because an archive being created allows only
                // one open entry at a time.
                using var entry = archive.CreateEntry(name).Open();
                entry.Write(Encoding.UTF8.GetBytes(text));
            }
        }

        return bytes.ToArray();
    }
}
