/*
 * Checks which units the download manager admits, when it tries failed ones again, and when and on
 * which thread their callbacks come. A typical test serves a file through the rig's server, makes
 * a unit, starts it in one mode, runs frames until a final callback is recorded or some frame time
 * has passed, and then reads the recorded callbacks, the request counts and the log. Each test
 * gets its own rig, but the manager is reached through a static member of the rig's class.
 * Starting a second unit for a savePath already used needs RemoveAllList or ClearAllList first, or
 * the manager refuses it.
 */
using Engine.Frames;
using Engine.Logging;
using FaultInjection;
using QVGameFramework.Download;
using TestSupport;

namespace Framework.Tests.Download;

/// <summary>The manager's admission, dispatch, re-downloads and callbacks.</summary>
public sealed class DownloadManagerTests : IDisposable
{
    private const string FilePath = "/files/data.bin";

    private readonly DownloadRig rig = new();
    /// <summary>
    /// Has to be longer than the 20,000 bytes after which several tests stall the answer, so that a
    /// stalled job is caught with its file incomplete.
    /// </summary>
    private readonly byte[] content = DownloadRig.Content(50_000);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Sync is left out because DownloadSync hands its result back as a return value, and these
    /// tests expect no callback from it.
    /// </summary>
    public static TheoryData<DownloadMode> CallbackModes =>
        new(DownloadMode.Async, DownloadMode.Task, DownloadMode.Coroutine, DownloadMode.Chunk, DownloadMode.HandlerFile, DownloadMode.Direct);

    [Theory]
    [MemberData(nameof(CallbackModes))]
    public void Callbacks_come_on_the_main_thread_and_never_in_the_frame_the_job_finished(DownloadMode mode)
    {
        rig.Server.Serve(FilePath, content);
        var unit = rig.Unit(FilePath);
        long finishedFrame = -1;
        DownloadRig.Start(mode, unit);
        // The action looks at the job as frames go by and keeps the first finished frame it sees;
        // the guard on a negative value stops later passes from overwriting it.
        rig.RunUntil(() => rig.Finals(unit).Any(), 30, () =>
        {
            if (finishedFrame < 0 && DownloadRig.Manager.JobOf(unit) is { IsFinished: true } job)
            {
                finishedFrame = job.FinishedFrame;
            }
        });

        Assert.All(rig.Callbacks, c => Assert.Equal(rig.MainThread, c.Thread));
        var complete = Assert.Single(rig.Finals(unit));
        Assert.Equal("complete", complete.Kind);
        // Without this check the next one would prove nothing: if the job had never been seen
        // finished, finishedFrame would still be -1 and any frame number would be greater.
        Assert.True(finishedFrame >= 0);
        Assert.True(complete.Frame > finishedFrame, $"Completion reported in frame {complete.Frame}, the job finished in frame {finishedFrame}.");
    }

    /// <summary>
    /// A target stays taken after its download has completed, so admission depends on the entry and
    /// not on whether a job is running. Removal goes by the unit's name: "config" frees the target,
    /// while another name leaves it taken.
    /// </summary>
    [Theory]
    [InlineData(DownloadMode.HandlerFile)]
    [InlineData(DownloadMode.Direct)]
    [InlineData(DownloadMode.Async)]
    public void A_second_job_to_the_same_savePath_is_refused_until_RemoveAllList_with_the_first_jobs_name(DownloadMode mode)
    {
        var file = rig.Server.Serve(FilePath, content);
        var first = rig.Unit(FilePath, name: "config");
        Assert.True(rig.Download(mode, first).Completed);

        // The same unit again, and a new unit to the same file: silently refused, no request.
        DownloadRig.Start(mode, first);
        var second = rig.Unit(FilePath, name: "config");
        DownloadRig.Start(mode, second);
        rig.RunFor(5);
        // The one final is the completion from the first download above. A second one here would
        // mean that the repeated start was admitted.
        Assert.Single(rig.Finals(first));
        Assert.Empty(rig.Finals(second));
        Assert.Equal(1, file.GetCount);
        // The synchronous call goes through the same admission. It can only show a refusal by
        // returning false, and the unchanged GET count proves that nothing was fetched.
        Assert.False(DownloadRig.Manager.DownloadSync(second, true));
        Assert.Equal(1, file.GetCount);

        DownloadRig.Manager.RemoveAllList("");
        DownloadRig.Manager.RemoveAllList("other");
        DownloadRig.Start(mode, second);
        rig.RunFor(2);
        Assert.Empty(rig.Finals(second));

        DownloadRig.Manager.RemoveAllList("config");
        Assert.True(rig.Download(mode, second).Completed);
        Assert.Equal(2, file.GetCount);
    }

