/*
 * Drives the engine one frame at a time through the test app and checks in what order a frame does
 * its work and on which thread. Components, a renderer and posted delegates append to one shared
 * journal, which most tests compare as a whole list, so a missing, extra or misplaced step fails
 * the test. The remaining tests note thread ids, frame counts or completion to show where and when
 * posted or awaiting code comes back. xUnit creates a new instance for each test, so app and
 * journal start fresh, and disposing the instance disposes the app.
 */
using System.Collections;
using Engine.Frames;
using Engine.Native;
using Engine.Rendering;
using Engine.Scene;
using TestSupport;

namespace Engine.Tests.Core;

public sealed class FrameLoopTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly List<string> journal = new();

    public void Dispose() => app.Dispose();

    private sealed class JournalRenderer : IRenderer
    {
        public required List<string> Journal { get; init; }

        public void Render() => Journal.Add("draw");
    }

    /// <summary>
    /// Receives a native message through a private method that nothing here calls directly: the
    /// post names the object "Listener" and the method "OnNative", and both strings must match.
    /// </summary>
    private sealed class Listener : Component
    {
        public List<string>? Journal { get; set; }

        private void OnNative(string text) => Journal?.Add("native " + text);
    }

    /// <summary>
    /// The journal is set only after AddComponent has returned. OnCreate has run by then and found
    /// it null, which is why no expected list holds a "create" line.
    /// </summary>
    private Recorder Add(string name, string tag, SceneObject? parent = null)
    {
        var recorder = new SceneObject(name, parent).AddComponent<Recorder>();
        recorder.Journal = journal;
        recorder.Tag = tag;
        return recorder;
    }

    [Fact]
    public void A_frame_runs_starts_updates_routines_posted_work_messages_destroys_then_drawing()
    {
        EngineLoop.Renderer = new JournalRenderer { Journal = journal };
        var a = Add("A", "a");
        var b = Add("B", "b");
        var listener = new SceneObject("Listener").AddComponent<Listener>();
        listener.Journal = journal;
        // The first step runs inside this call, so "routine step 1" is written before the journal
        // is cleared and only step 2 belongs to the frame.
        a.StartRoutine(Steps());
        SynchronizationContext.Current!.Post(_ => journal.Add("posted"), null);
        NativeMessages.Post("Listener", "OnNative", "hello");
        // Destroy is asked for during the update but carried out late in the frame: "destroyed b"
        // is expected after the posted work and the native message.
        b.OnUpdate = () => SceneObject.Destroy(b.SceneObject);
        journal.Clear();

        app.Tick();

        Assert.Equal(
            new[] { "start a", "start b", "update a", "update b", "routine step 2", "posted", "native hello", "destroyed b", "draw" },
            journal);
        Assert.Equal(1, FrameClock.FrameCount);

        IEnumerator Steps()
        {
            journal.Add("routine step 1");
            yield return null;
            journal.Add("routine step 2");
            yield return null;
        }
    }

    [Fact]
    public void Per_frame_hooks_run_in_creation_order_and_a_failing_hook_does_not_stop_the_frame()
    {
        var first = Add("First", "1");
        Add("Second", "2");
        Add("Third", "3");
        // The recorder writes its update line before it invokes OnUpdate, so "update 1" is
        // expected even though the hook throws.
        first.OnUpdate = () => throw new InvalidOperationException("hook failed");
        app.Tick();
        journal.Clear();

        // The second frame holds no start lines, and the hook throws again in it. This shows that
        // a failure neither stops later components nor switches off the failing one.
        app.Tick();

        Assert.Equal(new[] { "update 1", "update 2", "update 3" }, journal);
        Assert.Contains(app.Logs.Entries, e => e.Message.Contains("hook failed"));
    }

    [Fact]
    public void Components_added_during_a_frame_start_on_the_next_frame_and_inactive_ones_wait()
    {
        var host = Add("Host", "host");
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        // The child is active itself but sits under an inactive parent, which is enough to hold
        // back both its start and its updates.
        Add("Child", "child", hidden);
        host.OnUpdate = () =>
        {
            // Clearing the hook first keeps "Late" from being added again in each later frame.
            host.OnUpdate = null;
            Add("Late", "late");
        };

        app.Tick();
        Assert.Equal(new[] { "start host", "update host" }, journal);

        journal.Clear();
        app.Tick();
        Assert.Equal(new[] { "start late", "update host", "update late" }, journal);

        journal.Clear();
        hidden.SetActive(true);
        app.Tick();
        // The child starts last but updates before "late", because updates follow creation order
        // and not the order of starting.
        Assert.Equal(new[] { "start child", "update host", "update child", "update late" }, journal);
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_in_posting_order()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var context = SynchronizationContext.Current!;
        var seen = new List<(int Value, int Thread)>();
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                // A for loop has one variable for all its passes. Without this copy, the delegates
                // would read it after the loop ended and would all see 50.
                var value = i;
                context.Post(_ => seen.Add((value, Environment.CurrentManagedThreadId)), null);
            }
        });
        worker.Start();
        // Joining first means that all 50 posts are queued before the check, so an empty list
        // proves that posting runs nothing on the worker. It also leaves the unsynchronized list
        // to the main thread.
        worker.Join();

        Assert.Empty(seen);
        app.Tick();

        Assert.Equal(Enumerable.Range(0, 50), seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
    }

    [Fact]
    public async Task Async_code_resumes_on_the_main_thread_after_frame_time_delays()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var resumedAtFrame = -1L;
        var resumedOnThread = -1;

        async Task WaitHalfASecond()
        {
            await FrameTime.Delay(0.5f);
            resumedAtFrame = FrameClock.FrameCount;
            resumedOnThread = Environment.CurrentManagedThreadId;
        }

        var task = WaitHalfASecond();
        // Four frames of 0.1 s make 0.4 s, short of the 0.5 s delay; the fifth reaches it, hence
        // frame 5 below.
        app.RunFrames(4, 0.1f);
        Assert.False(task.IsCompleted);
        app.Tick(0.1f);

        Assert.True(task.IsCompleted);
        Assert.Equal(5, resumedAtFrame);
        Assert.Equal(mainThread, resumedOnThread);
        // The task has finished by now, so this waits for nothing but would rethrow an exception
        // it ended with.
        await task;
    }

    /// <summary>Finishes on its third ask, as a request finishing on its own thread may between two asks.</summary>
    private sealed class FinishesOnThirdAsk : Routines.AsyncOperation
    {
        private int asks;

        /// <summary>
        /// Reading the property changes it: the first two reads give false, the third and later
        /// ones true.
        /// </summary>
        public override bool IsDone => ++asks >= 3;
    }

    [Fact]
    public void An_awaited_operation_that_finishes_between_two_asks_still_resumes_its_awaiter()
    {
        var resumed = false;

        async Task AwaitIt()
        {
            await new FinishesOnThirdAsk();
            resumed = true;
        }

        var task = AwaitIt();
        app.RunFrames(3);

        Assert.True(resumed);
        Assert.True(task.IsCompleted);
    }
}
