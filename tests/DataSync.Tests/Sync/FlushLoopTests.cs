/*
 * Runs the upload loop of DataSync against a local test server and checks what is sent, what stays
 * queued and which events fire. Update stores a value and queues its key, Start(true) switches the
 * loop on, and each flush sends the queued values in one request. A success takes the sent keys
 * off the list, a failure keeps them for the next round, and code 3010 switches flushing off until
 * the game settles it. Tests advance frames with RunFor and Until, and hold an answer back with a
 * gate to act in the middle of a flush.
 */
using Engine.Frames;
using Engine.Logging;
using Qv.Utils.DataSync;
using TestSupport;

namespace DataSync.Tests.Sync;

public sealed class FlushLoopTests : IDisposable
{
    private readonly SyncRig rig = new();
    private readonly List<Response<Dictionary<string, object?>>> successes = [];
    private readonly List<Response<Dictionary<string, object?>>> failures = [];

    /// <summary>
    /// These handlers are added before any a test adds, so an event is recorded even if a later
    /// handler throws.
    /// </summary>
    public FlushLoopTests()
    {
        rig.Sync.OnUpdateSuccess += successes.Add;
        rig.Sync.OnUpdateFail += failures.Add;
    }

    public void Dispose() => rig.Dispose();

    private DataSync<GameUser> Sync => rig.Sync;

    private List<string> Queue() => MmkvCore.ListGet("data_sync_service_todo");

    /// <summary>The stored change counter goes up the moment a flush starts.</summary>
    private long Counter => Sync.GetLong("opVersion", -1);

    [Fact]
    public void Values_queued_before_flushing_is_on_go_with_the_loops_next_check_in_one_request()
    {
        rig.Init(interval: 500);
        Sync.Update("coins", 5L);
        Sync.Update("coins", 6L);
        Sync.Update("note", "hi");
        // Flushing has not been switched on, so the queued values must stay put however long the
        // loop runs.
        rig.RunFor(2.5);
        Assert.Empty(rig.Puts);

        var startedAt = FrameClock.Time;
        Sync.Start(true);
        rig.Until(() => Counter == 1, "no flush started");
        var waited = FrameClock.Time - startedAt;
        rig.Until(() => successes.Count == 1, "the flush did not succeed");

        // Bounds the wait for the loop's next check at one second of frame time, with a little
        // slack for rounding.
        Assert.InRange(waited, 0, 1.0 + 1e-3);
        var body = SyncRig.Body(Assert.Single(rig.Puts));
        // The two coins changes give one property. The uuid and opVersion follow the queued keys
        // although nobody queued them.
        Assert.Equal(["coins", "note", "uuid", "opVersion"], body.Properties().Select(p => p.Name));
        Assert.Equal(6, (long)body["coins"]!);
        // The request carries the counter from before the flush, while the stored one already
        // stands at 1.
        Assert.Equal(0, (long)body["opVersion"]!);
        // The record's text fields start as the empty text.
        Assert.Equal("", (string)body["uuid"]!);
        Assert.Equal(6L, successes[0].Result!["coins"]);
        Assert.Empty(Queue());

        // With nothing queued the loop keeps looking and sends nothing.
        rig.RunFor(2);
        Assert.Single(rig.Puts);
        // Raw mode stores the value without queueing the key, so no request follows.
        Sync.Update("coins", 7L, UpdateMode.Raw);
        rig.RunFor(1);
        Assert.Single(rig.Puts);
        Assert.Equal(7L, Sync.GetLong("coins", 0));
    }