    /// <summary>
    /// Removing a job's entry does not stop the job, which may still be writing its temporary file.
    /// Admitting a second unit then would put two writers on one file, so the manager refuses it
    /// with a log line until the first job has reported.
    /// </summary>
    [Theory]
    [InlineData(DownloadMode.HandlerFile, false)]
    [InlineData(DownloadMode.Direct, false)]
    [InlineData(DownloadMode.Async, false)]
    [InlineData(DownloadMode.HandlerFile, true)]
    [InlineData(DownloadMode.Coroutine, true)]
    [InlineData(DownloadMode.Task, true)]
    public void A_unit_for_a_file_a_removed_job_is_still_writing_is_refused_until_that_job_has_reported(DownloadMode mode, bool clearAll)
    {
        var file = rig.Server.Serve(FilePath, content);
        file.GetScript = [FaultAnswer.StallAfter(20_000)];
        var first = rig.Unit(FilePath, name: "config");
        // Short time-outs let the stalled first job fail soon; the stalled answer itself sends
        // 20,000 of the 50,000 bytes and then no more.
        first.readWriteTimeOut = 3;
        first.timeOut = 3;
        // One attempt: mode 2 makes one more than its count.
        first.downErrorCount = mode == DownloadMode.Coroutine ? 0 : 1;
        DownloadRig.Start(mode, first);
        // In wall time: the first job is mid-body, its temporary file half written.
        Assert.True(rig.App.WaitUntil(() => file.BodyBytesSent >= 20_000));

        // Both ways of dropping the entry have to leave the running job's hold on its file in
        // place, so the assertions below are the same for each.
        if (clearAll)
        {
            DownloadRig.Manager.ClearAllList();
        }
        else
        {
            DownloadRig.Manager.RemoveAllList("config");
        }

        var second = rig.Unit(FilePath, name: "config");
        DownloadRig.Start(mode, second);
        Assert.True(rig.App.WaitUntil(() => rig.Finals(first).Any()));
        // Gives a wrongly admitted second unit another second of frames to report, so that the
        // empty list below means refused and not just late.
        rig.RunFor(1);

        Assert.Equal("error", Assert.Single(rig.Finals(first)).Kind);
        Assert.Empty(rig.Finals(second));
        Assert.Contains(rig.App.Logs.Entries, e => e.Message.Contains("is still being downloaded by a removed job"));

        // The first job has ended by now. Clearing the name once more makes sure no entry called
        // config can turn the second unit away, and the script's single stall is used up, so this
        // GET gets the whole file.
        DownloadRig.Manager.RemoveAllList("config");
        Assert.True(rig.Download(mode, second).Completed);
        Assert.Equal(content, File.ReadAllBytes(second.savePath!));
    }

