/*
 * Checks the dispatchers that carry actions from any thread to the main thread. An action goes
 * either into a timed queue, which runs it once its delay is used up, or into a next-frame queue,
 * and one tick of the test app is one pass over both. Tests shared by all kinds go through
 * DispatcherKind and sort the recorded names, because the order within a pass differs between
 * kinds; tests of exact order or cancelling address one class or a pair. Ids, errors, background
 * work and separate instances are covered in the same way.
 */
using System.Collections.Concurrent;
using Engine.Logging;
using Engine.Scene;
using TestSupport;
using V1 = QVGameFramework.Core;
using V3 = QVGameFrameworkV3.Core;

namespace Framework.Tests.Core;

public sealed class DispatcherTests : IDisposable
{
    private readonly TestApp app = new();
    /// <summary>
    /// A plain list without a lock, which is enough because recorded actions run on the thread that
    /// ticks the app. Counting across threads below uses Interlocked instead.
    /// </summary>
    private readonly List<string> ran = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// These must match the names in DispatcherKind letter for letter, since Named looks them up.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "Loom", "LoomV2", "v3 LoomV2" };

    private Action Record(string name) => () => ran.Add(name);

    [Fact]
    public void Loom_runs_timed_items_in_queueing_order_then_next_frame_items_in_reverse()
    {
        var loom = V1.Loom.GetInstance();
        // The next-frame items are queued first on purpose, so the result cannot be explained by
        // queueing order alone.
        loom.QueueOnMainThreadNextFrame(Record("nA"));
        loom.QueueOnMainThreadNextFrame(Record("nB"));
        loom.QueueOnMainThreadNextFrame(Record("nC"));
        loom.QueueOnMainThread(Record("tA"));
        loom.QueueOnMainThread(Record("tB"));
        loom.QueueOnMainThread(Record("tC"));

        app.Tick();
        // Next-frame items queued before the first pass are not part of it; they become due in the
        // second.
        Assert.Equal(new[] { "tA", "tB", "tC" }, ran);

        // Due in the same pass as the next-frame items: the timed one still goes first.
        loom.QueueOnMainThread(Record("tD"));
        app.Tick();
        Assert.Equal(new[] { "tA", "tB", "tC", "tD", "nC", "nB", "nA" }, ran);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_queued_item_runs_exactly_once(string kindName)
    {
        var kind = DispatcherKind.Named(kindName);
        kind.QueueNextFrame(Record("n1"));
        kind.Queue(Record("t1"), 0);
        kind.QueueNextFrame(Record("n2"));
        kind.Queue(Record("t2"), 0);

        app.Tick();
        // Sorted before comparing, because only what ran is common to all kinds, not the order.
        Assert.Equal(new[] { "t1", "t2" }, ran.Order());
        app.RunFrames(3);
        // The extra passes would show an item that ran twice as a duplicate name in the list.
        Assert.Equal(new[] { "n1", "n2", "t1", "t2" }, ran.Order());
    }

    public static TheoryData<string, float, float, int> Delays()
    {
        var data = new TheoryData<string, float, float, int>();
        foreach (var kind in new[] { "Loom", "LoomV2", "v3 LoomV2" })
        {
            // Zero and negative delays are due in the very first pass.
            data.Add(kind, 0f, 0.1f, 1);
            data.Add(kind, -1f, 0.1f, 1);
            // 0.25 minus two frames of 0.125 is exactly 0 in binary floating point, so a delay
            // that reaches zero counts as used up and no third pass is needed.
            data.Add(kind, 0.25f, 0.125f, 2);
            // 0.3 minus 0.25 leaves about 0.05 after the first pass, and the second takes it below
            // zero. The item runs in that pass and is not held back for the exact moment.
            data.Add(kind, 0.3f, 0.25f, 2);
            data.Add(kind, 1f, 0.25f, 4);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Delays))]
    public void A_timed_item_runs_in_the_first_pass_that_uses_up_its_delay(string kindName, float dt, float frame, int expectedPass)
    {
        var kind = DispatcherKind.Named(kindName);
        var ranInPass = 0;
        var pass = 0;
        // The lambda captures the variable pass itself, not its value now, and the loop below
        // counts with that same variable. The action therefore stores the number of the pass it
        // runs in; 0 would mean it never ran.
        kind.Queue(() => ranInPass = pass, dt);

        for (pass = 1; pass <= 6; pass++)
        {
            app.Tick(frame);
        }

        Assert.Equal(expectedPass, ranInPass);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_next_frame_item_queued_by_an_action_waits_for_the_next_pass(string kindName)
    {
        var kind = DispatcherKind.Named(kindName);
        kind.Queue(() =>
        {
            ran.Add("outer");
            kind.QueueNextFrame(Record("inner"));
            // Even a timed item without delay has to wait when it is queued during a pass, so an
            // action that queues itself again cannot keep one pass going forever.
            kind.Queue(Record("timed inner"), 0);
        }, 0);

        app.Tick();
        Assert.Equal(new[] { "outer" }, ran);
        app.Tick();
        Assert.Equal(new[] { "inner", "outer", "timed inner" }, ran.Order());
    }

    [Fact]
    public void Loom_cancels_drop_items_at_the_next_pass()
    {
        var loom = V1.Loom.GetInstance();
        var timed = loom.QueueOnMainThread(Record("timed"), 0.5f);
        var next = loom.QueueOnMainThreadNextFrame(Record("next"));
        var kept = loom.QueueOnMainThreadNextFrame(Record("kept"));
        var keptTimed = loom.QueueOnMainThread(Record("kept timed"), 0);

        loom.CancelQueueOnMainThreadByID(timed);
        loom.CancelQueueOnMainThreadNextFrameByID(next);
        loom.CancelQueueOnMainThreadByID(kept);              // wrong queue: removes nothing
        loom.CancelQueueOnMainThreadNextFrameByID(keptTimed); // wrong queue: removes nothing
        // An id that was never handed out is ignored without an exception.
        loom.CancelQueueOnMainThreadByID(999);

        app.RunFrames(60);
        // Unsorted on purpose: "kept timed" runs in the first pass and "kept" in the second.
        Assert.Equal(new[] { "kept timed", "kept" }, ran);
    }

    [Theory]
    [InlineData("LoomV2")]
    [InlineData("v3 LoomV2")]
    public void LoomV2_cancels_at_once_and_says_whether_the_item_was_waiting(string kindName)
    {
        var kind = DispatcherKind.Named(kindName);
        var timed = kind.Queue(Record("timed"), 0.5f);
        var next = kind.QueueNextFrame(Record("next"));
        var kept = kind.QueueNextFrame(Record("kept"));
        var keptTimed = kind.Queue(Record("kept timed"), 0);

        Assert.True(kind.CancelTimed(timed));
        // The first cancel has already removed the item, so the same id now reports false.
        Assert.False(kind.CancelTimed(timed));
        Assert.True(kind.CancelNextFrame(next));
        Assert.False(kind.CancelNextFrame(next));
        // The id exists, but in the other queue. Each cancel method searches its own queue only,
        // and the item still runs, as the last check shows.
        Assert.False(kind.CancelTimed(kept));
        Assert.False(kind.CancelNextFrame(keptTimed));
        Assert.False(kind.CancelTimed(999));

        app.RunFrames(60);
        Assert.Equal(new[] { "kept", "kept timed" }, ran.Order());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_item_already_taken_to_run_is_not_cancelled(string kindName)
    {
        var kind = DispatcherKind.Named(kindName);
        // Has to exist before the first action is queued, because that action captures it. By the
        // time the pass runs it holds the real id, not 0.
        var second = 0;
        kind.Queue(() =>
        {
            ran.Add("first");
            // Loom reports null and the other kinds report false, so the check only rules out
            // true. Both items are due in the same pass and were taken out together, which puts
            // the second beyond the reach of a cancel.
            Assert.NotEqual(true, kind.CancelTimed(second));
        }, 0);
        second = kind.Queue(Record("second"), 0);

        app.RunFrames(2);
        Assert.Equal(new[] { "first", "second" }, ran);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Ids_start_at_one_and_are_consecutive_over_both_queues(string kindName)
    {
        var kind = DispatcherKind.Named(kindName);
        Assert.Equal(1, kind.Queue(() => { }, 0));
        // One counter serves both queues, so an id never occurs in the timed and the next-frame
        // queue at once.
        Assert.Equal(2, kind.QueueNextFrame(() => { }));
        Assert.Equal(3, kind.Queue(() => { }, 1));
        app.RunFrames(2);
        // Running the queues empty does not reset the counter.
        Assert.Equal(4, kind.QueueNextFrame(() => { }));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Ids_from_many_threads_are_unique_and_every_item_runs(string kindName)
    {
        const int threads = 8;
        const int perThread = 2000;
        var kind = DispatcherKind.Named(kindName);
        // Creates the dispatcher on the main thread before the workers start, so they only look up
        // an existing instance and do not compete to create it.
        kind.GetInstance();
        var runs = 0;
        var ids = new ConcurrentBag<int>();
        using var start = new ManualResetEventSlim();

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // All threads wait at this gate and are released together, which makes their calls
            // overlap as much as possible.
            start.Wait();
            for (var i = 0; i < perThread; i++)
            {
                // Alternates between the queues; even threads begin with the timed one and odd
                // threads with the next-frame one, so both are under load from the start. Each
                // thread adds 1000 items to either queue.
                ids.Add((i + t) % 2 == 0
                    ? kind.Queue(() => Interlocked.Increment(ref runs), 0)
                    : kind.QueueNextFrame(() => Interlocked.Increment(ref runs)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        start.Set();
        workers.ForEach(w => w.Join());

        // 8 × 2000 ids, sorted, must be exactly 1 to 16000. A duplicate or a gap would break the
        // sequence.
        Assert.Equal(Enumerable.Range(1, threads * perThread), ids.Order());
        // The first pass runs the timed items and the second the next-frame ones.
        app.RunFrames(2);
        Assert.Equal(threads * perThread, runs);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_throwing_action_is_logged_and_loses_no_other_work(string kindName)
    {
        var kind = DispatcherKind.Named(kindName);
        kind.Queue(Record("before"), 0);
        var failing = kind.Queue(() => throw new InvalidOperationException("boom"), 0);
        kind.Queue(Record("after"), 0);
        kind.QueueNextFrame(Record("next"));

        app.Tick();
        Assert.Equal(new[] { "after", "before" }, ran.Order());
        // The counter moves on although an action threw, so the exception does not cut the pass
        // short.
        Assert.Equal(1, kind.FrameCounter());
        var error = Assert.Single(app.Logs.MessagesAt(LogLevel.Error));
        // The log names the class without its edition: "v3 LoomV2" splits into two parts and the
        // last one is used, while "Loom" has just one. The failing item was queued second, so its
        // id in the message is 2.
        Assert.StartsWith($"{kindName.Split(' ')[^1]}: queued action {failing} failed: System.InvalidOperationException: boom", error);

        // The pass counted, so the next-frame item queued before it is due in the very next pass.
        app.Tick();
        Assert.Equal(new[] { "after", "before", "next" }, ran.Order());
        Assert.Equal(2, kind.FrameCounter());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_background_action_that_throws_is_logged(string kindName)
    {
        var kind = DispatcherKind.Named(kindName);

        kind.RunAsync(() => throw new InvalidOperationException("background boom"));

        // The log entry is written by a pool thread at an unknown time, so the test polls for it
        // up to a limit. No tick is involved, as the error does not travel through the queues.
        Assert.True(SpinWait.SpinUntil(() => app.Logs.MessagesAt(LogLevel.Error).Any(), RealTimeWait.Limit));
        var error = Assert.Single(app.Logs.MessagesAt(LogLevel.Error));
        Assert.StartsWith("RunAsync: the background action failed: System.InvalidOperationException: background boom", error);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_absent_action_is_refused_when_queued(string kindName)
    {
        var kind = DispatcherKind.Named(kindName);
        Assert.Throws<ArgumentNullException>(() => kind.Queue(null!, 0));
        Assert.Throws<ArgumentNullException>(() => kind.QueueNextFrame(null!));
        Assert.Throws<ArgumentNullException>(() => kind.RunAsync(null!));
        // The refused calls used up no id, so the first accepted item still gets 1.
        Assert.Equal(1, kind.Queue(() => { }, 0));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void RunAsync_runs_on_a_background_pool_thread_and_results_come_back_through_the_queue(string kindName)
    {
        var kind = DispatcherKind.Named(kindName);
        // The test thread is also the one that ticks the app, so it stands for the main thread.
        var mainThread = Environment.CurrentManagedThreadId;
        using var done = new ManualResetEventSlim();
        var background = false;
        var pooled = false;
        var workerThread = 0;
        var resultThread = 0;

        kind.RunAsync(() =>
        {
            background = Thread.CurrentThread.IsBackground;
            pooled = Thread.CurrentThread.IsThreadPoolThread;
            workerThread = Environment.CurrentManagedThreadId;
            kind.QueueNextFrame(() => resultThread = Environment.CurrentManagedThreadId);
            // Signalled last, so once the wait below returns, the values are written and the
            // result item is queued. Signalling earlier could let both passes go by before the
            // item arrives.
            done.Set();
        });

        Assert.True(done.Wait(RealTimeWait.Limit));
        Assert.True(background);
        Assert.True(pooled);
        Assert.NotEqual(mainThread, workerThread);
        app.RunFrames(2);
        Assert.Equal(mainThread, resultThread);
    }

    [Fact]
    public void Dispatchers_of_both_editions_live_apart_under_one_root()
    {
        var loom = V1.Loom.GetInstance();
        var first = V1.LoomV2.GetInstance();
        var third = V3.LoomV2.GetInstance();

        var root = Assert.Single(SceneGraph.Roots);
        Assert.Equal("MonoSingleton", root.Name);
        // Children appear in the order in which the instances were requested. The two LoomV2
        // objects share a name and can only be told apart by the instance check below.
        Assert.Equal(new[] { "Loom", "LoomV2", "LoomV2" }, root.Children.Select(c => c.Name));
        Assert.Equal(new[] { loom.SceneObject, first.SceneObject, third.SceneObject }, root.Children);

        // Each dispatcher numbers its items itself, so all three hand out 1. Cancelling 1 on the
        // third one leaves the items of the others in place.
        Assert.Equal(1, first.QueueOnMainThread(Record("first"), 0.5f));
        Assert.Equal(1, third.QueueOnMainThread(Record("third"), 0.5f));
        Assert.Equal(1, loom.QueueOnMainThread(Record("loom"), 0.5f));
        Assert.True(third.CancelQueueOnMainThreadByID(1));
        Assert.False(third.CancelQueueOnMainThreadByID(1));

        // Two frames of 0.25 use up the delay of 0.5 in the second pass.
        app.RunFrames(2, 0.25f);
        Assert.Equal(new[] { "first", "loom" }, ran.Order());

        // A fresh edition-3 dispatcher started later counts its own passes.
        V3.LoomV2.DestroyInstance();
        app.Tick();
        V3.LoomV2.GetInstance();
        app.Tick();
        Assert.Equal(1, V3.LoomV2.GetInstance().Queues.FrameCounter);
        // The first LoomV2 was never destroyed and counted all passes: two from RunFrames and one
        // for each of the two ticks. The new third one saw only the last.
        Assert.Equal(4, first.Queues.FrameCounter);
    }
}