    [Fact]
    public void A_change_during_a_flush_stays_queued_for_the_next_one()
    {
        rig.Init(interval: 200);
        // The server gets the request but answers only once the gate is set, which keeps the flush
        // open for the steps between.
        var gate = rig.Hold("/user");
        Sync.Update("coins", 5L);
        Sync.Start(true);
        rig.Until(() => rig.Puts.Count == 1, "no flush sent");

        Sync.Update("coins", 9L);
        var second = Sync.FlushAsync();
        // A flush is already running, so this call returns a finished task and sends nothing of
        // its own.
        Assert.True(second.IsCompleted);
        gate.SetResult();
        rig.Until(() => successes.Count == 2, "the second flush did not succeed");

        Assert.Equal(2, rig.Puts.Count);
        // The first success removed only the entry it had sent. The entry queued behind it went
        // out next with the value 9.
        Assert.Equal(9, (long)SyncRig.Body(rig.Puts[1])["coins"]!);
        Assert.Empty(Queue());
    }

    /// <summary>
    /// Reset and Save empty the list while one entry is being sent. If the success still removed
    /// one entry, it would take gems, which was queued later and not sent. The third case ends that
    /// flush with an empty answer, to show that the mark does not reach the next flush.
    /// </summary>
    [Theory]
    [InlineData(false, """{"code":2000}""")]
    [InlineData(true, """{"code":2000}""")]
    [InlineData(false, "")]
    public void A_reset_or_save_during_a_flush_makes_its_success_remove_nothing_and_lasts_only_that_flush(bool save, string answer)
    {
        rig.Init(interval: 200);
        var gate = rig.Hold("/user", answer);
        Sync.Update("coins", 5L);
        Sync.Start(true);
        rig.Until(() => rig.Puts.Count == 1, "no flush sent");

        if (save)
        {
            Sync.Save(new Dictionary<string, object?> { ["coins"] = 1L });
        }
        else
        {
            Sync.Reset();
        }

        Sync.Update("gems", 1);
        gate.SetResult();
        rig.Until(() => successes.Count == 1, "the flush did not succeed");

        if (answer.Length == 0)
        {
            // The flush that broke off took the reset with it: the next one's success takes its keys off.
            Assert.Equal(1, Assert.Single(failures).Code);
            Assert.Equal(1, (long)SyncRig.Body(rig.Puts[1])["gems"]!);
            Assert.Empty(Queue());
        }
        else
        {
            // The answered flush left gems alone, so it is still waiting at this point.
            Assert.Equal(["gems"], Queue());
        }

        // Save wrote 1 and Reset went back to the default 0; the late answer must change neither.
        Assert.Equal(save ? 1L : 0L, Sync.GetLong("coins", -1));
    }

    [Fact]
    public void A_3010_switches_flushing_off_and_hands_both_sides_to_the_game()
    {
        rig.Init(interval: 200);
        rig.Answer("/user", """{"code":3010,"message":"later","result":{"coins":50,"opVersion":8}}""");
        Dictionary<string, object?>? server = null, local = null;
        // Stays unfinished until the test sets it, like a game waiting for the player's choice.
        var decided = new TaskCompletionSource();
        Sync.OnUpdateCrash += (s, l) =>
        {
            (server, local) = (s, l);
            return decided.Task;
        };
        Sync.Update("coins", 5L);
        Sync.Start(true);
        rig.Until(() => server != null, "OnUpdateCrash was not called");

        Sync.Update("coins", 6L);
        rig.RunFor(3);
        decided.SetResult();
        // Settling the conflict does not switch flushing on again by itself; the handler's side
        // would have to call Start(true).
        rig.RunFor(3);

        Assert.Single(rig.Puts);
        Assert.Equal(50L, server!["coins"]);
        // The local side holds the value that was sent, not the 6 set while the handler was
        // waiting.
        Assert.Equal(5L, local!["coins"]);
        // A 3010 removes nothing, so the sent entry stays. The change to 6 came while that entry
        // was held and was queued behind it.
        Assert.Equal(["coins", "coins"], Queue());
        Assert.Empty(successes);
        Assert.Empty(failures);
        // A conflict the game settles is part of its flow: no error line.
        Assert.DoesNotContain(rig.App.Logs.MessagesAt(LogLevel.Error), line => line.StartsWith("DataSync:", StringComparison.Ordinal));
    }