    /// <summary>
    /// When its routine is stopped from outside, a job can't run to its own end, so the manager has
    /// to report the failure itself and release the file. If it did not, the caller would wait for
    /// good and the target would stay blocked.
    /// </summary>
    [Theory]
    [InlineData(DownloadMode.Coroutine)]
    [InlineData(DownloadMode.Chunk)]
    [InlineData(DownloadMode.HandlerFile)]
    [InlineData(DownloadMode.Direct)]
    public void A_routine_job_stopped_from_outside_fails_with_its_callback_and_frees_its_file(DownloadMode mode)
    {
        var file = rig.Server.Serve(FilePath, content);
        file.GetScript = [FaultAnswer.StallAfter(20_000)];
        var first = rig.Unit(FilePath);
        // Adds a query value that must not be logged and an escape character that could act on a
        // terminal. The expected message further down shows the value as an ellipsis and the
        // character as visible text.
        first.downUrl += "?sig=s3cr3t#\u001b[2J";
        DownloadRig.Start(mode, first);
        Assert.True(rig.App.WaitUntil(() => file.BodyBytesSent >= 20_000));

        DownloadRig.Manager.StopAllRoutines();
        rig.RunFor(1);

        var final = Assert.Single(rig.Finals(first));
        Assert.Equal("error", final.Kind);
        // The address is escaped and its query values hidden.
        var address = rig.Server.Url(FilePath) + "?sig=…#\\u001b[2J";
        Assert.Equal($"DownloadManager: the routine of {address} was stopped before the download to {first.savePath} ended", final.Message);
        Assert.Contains(rig.App.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == final.Message);
        // Units made without a name are removed under "job". The second download then shows that
        // the stopped routine holds neither the entry nor the temporary file.
        DownloadRig.Manager.RemoveAllList("job");
        var second = rig.Unit(FilePath);
        Assert.True(rig.Download(mode, second).Completed);
        Assert.Equal(content, File.ReadAllBytes(second.savePath!));
        // Asked again after more frames have run: the stopped job must not report a second time
        // while another unit uses its target.
        Assert.Single(rig.Finals(first));
    }

