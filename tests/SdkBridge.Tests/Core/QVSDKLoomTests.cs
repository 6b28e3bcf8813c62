/*
 * Checks how the SDK's main-thread dispatcher numbers, cancels and runs queued work, and that it
 * stays apart from the framework's own Loom. A test queues closures made by Record, moves time on
 * through app, then compares the names that landed in ran with what should have run. Both
 * dispatchers are reached as singletons, so state must not pass from one test to the next: xUnit
 * builds a new instance of the class for each case, which gives a fresh TestApp and an empty list,
 * and Dispose ends that app afterwards.
 */
using Engine.Logging;
using Engine.Scene;
using QUARVEL.QVSDKFramework;
using QVGameFramework.Core;
using TestSupport;

namespace SdkBridge.Tests.Core;

public sealed class QVSDKLoomTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly List<string> ran = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Returns a closure and adds nothing itself; the name reaches ran when a dispatcher invokes
    /// the action, so the list holds names in the order of execution, not of queueing.
    /// </summary>
    private Action Record(string name) => () => ran.Add(name);

    [Fact]
    public void The_sdk_dispatcher_and_the_frameworks_live_under_their_own_roots_with_their_own_ids()
    {
        // Has to come before the first GetInstance, which creates the instance; it also fails if a
        // dispatcher is left over from an earlier test.
        Assert.False(QVSDKLoom.HasInstance());
        var sdkLoom = QVSDKLoom.GetInstance();
        var loom = Loom.GetInstance();

        Assert.Same(sdkLoom, QVSDKLoom.Instance);
        Assert.Equal("QVSDKMonoSingleton/QVSDKLoom", sdkLoom.SceneObject.Path);
        Assert.Equal("MonoSingleton/Loom", loom.SceneObject.Path);
        // The expected order follows the order of the two GetInstance calls above: the SDK root
        // first, then the framework's.
        Assert.Equal(new[] { "QVSDKMonoSingleton", "MonoSingleton" }, SceneGraph.Roots.Select(r => r.Name));
        Assert.All(SceneGraph.Roots, r => Assert.True(r.KeptAcrossSceneLoads));

        // Each starts at 1; the timed and next-frame queues of one dispatcher share its counter.
        Assert.Equal(1, sdkLoom.QueueOnMainThread(Record("sdk 1")));
        Assert.Equal(1, loom.QueueOnMainThread(Record("loom 1")));
        Assert.Equal(2, loom.QueueOnMainThread(Record("loom 2")));
        Assert.Equal(3, loom.QueueOnMainThreadNextFrame(Record("loom 3")));
        Assert.Equal(2, sdkLoom.QueueOnMainThreadNextFrame(Record("sdk 2")));
    }

    /// <summary>
    /// Ids repeat across dispatchers, which is what the rows exploit. Id 2 on the sdk timed queue
    /// matches nothing, though loom 2 holds that number on the other dispatcher, so all four
    /// actions still run. Id 1 on the loom next-frame queue belongs to a timed item, so nothing is
    /// dropped there either. The names are listed in sorted order, because the test sorts what ran.
    /// </summary>
    public static TheoryData<string, int, string[]> Cancels => new()
    {
        // Which dispatcher cancels which id, and what still runs of sdk 1 (timed), loom 1, loom 2 (timed), loom 3 (next frame).
        { "sdk timed", 1, new[] { "loom 1", "loom 2", "loom 3" } },
        { "sdk timed", 2, new[] { "loom 1", "loom 2", "loom 3", "sdk 1" } },
        { "sdk next-frame", 3, new[] { "loom 1", "loom 2", "loom 3", "sdk 1" } },
        { "loom timed", 1, new[] { "loom 2", "loom 3", "sdk 1" } },
        { "loom next-frame", 1, new[] { "loom 1", "loom 2", "loom 3", "sdk 1" } },
    };

    [Theory]
    [MemberData(nameof(Cancels))]
    public void A_cancel_reaches_only_the_dispatcher_and_queue_it_is_made_on(string canceller, int id, string[] stillRunning)
    {
        var sdkLoom = QVSDKLoom.GetInstance();
        var loom = Loom.GetInstance();
        sdkLoom.QueueOnMainThread(Record("sdk 1"));
        loom.QueueOnMainThread(Record("loom 1"));
        loom.QueueOnMainThread(Record("loom 2"));
        loom.QueueOnMainThreadNextFrame(Record("loom 3"));

        // The last arm stands for "loom next-frame" but takes any unknown name too, so a new kind
        // of row needs an arm of its own.
        Action<int> cancel = canceller switch
        {
            "sdk timed" => sdkLoom.CancelQueueOnMainThreadByID,
            "sdk next-frame" => sdkLoom.CancelQueueOnMainThreadNextFrameByID,
            "loom timed" => loom.CancelQueueOnMainThreadByID,
            _ => loom.CancelQueueOnMainThreadNextFrameByID,
        };
        cancel(id);
        // The cancel is made before any frame has run. Three frames then leave room for the
        // undelayed timed items and for the next-frame item, which comes one pass later.
        app.RunFrames(3);

        // Sorting removes the order in which the two dispatchers ran, so this checks which actions
        // survived and not their sequence.
        Assert.Equal(stillRunning, ran.Order());
    }

    [Theory]
    // The sdk dispatcher's own queues: id 1 is timed, id 2 next-frame; a cancel looks only in the queue it names.
    [InlineData("timed", 1, new[] { "next 2" })]
    [InlineData("timed", 2, new[] { "next 2", "timed 1" })]
    [InlineData("next-frame", 2, new[] { "timed 1" })]
    [InlineData("next-frame", 1, new[] { "next 2", "timed 1" })]
    public void A_cancel_on_the_sdk_dispatcher_drops_only_from_the_queue_it_names(string queue, int id, string[] stillRunning)
    {
        var sdkLoom = QVSDKLoom.GetInstance();
        // The ids are asserted because the rows depend on them: 1 has to be the timed item and 2
        // the next-frame item for a cancel with the wrong number to be a real miss.
        Assert.Equal(1, sdkLoom.QueueOnMainThread(Record("timed 1")));
        Assert.Equal(2, sdkLoom.QueueOnMainThreadNextFrame(Record("next 2")));

        if (queue == "timed")
        {
            sdkLoom.CancelQueueOnMainThreadByID(id);
        }
        else
        {
            sdkLoom.CancelQueueOnMainThreadNextFrameByID(id);
        }

        app.RunFrames(3);

        Assert.Equal(stillRunning, ran.Order());
    }

    [Fact]
    public void The_sdk_core_ships_in_its_own_assembly()
    {
        Assert.Equal("QVSDKCallBackCore", typeof(QVSDKLoom).Assembly.GetName().Name);
        Assert.Equal("QVSDKCallBackCore", typeof(QVSDKMonoSingleton<>).Assembly.GetName().Name);
        Assert.Equal("QUARVEL.QVSDKFramework", typeof(QVSDKLoom).Namespace);
    }

    [Fact]
    public void The_sdk_dispatcher_runs_due_timed_items_in_order_then_next_frame_items_in_reverse()
    {
        var sdkLoom = QVSDKLoom.GetInstance();
        // The next-frame items are queued first on purpose, so that running tA before them cannot
        // be explained by queueing order.
        sdkLoom.QueueOnMainThreadNextFrame(Record("nA"));
        sdkLoom.QueueOnMainThreadNextFrame(Record("nB"));
        sdkLoom.QueueOnMainThread(Record("tA"));
        sdkLoom.QueueOnMainThread(Record("tB"), 0.25f);

        // Time is now 0.1: tA has no delay and is due, tB waits for 0.25, and nA and nB wait for
        // the following pass.
        app.Tick(0.1f);
        Assert.Equal(new[] { "tA" }, ran);
        // A negative delay counts as already due, so tC runs in the next pass, ahead of the
        // next-frame items, which then run last in, first out: nB, nA.
        sdkLoom.QueueOnMainThread(Record("tC"), -1f);
        app.Tick(0.1f);
        Assert.Equal(new[] { "tA", "tC", "nB", "nA" }, ran);
        // The third tick brings the time to about 0.3, past the 0.25 of tB; after the second it
        // was about 0.2 and tB had to stay queued.
        app.Tick(0.1f);
        Assert.Equal(new[] { "tA", "tC", "nB", "nA", "tB" }, ran);
    }

    [Fact]
    public void A_failing_action_loses_no_other_work_and_the_frame_still_counts()
    {
        var sdkLoom = QVSDKLoom.GetInstance();
        sdkLoom.QueueOnMainThread(Record("before"));
        // Placed between two recording actions, so the test sees both that earlier work is kept
        // and that the pass goes on after the exception.
        sdkLoom.QueueOnMainThread(() => throw new InvalidOperationException("reward table missing"));
        sdkLoom.QueueOnMainThread(Record("after"));
        // Queued before the failing pass: due in the pass after it, which needs that pass to have counted.
        sdkLoom.QueueOnMainThreadNextFrame(Record("next frame"));

        app.Tick();
        Assert.Equal(new[] { "before", "after" }, ran);
        // Exactly one entry at error level is allowed; entries at other levels do not matter. It
        // must carry both the dispatcher's name and the exception's text.
        var error = Assert.Single(app.Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("QVSDKLoom", error.Message);
        Assert.Contains("reward table missing", error.Message);

        app.Tick();
        Assert.Equal(new[] { "before", "after", "next frame" }, ran);
    }

    [Fact]
    public void Background_work_runs_off_the_main_thread_and_reports_back_through_the_queue()
    {
        var sdkLoom = QVSDKLoom.GetInstance();
        var mainThread = Environment.CurrentManagedThreadId;
        // Both ids start as null, so a value shows that the closure really ran; the wait below
        // uses reportThread as its signal.
        int? workerThread = null;
        int? reportThread = null;

        sdkLoom.RunAsync(() =>
        {
            workerThread = Environment.CurrentManagedThreadId;
            sdkLoom.QueueOnMainThread(() => reportThread = Environment.CurrentManagedThreadId);
        });

        // The report is queued from the worker and has to run on this thread, so frames must be
        // run here while waiting. By the time reportThread is set, workerThread has been written
        // too, since the worker sets it before queueing.
        Assert.True(app.WaitUntil(() => reportThread != null));
        Assert.NotEqual(mainThread, workerThread);
        Assert.Equal(mainThread, reportThread);
    }

    [Fact]
    public void After_destroying_the_instance_a_fresh_one_starts_again_under_the_same_root()
    {
        var first = QVSDKLoom.GetInstance();
        // With a delay of 5 the item is still waiting when its instance is destroyed; the final
        // list expects no trace of it.
        first.QueueOnMainThread(Record("lost"), 5f);
        QVSDKLoom.DestroyInstance();
        // A frame passes between destroying the instance and asking for another, so a request
        // within the same frame is not covered here.
        app.Tick();

        var second = QVSDKLoom.GetInstance();
        Assert.NotSame(first, second);
        // Id 1 again shows that the counter belongs to the instance; a counter shared between
        // instances would give 2.
        Assert.Equal(1, second.QueueOnMainThread(Record("fresh")));
        app.RunFrames(2);

        // Fails if the second instance brings a second root with it. The framework's Loom is not
        // requested in this test, so its root is not expected.
        var root = Assert.Single(SceneGraph.Roots);
        Assert.Same(root, second.SceneObject.Parent);
        Assert.Equal(new[] { "fresh" }, ran);
    }
}