    /// <summary>
    /// With nobody to choose between the two sides, sending again could only meet the same
    /// conflict, so the loop must stop and say so once.
    /// </summary>
    [Fact]
    public void A_3010_no_handler_settles_is_one_error_line_and_flushing_stays_off()
    {
        rig.Init(interval: 200);
        rig.Answer("/user", """{"code":3010,"message":"later","result":{"coins":50,"opVersion":8}}""");
        Sync.Update("coins", 5L);
        Sync.Start(true);
        rig.Until(() => rig.App.Logs.MessagesAt(LogLevel.Error).Any(line => line.StartsWith("DataSync:", StringComparison.Ordinal)),
            "the unsettled 3010 was not logged as an error");

        Sync.Update("coins", 6L);
        rig.RunFor(3);

        Assert.Single(rig.Puts);
        // Unlike with a waiting handler, the flush is over here and holds nothing, so the second
        // change finds coins waiting and adds no entry.
        Assert.Equal(["coins"], Queue());
        Assert.Empty(successes);
        Assert.Empty(failures);
        Assert.Equal("DataSync: the server holds later data (3010) and no OnUpdateCrash handler settles it; flushing is off.",
            Assert.Single(rig.App.Logs.MessagesAt(LogLevel.Error), line => line.StartsWith("DataSync:", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_request_carries_the_counter_before_the_flush_and_a_failure_keeps_the_values_queued()
    {
        rig.Init(interval: 200);
        Sync.Update("opVersion", 4L, UpdateMode.Raw);
        var gate = rig.Hold("/user", """{"code":5000,"message":"busy"}""");
        Sync.Update("coins", 5L);
        Sync.Start(true);
        rig.Until(() => rig.Puts.Count == 1, "no flush sent");

        // The counter rose from 4 to 5 as the flush started, before any answer came.
        Assert.Equal(5, Counter);
        gate.SetResult();
        rig.Until(() => successes.Count == 1, "the values were not sent again");

        Assert.Equal(5000, failures[0].Code);
        Assert.Equal("busy", failures[0].Message);
        Assert.Equal(5L, failures[0].Result!["coins"]);
        // A failed flush does not turn the counter back: the first request carries 4, the repeat
        // carries 5, and the counter ends at 6.
        Assert.Equal([4L, 5L], rig.Puts.Select(p => (long)SyncRig.Body(p)["opVersion"]!));
        Assert.Equal(5, (long)SyncRig.Body(rig.Puts[1])["coins"]!);
        Assert.Equal(6, Counter);
    }

    /// <summary>
    /// Each row names a kind of bad answer, the code expected in the failure and a part of its
    /// message. Code 1 marks a flush without a usable reply, whereas a reply such as 5000 passes on
    /// its own code.
    /// </summary>
    public static TheoryData<string, int, string> BadAnswers => new()
    {
        { "empty", 1, "empty" },
        { "null", 1, "empty" },
        { "html", 1, "Unexpected character" },
        { "500", 1, "500" },
        { "stall", 1, "timed out" },
        { "refused", 1, "Cannot connect" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_flush_that_gets_no_usable_reply_is_code_1_and_the_loop_sends_again(string answer, int code, string message)
    {
        // Only the stalled request may time out: a loaded machine can take over a second for any answer.
        if (answer == "stall")
        {
            DataSyncSettings.Set(DataSyncSettings.RequestTimeoutSecondsName, "1");
        }

        // Nothing listens on this port, so the connection is refused at once and no time-out is
        // needed.
        var refused = $"http://127.0.0.1:{LoopbackServer.UnusedPort()}";
        if (answer == "refused")
        {
            // The second address answers: each request takes the next address.
            rig.Init(200, 3, refused, rig.Server.BaseUrl);
        }
        else
        {
            rig.Init(interval: 200);
        }

        switch (answer)
        {
            case "empty":
                rig.Answer("/user", "");
                break;
            case "null":
                rig.Answer("/user", "null");
                break;
            case "html":
                rig.Answer("/user", "<html><body>maintenance</body></html>");
                break;
            case "500":
                rig.Answer("/user", "{}", 500);
                break;
            case "stall":
                // Does not answer at all; the delay ends only when the client gives up and the
                // request is aborted.
                rig.Then("/user", context => Task.Delay(Timeout.Infinite, context.RequestAborted));
                break;
        }

        Sync.Update("coins", 5L);
        Sync.Start(true);
        rig.Until(() => failures.Count == 1, "the flush did not fail");
        // The loop sends again only frames later, so the next request gets the usual time-out.
        DataSyncSettings.Reset();
        rig.Until(() => successes.Count == 1, "the loop did not send again");

        var failure = Assert.Single(failures);
        Assert.Equal(code, failure.Code);
        Assert.Contains(message, failure.Message);
        // The failure hands over the values that were not delivered, and they go out again with
        // the next flush.
        Assert.Equal(5L, failure.Result!["coins"]);
        Assert.Empty(Queue());
        Assert.Contains(rig.App.Logs.MessagesAt(LogLevel.Error), line => line.StartsWith("DataSync:"));
    }

    /// <summary>
    /// The server has the data once it answers with success, so an exception in a handler must not
    /// count as a failed flush or cause a second request. Both handlers throw only once, so that
    /// the rounds after them can show the loop still running.
    /// </summary>
    [Fact]
    public void A_flush_the_server_took_is_one_success_whatever_its_handler_throws_and_a_throwing_fail_handler_is_logged()
    {
        rig.Init(interval: 200);
        var throwOnSuccess = true;
        Sync.OnUpdateSuccess += _ =>
        {
            if (throwOnSuccess)
            {
                throwOnSuccess = false;
                throw new InvalidOperationException("success handler broke");
            }
        };
        var throwOnFail = true;
        Sync.OnUpdateFail += _ =>
        {
            if (throwOnFail)
            {
                throwOnFail = false;
                throw new InvalidOperationException("fail handler broke");
            }
        };

        Sync.Update("coins", 5L);
        Sync.Start(true);
        // The list is filled before the throwing handler runs, so the flag is awaited as well.
        rig.Until(() => successes.Count == 1 && !throwOnSuccess, "the flush did not succeed");
        rig.RunFor(1);
        Assert.Empty(failures);
        Assert.Empty(Queue());
        Assert.Single(rig.Puts);
        Assert.Contains(rig.App.Logs.MessagesAt(LogLevel.Error), line => line == "DataSync: a handler of OnUpdateSuccess failed: success handler broke");

        rig.Answer("/user", """{"code":5000}""");
        Sync.Update("coins", 6L);
        // The failed flush and its broken handler come first; a second success proves that the
        // loop survived both.
        rig.Until(() => successes.Count == 2, "the loop stopped");

        Assert.Equal(5000, Assert.Single(failures).Code);
        Assert.Contains(rig.App.Logs.MessagesAt(LogLevel.Error), line => line == "DataSync: a handler of OnUpdateFail failed: fail handler broke");
        Assert.Empty(Queue());
    }

    [Fact]
    public void Changes_while_flushing_is_off_queue_each_key_once_also_after_a_restart_and_go_with_their_last_value()
    {
        rig.Init(interval: 200);
        for (var i = 1; i <= 300; i++)
        {
            // 600 updates touch two keys, so the list must end with two entries, not grow with
            // each change.
            Sync.Update("coins", (long)i);
            Sync.Update("note", $"n{i}");
        }

        rig.Store.Reopen();
        var restarted = DataSync<GameUser>.NewInstance();
        restarted.Init(3, [rig.Server.BaseUrl], 200);
        // The constructor subscribed to the rig's instance only, so this one needs its own
        // handler.
        restarted.OnUpdateSuccess += successes.Add;
        restarted.Update("coins", 301L);
        Assert.Equal(["coins", "note"], Queue());

        restarted.Start(true);
        rig.Until(() => successes.Count == 1, "the flush did not succeed");
        var body = SyncRig.Body(Assert.Single(rig.Puts));
        // Values are read when the flush starts: coins has the change made after the restart, note
        // the last one before it.
        Assert.Equal(301, (long)body["coins"]!);
        Assert.Equal("n300", (string)body["note"]!);
        Assert.Empty(Queue());
    }

    [Fact]
    public void A_failed_flush_compacts_a_long_upload_list_with_repeats()
    {
        // 150 entries of three keys, as an earlier version left them while it could not flush.
        MmkvCore.Put("data_sync_service_todo", string.Concat(Enumerable.Range(0, 150).Select(i => ",0" + new[] { "coins", "idfv", "fbId" }[i % 3])));
        rig.Init(interval: 200);
        rig.Answer("/user", """{"code":5000}""");
        // Holds the second request, so the list can be inspected after the failure and before a
        // success empties it.
        var gate = rig.Hold("/user");
        Sync.Start(true);
        rig.Until(() => failures.Count == 1, "the flush did not fail");

        // 150 entries shrink to one for each key, in the order of their first occurrence.
        Assert.Equal(["coins", "idfv", "fbId"], Queue());
        gate.SetResult();
        rig.Until(() => successes.Count == 1, "the next flush did not succeed");
        Assert.Empty(Queue());
        Assert.Equal(["coins", "idfv", "fbId", "uuid", "opVersion"], SyncRig.Body(rig.Puts[1]).Properties().Select(p => p.Name));
    }

    /// <summary>
    /// The task of FlushAsync includes the game's handler, so a caller that awaits it knows the
    /// conflict is settled.
    /// </summary>
    [Fact]
    public void A_flush_that_gets_3010_ends_only_when_the_games_handler_has_settled_it()
    {
        rig.Init(interval: 100);
        rig.Answer("/user", """{"code":3010,"result":{"coins":50,"opVersion":8}}""");
        var settled = new TaskCompletionSource();
        var called = false;
        Sync.OnUpdateCrash += (_, _) =>
        {
            called = true;
            return settled.Task;
        };
        Sync.Update("coins", 5L);
        Sync.Start(true);
        // Taken before the answer arrives, so this task belongs to the flush that will get the
        // 3010.
        var flush = Sync.FlushAsync();
        rig.Until(() => called, "OnUpdateCrash was not called");

        // The game settles it, switching flushing on as a merge does, while its task still runs.
        Sync.Start(true);
        Sync.Update("coins", 6L);
        rig.RunFor(2);
        Assert.False(flush.IsCompleted);
        // Flushing is on again and a change is queued, yet no second request may start while the
        // first flush waits for the handler.
        Assert.Single(rig.Puts);

        settled.SetResult();
        rig.Until(() => flush.IsCompleted && rig.Puts.Count == 2, "the flush did not end with the handler");
        Assert.Equal(6, (long)SyncRig.Body(rig.Puts[1])["coins"]!);
    }

    [Fact]
    public void The_queue_and_the_counter_outlive_a_restart()
    {
        rig.Init(interval: 200);
        rig.Answer("/user", """{"code":5000}""");
        Sync.Update("coins", 5L);
        Sync.Start(true);
        rig.Until(() => failures.Count == 1, "the first flush did not fail");
        // Stops the first instance, which would otherwise send the queue again itself.
        Sync.Start(false);

        rig.Store.Reopen();
        var restarted = DataSync<GameUser>.NewInstance();
        restarted.Init(3, [rig.Server.BaseUrl], 200);
        // The failed flush raised the counter to 1, and the new instance reads that from the
        // store.
        Assert.Equal(1L, restarted.GetLong("opVersion", 0));
        restarted.Start(true);
        rig.Until(() => rig.Puts.Count == 2 && Queue().Count == 0, "the restarted sync did not send the queue");

        var body = SyncRig.Body(rig.Puts[1]);
        Assert.Equal(5, (long)body["coins"]!);
        // Again the counter from before the flush: the restarted instance goes on from 1 and does
        // not begin at 0.
        Assert.Equal(1, (long)body["opVersion"]!);
    }
}