    /// <summary>
    /// Pairs each mode in the enum with each of the two required fields, so a mode added to the
    /// enum is tested here without a change.
    /// </summary>
    public static TheoryData<DownloadMode, string> EmptyUnits()
    {
        var data = new TheoryData<DownloadMode, string>();
        foreach (var mode in Enum.GetValues<DownloadMode>())
        {
            data.Add(mode, "downUrl");
            data.Add(mode, "savePath");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EmptyUnits))]
    public void A_unit_without_an_address_or_a_target_fails_like_any_failed_download(DownloadMode mode, string emptyField)
    {
        var unit = rig.Unit(FilePath);
        if (emptyField == "downUrl")
        {
            unit.downUrl = "";
        }
        else
        {
            unit.savePath = "";
        }

        var problem = emptyField == "downUrl"
            ? "DownloadUnit.downUrl is empty; set the address of the file to download."
            : "DownloadUnit.savePath is empty; set the file the download should be saved to.";
        // With no callback in this mode, the reason for the failure can only be read from the log
        // line.
        if (mode == DownloadMode.Sync)
        {
            Assert.False(DownloadRig.Manager.DownloadSync(unit, true));
            Assert.Contains(rig.App.Logs.Entries, e => e.Message.EndsWith("Error DownloadSync None " + unit.downUrl + " " + problem, StringComparison.Ordinal));
            return;
        }

        var outcome = rig.Download(mode, unit, 10);

        Assert.False(outcome.Completed);
        Assert.Equal(problem, outcome.Error);
        Assert.Single(rig.Finals(unit));
        // The fields are checked before the network is touched, so even a unit with a good address
        // but no target sends no request.
        Assert.Empty(rig.Server.Requests);
        // A thread job that fails this early must still be taken off the running count, or the
        // count would stay raised for good.
        Assert.Equal(0, DownloadRig.Manager.ThreadJobsInFlight);
    }

    /// <summary>
    /// Both units have the same target, so the second completes only because ClearAllList dropped
    /// the first one's entry. The RemoveAllList call before any job has started just has to return
    /// without throwing.
    /// </summary>
    [Fact]
    public void ClearAllList_lets_any_target_in_again_and_RemoveAllList_on_an_empty_manager_does_nothing()
    {
        rig.Server.Serve(FilePath, content);
        DownloadRig.Manager.RemoveAllList("job");
        var first = rig.Unit(FilePath);
        Assert.True(rig.Download(DownloadMode.HandlerFile, first).Completed);
        DownloadRig.Manager.ClearAllList();
        var again = rig.Unit(FilePath);
        Assert.True(rig.Download(DownloadMode.HandlerFile, again).Completed);
    }

    /// <summary>
    /// Six tries are the first download plus five re-downloads, after waits of 3, 10, 15, 20 and 25
    /// seconds. These add up to 73 seconds, so the 120 seconds run below cover the whole series,
    /// and errorFunc comes only after the last try.
    /// </summary>
    [Theory]
    [InlineData(DownloadMode.HandlerFile)]
    [InlineData(DownloadMode.Direct)]
    [InlineData(DownloadMode.Coroutine)]
    [InlineData(DownloadMode.Async)]
    public void A_unit_that_always_fails_is_tried_six_times_after_growing_delays_and_errorFunc_comes_once(DownloadMode mode)
    {
        var unit = rig.Unit("/files/missing.bin");
        unit.autoDownloadAfterError = true;
        // Limits each download to one request, so that the request count equals the number of
        // tries. Coroutine mode makes one attempt more than its count and therefore gets 0.
        unit.downErrorCount = mode == DownloadMode.Coroutine ? 0 : 1;
        var tries = new List<double>();
        var errors = new List<double>();
        void Note()
        {
            // A loop and not a single test, so that several requests arriving between two looks
            // each get an entry.
            while (tries.Count < rig.Server.RequestsTo("/files/missing.bin").Count)
            {
                tries.Add(FrameClock.Time);
            }
        }

        DownloadRig.Start(mode, unit);
        // The first request can reach the server before any frame has run; settling and noting
        // here gives it the starting time instead of that of a later frame.
        rig.Settle();
        Note();
        rig.RunFor(120, Note);

        var error = Assert.Single(rig.Finals(unit));
        Assert.Equal("error", error.Kind);
        // The manager switches the flag off on the unit itself when it gives up, so a caller who
        // wants automatic re-downloads again has to set it again.
        Assert.False(unit.autoDownloadAfterError);
        Assert.Equal(6, tries.Count);

        // A routine sees its answer one frame later, the next frame's poll files the failure and the frame
        // after dispatches it; a thread job is dispatched in the frame after its answer. The wait counts
        // from the dispatch frame, whose own frame time already counts.
        var gaps = tries.Zip(tries.Skip(1), (a, b) => b - a).ToArray();
        var lag = mode == DownloadMode.Async ? 0.125 : 0.375;
        // For Async the gaps are exactly 3, 10, 15, 20 and 25; for the routines they are 3.25,
        // 10.25 and so on, because 0.375 - 0.125 adds a quarter second. Multiples of 0.125 are
        // exact in binary, so the doubles can be compared without a tolerance.
        Assert.Equal(new[] { 3, 10, 15, 20, 25 }.Select(d => d + lag - 0.125).ToArray(), gaps);
        // After the sixth failure there is no further wait: the error arrives as soon as the
        // answer has been seen and dispatched.
        Assert.Equal(tries[^1] + lag, error.Time);
    }

    /// <summary>
    /// Clearing the list while a job runs also cancels its right to automatic re-downloads,
    /// although the unit asks for them. The running attempt still ends by itself and gives its one
    /// error.
    /// </summary>
    [Theory]
    [InlineData(DownloadMode.HandlerFile)]
    [InlineData(DownloadMode.Direct)]
    [InlineData(DownloadMode.Async)]
    public void A_job_cleared_while_it_runs_reports_its_failure_once_and_is_not_downloaded_again(DownloadMode mode)
    {
        var file = rig.Server.Serve(FilePath, content);
        file.GetScript = [FaultAnswer.StallAfter(20_000)];
        var unit = rig.Unit(FilePath);
        unit.autoDownloadAfterError = true;
        unit.downErrorCount = 1;
        unit.readWriteTimeOut = 3;
        unit.timeOut = 3;
        DownloadRig.Start(mode, unit);
        Assert.True(rig.App.WaitUntil(() => file.BodyBytesSent >= 20_000));

        DownloadRig.Manager.ClearAllList();
        // Far longer than the first wait of 3 seconds, so a re-download that was still scheduled
        // would show up as a second GET.
        rig.RunFor(120);

        Assert.Equal("error", Assert.Single(rig.Finals(unit)).Kind);
        Assert.Equal(1, file.GetCount);
        Assert.False(File.Exists(unit.savePath));
    }

    [Fact]
    public void A_unit_that_fails_once_then_succeeds_completes_once_and_leaves_no_schedule_entry()
    {
        var file = rig.Server.Serve(FilePath, content);
        // Only the first HEAD fails. With one attempt per download, the second HEAD counted below
        // must come from the re-download and not from a retry inside the job.
        file.HeadScript = [FaultAnswer.Error(503)];
        var unit = rig.Unit(FilePath);
        unit.autoDownloadAfterError = true;
        unit.downErrorCount = 1;

        DownloadRig.Start(DownloadMode.HandlerFile, unit);
        rig.RunUntil(() => rig.Finals(unit).Any(), 30);

        Assert.Equal("complete", Assert.Single(rig.Finals(unit)).Kind);
        Assert.Equal(content, File.ReadAllBytes(unit.savePath!));
        Assert.Equal(2, file.HeadCount);
        // Longer than the longest wait of 25 seconds, so an entry left in the schedule would come
        // due and raise the HEAD count to 3.
        rig.RunFor(40);
        Assert.Equal(2, file.HeadCount);

        // No schedule entry is left to refuse the next unit for the same file.
        DownloadRig.Manager.RemoveAllList("job");
        var next = rig.Unit(FilePath);
        Assert.True(rig.Download(DownloadMode.HandlerFile, next).Completed);
        Assert.DoesNotContain(rig.App.Logs.Entries, e => e.Message.Contains("已在自动检查队列中"));
    }

    [Fact]
    public void A_unit_waiting_for_its_re_download_is_refused_when_handed_in_again_with_the_check()
    {
        var unit = rig.Unit("/files/missing.bin");
        unit.autoDownloadAfterError = true;
        unit.downErrorCount = 1;
        DownloadRig.Start(DownloadMode.HandlerFile, unit);
        // Long enough for the single attempt to fail, but shorter than the 3 seconds until the
        // re-download, so the unit is now waiting in the schedule.
        rig.RunFor(1);
        // This call does not end the wait: the starts that follow are still refused because of the
        // scheduled re-download.
        DownloadRig.Manager.RemoveErrorDownloadUnit(unit);

        DownloadRig.Start(DownloadMode.HandlerFile, unit);
        // A different unit with the same target is refused as well, so the check goes by the file
        // and not by the object.
        var twin = rig.Unit("/files/missing.bin");
        DownloadRig.Start(DownloadMode.HandlerFile, twin);

        Assert.Contains(rig.App.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == "错误下载，1 已在自动检查队列中");
        Assert.Contains(rig.App.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == "错误下载，2 已在自动检查队列中");
        Assert.Single(rig.Server.RequestsTo("/files/missing.bin"));
    }

    [Fact]
    public void A_throwing_callback_is_logged_runs_once_and_holds_up_no_other_job()
    {
        rig.Server.Serve(FilePath, content);
        rig.Server.Serve("/files/other.bin", content);
        var calls = 0;
        var bad = rig.Unit(FilePath, "bad.bin");
        // Replaces the rig's recording callback, which is why this unit is judged by its own
        // counter. The count goes up before the throw, so a callback called again after its
        // exception would be noticed.
        bad.completeFunc = _ =>
        {
            calls++;
            throw new InvalidOperationException("game code failed");
        };
        bad.progressFunc = (_, _, _) => throw new InvalidOperationException("progress failed");
        var good = rig.Unit("/files/other.bin", "good.bin");

        DownloadRig.Start(DownloadMode.HandlerFile, bad);
        DownloadRig.Start(DownloadMode.HandlerFile, good);
        rig.RunFor(5);

        Assert.Equal(1, calls);
        Assert.Equal("complete", Assert.Single(rig.Finals(good)).Kind);
        Assert.Contains(rig.App.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("game code failed"));
    }

    /// <summary>
    /// The flag is read by the thread job before it sends anything, hence the GET count of 0. A
    /// routine with the same flag downloads as usual, so setting it does not stop the routine
    /// modes.
    /// </summary>
    [Fact]
    public void isStop_fails_a_thread_job_before_any_request_and_the_routines_ignore_it()
    {
        var file = rig.Server.Serve(FilePath, content);
        var stopped = rig.Unit(FilePath, "stopped.bin");
        stopped.isStop = true;
        var outcome = rig.Download(DownloadMode.Async, stopped);
        Assert.Equal(new DownloadOutcome(false, "主动停止下载"), outcome);
        Assert.Equal(0, file.GetCount);

        var routine = rig.Unit(FilePath, "routine.bin");
        routine.isStop = true;
        Assert.True(rig.Download(DownloadMode.Direct, routine).Completed);
    }

    [Fact]
    public void Mode_6_reports_bytes_so_far_with_an_unknown_total_and_the_size_at_completion()
    {
        var big = DownloadRig.Content(400_000);
        var file = rig.Server.Serve(FilePath, big);
        file.GetScript = [FaultAnswer.StallAfter(150_000)];
        var unit = rig.Unit(FilePath);
        unit.readWriteTimeOut = 0;

        DownloadRig.Start(DownloadMode.Direct, unit);
        var deadline = DateTime.UtcNow + RealTimeWait.Limit;
        // The bytes arrive in real time, not in frame time, so the loop ticks and sleeps by turns.
        // The deadline keeps a lost progress report from hanging the test.
        while (!rig.Callbacks.Any(c => c.Kind == "progress" && c.CurSize == 150_000) && DateTime.UtcNow < deadline)
        {
            rig.App.Tick(DownloadRig.FrameSeconds);
            Thread.Sleep(5);
        }

        // A total of 0 stands for unknown: 150,000 bytes have arrived and the mode has no length
        // to give. Code that divides by the total has to allow for this.
        Assert.Contains(rig.Callbacks, c => c.Kind == "progress" && (c.CurSize, c.AllSize) == (150_000, 0));
        Assert.True(rig.RunUntil(() => rig.Finals(unit).Any(), 30));

        Assert.Equal("complete", Assert.Single(rig.Finals(unit)).Kind);
        var last = rig.Callbacks.Last(c => c.Kind == "progress");
        Assert.Equal((400_000L, 400_000L), (last.CurSize, last.AllSize));
        Assert.Equal(400_000, unit.size);
        Assert.Equal(big, File.ReadAllBytes(unit.savePath!));
    }

    /// <summary>
    /// Zero does not mean "no limit": both 0 and -5 are raised to one second, as the message of the
    /// stalled HEAD shows.
    /// </summary>
    [Theory]
    [InlineData(0, "Request timed out after 1 s")]
    [InlineData(-5, "Request timed out after 1 s")]
    public void A_time_out_below_one_second_is_one_second(int timeOut, string expected)
    {
        var file = rig.Server.Serve(FilePath, content);
        file.HeadScript = [FaultAnswer.Stall()];
        var unit = rig.Unit(FilePath);
        unit.timeOut = timeOut;
        // One attempt, so the number after headRequest in the expected message is 1.
        unit.downErrorCount = 1;

        var outcome = rig.Download(DownloadMode.HandlerFile, unit);

        Assert.Equal("DownloadCoroutineHandlerFile 1 headRequest 1 " + unit.downUrl + " " + expected, outcome.Error);
    }

    /// <summary>
    /// The address is not empty, so it passes the first check and is only rejected when the job
    /// runs. The exception must become an ordinary failure, with the callback given and the job
    /// taken off the running count.
    /// </summary>
    [Theory]
    [InlineData(DownloadMode.Async)]
    [InlineData(DownloadMode.Task)]
    public void A_thread_job_whose_Run_throws_is_filed_as_failed_with_the_message(DownloadMode mode)
    {
        var unit = rig.Unit(FilePath);
        unit.downUrl = "ftp://127.0.0.1/files/data.bin";

        var outcome = rig.Download(mode, unit, 10);

        Assert.False(outcome.Completed);
        Assert.Contains("is not a valid HTTP or HTTPS URL", outcome.Error);
        Assert.Equal(0, DownloadRig.Manager.ThreadJobsInFlight);
    }

    [Fact]
    public void DownloadSync_whose_Run_throws_gives_false_with_its_debug_line_and_touches_no_table()
    {
        var unit = rig.Unit(FilePath);
        unit.downUrl = "ftp://127.0.0.1/files/data.bin";

        Assert.False(DownloadRig.Manager.DownloadSync(unit, true));

        Assert.Contains(rig.App.Logs.Entries, e => e.Message.Contains(
            "Error DownloadSync None " + unit.downUrl + " '" + unit.downUrl + "' is not a valid HTTP or HTTPS URL", StringComparison.Ordinal));
        Assert.Equal(1, unit.downLoadType);
        // The synchronous path registers no job, so a failure leaves nothing behind to refuse or
        // re-download, and no callback comes later.
        Assert.Null(DownloadRig.Manager.JobOf(unit));
        rig.RunFor(1);
        Assert.Empty(rig.Callbacks);
    }

    [Fact]
    public void A_thread_task_completes_when_the_job_is_filed()
    {
        rig.Server.Serve(FilePath, content);
        var unit = rig.Unit(FilePath);
        var task = DownloadRig.Manager.DownloadTask(unit, true);
        // A blocking wait on purpose: the thread job ends without frames, and an await here would resume
        // on the engine's main-thread context, which only frames pump.
#pragma warning disable xUnit1031
        Assert.True(task.Wait(RealTimeWait.Limit));
#pragma warning restore xUnit1031
        Assert.True(File.Exists(unit.savePath));
        // Handing in the same unit again gives a task that is already completed, so a caller
        // waiting on it does not hang.
        Assert.True(DownloadRig.Manager.DownloadTask(unit, true).IsCompleted);
    }

    [Fact]
    public void A_mode_2_routine_that_throws_reports_its_failure_like_the_others()
    {
        rig.Server.Serve(FilePath, content);
        // A plain file with the folder's name makes it impossible to create the folder, which
        // forces an exception inside the routine.
        var blocker = Path.Combine(rig.Folder, "not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");
        var unit = rig.Unit(FilePath, Path.Combine("not-a-folder", "file.bin"));

        var outcome = rig.Download(DownloadMode.Coroutine, unit, 10);

        Assert.False(outcome.Completed);
        Assert.Contains(rig.App.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == "DownloadCoroutine err " + unit.downUrl + " " + unit.savePath);
        rig.RunFor(2);
        Assert.Single(rig.Finals(unit));
    }

    /// <summary>
    /// The temporary file is needed before the body is requested, so the failure comes without any
    /// GET. Each mode writes its own error line and reports once.
    /// </summary>
    [Theory]
    [InlineData(DownloadMode.Chunk, "DownloadFileMac DownloadChunkCoroutine 1 ")]
    [InlineData(DownloadMode.HandlerFile, "DownloadCoroutineHandlerFile err ")]
    [InlineData(DownloadMode.Direct, "DownloadCoroutineHandlerFileDirect err ")]
    public void A_routine_whose_temporary_file_cannot_be_made_fails_once_with_its_error_line(DownloadMode mode, string errorLine)
    {
        var file = rig.Server.Serve(FilePath, content);
        File.WriteAllText(Path.Combine(rig.Folder, "not-a-folder"), "a file where the folder should be");
        var unit = rig.Unit(FilePath, Path.Combine("not-a-folder", "file.bin"));

        var outcome = rig.Download(mode, unit, 10);

        Assert.False(outcome.Completed);
        Assert.Equal(0, file.GetCount);
        Assert.Contains(rig.App.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(errorLine, StringComparison.Ordinal));
        if (mode == DownloadMode.Chunk)
        {
            Assert.StartsWith("下载中途出错:", outcome.Error);
        }
        else
        {
            Assert.Contains(rig.App.Logs.Entries, e => e.Message == errorLine + unit.downUrl + " " + unit.savePath);
            Assert.Equal("", outcome.Error);
        }

        rig.RunFor(2);
        Assert.Single(rig.Finals(unit));
        // A routine that ends by an exception must not leave the manager waiting for an answer.
        Assert.False(DownloadRig.Manager.HasAnswerPending);
    }

    /// <summary>
    /// A mobile data connection counts as active just like a local network; only NotReachable gives
    /// false.
    /// </summary>
    [Theory]
    [InlineData(Engine.App.NetworkReachability.NotReachable, false)]
    [InlineData(Engine.App.NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(Engine.App.NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    public void CheckNetworkActive_follows_the_device(Engine.App.NetworkReachability reachability, bool expected)
    {
        Engine.App.AppInfo.InternetReachability = reachability;
        Assert.Equal(expected, DownloadRig.Manager.CheckNetworkActive());
    }
}
