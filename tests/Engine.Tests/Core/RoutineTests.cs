/*
 * Checks when routines take their steps and how they end. Bodies are local iterators that write
 * marks such as "two@1", a word and the frame number, so one list comparison covers both order and
 * timing. StartRoutine runs a body up to its first yield at once, and each frame run by the test
 * app then advances it as its yielded value allows. The later tests end routines by stopping,
 * destroying, throwing or loading a scene, and check that cleanup happens and other routines go
 * on.
 */
using System.Collections;
using Engine.Frames;
using Engine.Routines;
using Engine.Scene;
using TestSupport;

namespace Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly List<string> journal = new();
    private readonly Recorder host;

    /// <summary>
    /// Field initializers run before this body, so the app exists when the host is created. The
    /// host gets no journal, so its own hooks write nothing and the list holds only marks.
    /// </summary>
    public RoutineTests() => host = new SceneObject("Host").AddComponent<Recorder>();

    public void Dispose() => app.Dispose();

    private sealed class Done : AsyncOperation
    {
        public bool Finished { get; set; }

        public override bool IsDone => Finished;
    }

    /// <summary>
    /// Marks made before the first frame carry the number 0.
    /// </summary>
    private void Mark(string what) => journal.Add($"{what}@{FrameClock.FrameCount}");

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_each_plain_yield_waits_one_frame()
    {
        IEnumerator Body()
        {
            Mark("one");
            yield return null;
            Mark("two");
            yield return null;
            Mark("three");
        }

        var routine = host.StartRoutine(Body());
        Assert.Equal(new[] { "one@0" }, journal);

        // The body ends in frame 2; the third frame shows that nothing runs after the end.
        app.RunFrames(3);

        Assert.Equal(new[] { "one@0", "two@1", "three@2" }, journal);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void A_routine_started_during_a_frame_does_not_advance_again_in_that_frame()
    {
        IEnumerator Body()
        {
            Mark("first");
            yield return null;
            Mark("second");
        }

        // Updates come before routine steps within a frame, so a routine started here could be
        // picked up again in frame 1. The expected "second@2" rules that out.
        host.OnUpdate = () =>
        {
            host.OnUpdate = null;
            host.StartRoutine(Body());
        };
        app.RunFrames(2);

        Assert.Equal(new[] { "first@1", "second@2" }, journal);
    }

    [Fact]
    public void Nested_routines_run_inline_and_the_parent_resumes_in_the_step_the_child_ends()
    {
        IEnumerator Child()
        {
            Mark("child start");
            yield return null;
            Mark("child end");
        }

        IEnumerator Parent()
        {
            Mark("parent start");
            // Yielding an enumerator runs it as a nested routine. Going in and coming back cost no
            // frame: the child starts in frame 0 with its parent, and the parent goes on in frame
            // 1, where the child ends.
            yield return Child();
            Mark("parent after child");
            yield return null;
            Mark("parent end");
        }

        host.StartRoutine(Parent());
        app.RunFrames(3);

        Assert.Equal(
            new[] { "parent start@0", "child start@0", "child end@1", "parent after child@1", "parent end@2" },
            journal);
    }

    /// <summary>
    /// The expected frame is the wait divided by the frame time: 1.0 / 0.25 gives 4, and half a
    /// second at 60 frames per second gives 30. A wait of zero still takes one frame.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.1f, 10)]
    [InlineData(1.0f, 0.25f, 4)]
    [InlineData(0.5f, 1f / 60f, 30)]
    [InlineData(0f, 0.1f, 1)]
    public void Waits_count_frame_time(float seconds, float deltaTime, int expectedFrame)
    {
        IEnumerator Body()
        {
            yield return new WaitSeconds(seconds);
            Mark("resumed");
        }

        host.StartRoutine(Body());
        // The three spare frames let a late resume appear with its real frame number instead of as
        // an empty list.
        app.RunFrames(expectedFrame + 3, deltaTime);

        Assert.Equal(new[] { $"resumed@{expectedFrame}" }, journal);
    }

    [Fact]
    public void A_routine_waiting_on_an_operation_resumes_in_the_first_frame_it_is_done()
    {
        var operation = new Done();

        IEnumerator Body()
        {
            yield return operation;
            Mark("resumed");
        }

        host.StartRoutine(Body());
        app.RunFrames(3);
        // Set between frames 3 and 4, so frame 4 is the first that can see the operation done.
        operation.Finished = true;
        app.RunFrames(2);

        Assert.Equal(new[] { "resumed@4" }, journal);
    }

    [Fact]
    public void A_throwing_step_is_logged_and_ends_only_that_routine()
    {
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("step failed");
        }

        IEnumerator Healthy()
        {
            for (var i = 0; i < 3; i++)
            {
                Mark("healthy");
                yield return null;
            }
        }

        var failing = host.StartRoutine(Failing());
        host.StartRoutine(Healthy());
        app.RunFrames(3);

        // A routine that failed counts as done, so code waiting for it need not tell failure from
        // a normal end.
        Assert.True(failing.IsDone);
        Assert.Equal(new[] { "healthy@0", "healthy@1", "healthy@2" }, journal);
        Assert.Contains(app.Logs.Entries, e => e.Message.Contains("step failed"));
    }

    [Fact]
    public void Routines_die_with_their_component()
    {
        IEnumerator Forever()
        {
            while (true)
            {
                Mark("tick");
                yield return null;
            }
        }

        var routine = host.StartRoutine(Forever());
        app.Tick();
        // Destruction waits for the end of frame 2, after the routine steps, so "tick@2" is still
        // written.
        SceneObject.Destroy(host.SceneObject);

        // The object goes at the end of the next frame; its routine takes no step after that.
        app.RunFrames(3);

        Assert.True(routine.IsDone);
        Assert.Equal(new[] { "tick@0", "tick@1", "tick@2" }, journal);
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("component destroyed")]
    [InlineData("nested step threw")]
    public void A_routine_cut_short_runs_the_finally_blocks_of_every_enumerator_on_its_stack(string how)
    {
        IEnumerator Inner()
        {
            try
            {
                yield return null;
                if (how == "nested step threw")
                {
                    throw new InvalidOperationException("inner failed");
                }

                // Holds the destroyed case here: the routine takes its step in frame 1 before the
                // object goes, and without this yield it would reach the mark below.
                yield return null;
                Mark("inner ran on");
            }
            finally
            {
                Mark("inner released");
            }
        }

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
                Mark("outer ran on");
            }
            finally
            {
                Mark("outer released");
            }
        }

        var routine = host.StartRoutine(Outer());
        // The throwing case needs no branch, because Inner throws by itself in frame 1.
        switch (how)
        {
            case "stopped":
                routine.Stop();
                break;
            case "component destroyed":
                SceneObject.Destroy(host.SceneObject);
                break;
        }

        app.RunFrames(3);

        Assert.True(routine.IsDone);
        // Stop runs the finally blocks inside the call, before any frame, hence 0. The other two
        // cases end during frame 1.
        var released = how == "stopped" ? 0 : 1;
        // The inner enumerator is released before the outer one, the reverse of the order in which
        // they were entered.
        Assert.Equal(new[] { $"inner released@{released}", $"outer released@{released}" }, journal);
    }

    [Theory]
    [InlineData("stops every routine", false)]
    [InlineData("stops itself", false)]
    [InlineData("destroys its object at once", false)]
    [InlineData("loads a new scene", false)]
    [InlineData("stops every routine", true)]
    [InlineData("destroys its object at once", true)]
    public void A_step_that_ends_its_own_routine_ends_it_and_the_frame_goes_on(string how, bool inFirstStep)
    {
        // Declared ahead because the body uses it, yet assigned only when StartRoutine returns.
        // During the first step it is still null, so "stops itself" is tried only in a later step.
        Routine? self = null;
        IEnumerator Ending()
        {
            if (!inFirstStep)
            {
                yield return null;
            }

            switch (how)
            {
                case "stops every routine":
                    host.StopAllRoutines();
                    break;
                case "stops itself":
                    self!.Stop();
                    break;
                case "destroys its object at once":
                    SceneObject.DestroyImmediate(host.SceneObject);
                    break;
                default:
                    SceneGraph.LoadNewScene();
                    break;
            }

            // Ending the routine does not cut off the step in progress: the code after the call
            // still runs, and the routine only takes no further step.
            Mark("ended");
        }

        var later = new SceneObject("Later");
        // Loading a new scene removes the host, so the object that proves the frame goes on must
        // be kept across loads.
        later.KeepAcrossSceneLoads();
        later.AddComponent<Recorder>().StartRoutine(Frames());
        IEnumerator Frames()
        {
            while (true)
            {
                Mark("other");
                yield return null;
            }
        }

        self = host.StartRoutine(Ending());
        app.RunFrames(2);

        Assert.True(self.IsDone);
        Assert.Contains(inFirstStep ? "ended@0" : "ended@1", journal);
        // Reaching frame 2 shows that the other routine still advances after the ending step,
        // whichever way that step ended its own.
        Assert.Contains("other@2", journal);
    }
}
