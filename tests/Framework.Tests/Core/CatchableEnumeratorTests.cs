/*
 * Tests the wrapper that turns an exception inside a routine into a log line, a normal end and a
 * round of callbacks. Small iterator methods act as the routine bodies; they and the callbacks
 * write to one shared event list, whose order is what most tests compare. Some tests call MoveNext
 * by hand, while others start the wrapper on a scene component and let the test app run frames.
 * Nested routines matter most: a failing child must also end its parents, with callbacks running
 * from the inside out.
 */
using System.Collections;
using Engine.Logging;
using Engine.Routines;
using Engine.Scene;
using QVGameFramework.Core;
using TestSupport;

namespace Framework.Tests.Core;

public sealed class CatchableEnumeratorTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly List<string> events = new();
    private readonly Passenger host;

    /// <summary>
    /// Field initialisers run before the constructor body, so the test app already exists when the
    /// scene object is created.
    /// </summary>
    public CatchableEnumeratorTests() => host = new SceneObject("Host").AddComponent<Passenger>();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Steps count from 1, so the default failAt of 0 never fails. The throw comes before the step
    /// is recorded: Steps(4, failAt: 2) leaves only "step 1", and "end" appears only if the loop
    /// runs out.
    /// </summary>
    private IEnumerator Steps(int count, int failAt = 0, string message = "boom")
    {
        for (var i = 1; i <= count; i++)
        {
            if (i == failAt)
            {
                throw new InvalidOperationException(message);
            }

            events.Add("step " + i);
            yield return null;
        }

        events.Add("end");
    }

    /// <summary>
    /// Records "after" only if it is resumed once the nested value is done, so its absence shows
    /// that a failing child ended this routine too.
    /// </summary>
    private IEnumerator Waiting(string name, object nested)
    {
        events.Add(name + " before");
        yield return nested;
        events.Add(name + " after");
    }

    [Fact]
    public void ARoutineThatEndsNormallyCallsNoCallback()
    {
        var wrapper = new CatchableEnumerator(Steps(3), () => events.Add("callback"));

        // Three yields give three times true; the fourth call runs the code after the loop and
        // returns false. The comparison itself drives the lazy Select, so the events are complete
        // only after this line.
        Assert.Equal(new[] { true, true, true, false }, Enumerable.Range(0, 4).Select(_ => wrapper.MoveNext()));
        Assert.Equal(new[] { "step 1", "step 2", "step 3", "end" }, events);
        Assert.Empty(app.Logs.Entries);
    }

    [Fact]
    public void AFailingStepIsLoggedByItsMessageAndEndsTheRoutineWithTheCallbacks()
    {
        var routine = host.StartRoutine(new CatchableEnumerator(Steps(4, failAt: 2), () => events.Add("callback")));
        app.RunFrames(5);

        Assert.True(routine.IsDone);
        Assert.Equal(new[] { "step 1", "callback" }, events);
        Assert.Equal(new[] { "boom" }, app.Logs.Messages);
        Assert.Equal(LogLevel.Error, Assert.Single(app.Logs.Entries).Level);
    }

    [Fact]
    public void AFailingPlainNestedRoutineEndsTheOuterOneOnce()
    {
        // The child is handed over without a wrapper of its own. Its failure still ends the outer
        // routine, which can only happen if the wrapper guards the nested enumerators it yields.
        host.StartRoutine(new CatchableEnumerator(Waiting("outer", Steps(3, failAt: 2, message: "inner broke")),
            () => events.Add("outer callback")));
        app.RunFrames(5);

        Assert.Equal(new[] { "outer before", "step 1", "outer callback" }, events);
        Assert.Equal(new[] { "inner broke" }, app.Logs.Messages);
    }

    public static TheoryData<int> Depths => new() { 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Depths))]
    public void EachLevelsCallbacksRunOnceFromTheInnermostOut(int depth)
    {
        // Level 1 is the outermost; the innermost level fails in its second step.
        IEnumerator body = Steps(3, failAt: 2, message: "deep");
        // Builds the nest from the inside out. With depth 2, the failing steps are wrapped as
        // level 2, a waiting routine yields that wrapper, and level 1 wraps the waiting routine.
        // Level 1 stays a bare wrapper because it is what the host starts.
        for (var level = depth; level >= 1; level--)
        {
            // Declared inside the loop so that each callback captures its own name; capturing the
            // loop variable would make them all report its final value.
            var name = "level " + level;
            var wrapped = new CatchableEnumerator(body, () => events.Add(name + " callback"));
            body = level == 1 ? wrapped : Waiting(name, wrapped);
        }

        host.StartRoutine(body);
        app.RunFrames(5);

        var callbacks = events.Where(e => e.EndsWith("callback", StringComparison.Ordinal)).ToList();
        // For depth 3 the expected order is level 3, level 2, level 1. The single "deep" message
        // below shows that the outer levels pass the failure on without logging it again.
        Assert.Equal(Enumerable.Range(1, depth).Reverse().Select(l => $"level {l} callback"), callbacks);
        Assert.DoesNotContain(events, e => e.EndsWith("after", StringComparison.Ordinal) || e == "end");
        Assert.Equal(new[] { "deep" }, app.Logs.Messages);
    }

    [Fact]
    public void PlainRoutinesNestedInPlainRoutinesAreWrappedAtEveryLevel()
    {
        // The failure happens two levels down in routines that have no callbacks, and still
        // reaches the only callback, at the top. Neither waiting routine gets to its "after"
        // event.
        host.StartRoutine(new CatchableEnumerator(
            Waiting("a", Waiting("b", Steps(2, failAt: 1))), () => events.Add("a callback")));
        app.RunFrames(3);

        Assert.Equal(new[] { "a before", "b before", "a callback" }, events);
        Assert.Equal(new[] { "boom" }, app.Logs.Messages);
    }

    [Fact]
    public void AnEngineWaitIsPassedOnUnchanged()
    {
        var wait = new WaitSeconds(0.5f);
        var wrapper = new CatchableEnumerator(Waiting("w", wait));
        Assert.True(wrapper.MoveNext());
        // The engine has to see the very same wait object; a wrapper around it would not be
        // recognised as a wait.
        Assert.Same(wait, wrapper.Current);

        var routine = host.StartRoutine(new CatchableEnumerator(Waiting("engine", new WaitSeconds(0.5f))));
        // Two frames of 0.125 make 0.25 seconds, short of the 0.5 second wait. The next three
        // bring the total to 0.625 and let the routine finish.
        app.RunFrames(2, 0.125f);
        Assert.DoesNotContain("engine after", events);
        app.RunFrames(3, 0.125f);
        Assert.Contains("engine after", events);
        Assert.True(routine.IsDone);
    }

    /// <summary>
    /// The finally block runs only if the body has been entered, either when it ends or when the
    /// iterator is disposed while paused at a yield.
    /// </summary>
    private IEnumerator Guarded(string name, object? nested = null)
    {
        try
        {
            yield return nested;
            yield return null;
            events.Add(name + " ran on");
        }
        finally
        {
            events.Add(name + " released");
        }
    }

    [Fact]
    public void AWrappedRoutineCutShortOrEndedByItsChildsFailureRunsItsFinallyBlocks()
    {
        var stopped = host.StartRoutine(new CatchableEnumerator(Guarded("stopped")));
        // No frame has run yet and the finally block is still expected to run. An iterator that
        // was never advanced would skip it, so starting a routine already carries it to its first
        // yield.
        stopped.Stop();
        host.StartRoutine(new CatchableEnumerator(Guarded("parent", Steps(2, failAt: 1)), () => events.Add("parent callback")));
        app.RunFrames(3);

        // The parent's finally block comes before its callback, so callbacks can count on the
        // routine having released what it held.
        Assert.Equal(new[] { "stopped released", "parent released", "parent callback" }, events);
    }

    private IEnumerator BrokenCleanUp(object nested)
    {
        try
        {
            yield return nested;
            events.Add("ran on");
        }
        finally
        {
            events.Add("clean-up");
            throw new InvalidOperationException("clean-up broke");
        }
    }

    [Fact]
    public void AFinallyBlockThatThrowsWhenAChildFailedIsLoggedAndTheCallbacksStillRun()
    {
        var routine = host.StartRoutine(new CatchableEnumerator(BrokenCleanUp(Steps(2, failAt: 1)), () => events.Add("callback")));
        app.RunFrames(3);

        Assert.True(routine.IsDone);
        Assert.Equal(new[] { "clean-up", "callback" }, events);
        // The child's failure is logged first and the clean-up failure second. The second
        // exception neither reaches the host nor keeps the callback from running.
        Assert.Equal(new[] { "boom", "clean-up broke" }, app.Logs.Messages);
        Assert.All(app.Logs.Entries, e => Assert.Equal(LogLevel.Error, e.Level));
    }

    [Fact]
    public void BoundCallbacksRunInTheOrderTheyWereBound()
    {
        Action twice = () => events.Add("twice");
        var wrapper = new CatchableEnumerator(Steps(2, failAt: 1), () => events.Add("constructor"));
        wrapper.BindExceptionCallback(() => events.Add("bound"));
        wrapper.BindExceptionCallback(twice);
        // Binding the same delegate again adds another call, as the list is not reduced to
        // distinct callbacks. The one given to the constructor runs first.
        wrapper.BindExceptionCallback(twice);

        Assert.False(wrapper.MoveNext());
        Assert.Equal(new[] { "constructor", "bound", "twice", "twice" }, events);
    }

    [Fact]
    public void WithoutCallbacksAFailureEndsQuietlyApartFromTheLogLine()
    {
        var routine = host.StartRoutine(new CatchableEnumerator(Steps(3, failAt: 2)));
        app.RunFrames(3);

        Assert.True(routine.IsDone);
        Assert.Equal(new[] { "boom" }, app.Logs.Messages);
    }

    [Fact]
    public void AfterAChildFailedEveryFurtherAdvanceCallsTheCallbacksAgain()
    {
        var outer = new CatchableEnumerator(Waiting("outer", Steps(2, failAt: 1)), () => events.Add("callback"));
        Assert.True(outer.MoveNext());
        // The test plays the host here: it takes the child from Current and advances it itself.
        // Current holds a guarded child, so the failing step returns false instead of throwing.
        var inner = (IEnumerator)outer.Current!;
        Assert.False(inner.MoveNext());

        Assert.False(outer.MoveNext());
        // The failed state is kept and the callbacks are not cleared after use, so a caller that
        // advances an ended wrapper triggers them again.
        Assert.False(outer.MoveNext());
        Assert.Equal(2, events.Count(e => e == "callback"));
    }

    [Fact]
    public void AFailingCallbackReachesTheCaller()
    {
        var wrapper = new CatchableEnumerator(Steps(2, failAt: 1), () => throw new InvalidOperationException("callback broke"));
        // Exceptions from callbacks are not caught. The routine's own failure is logged before the
        // callbacks run, which is why "boom" is in the log and the callback's message is not.
        var error = Assert.Throws<InvalidOperationException>(() => wrapper.MoveNext());
        Assert.Equal("callback broke", error.Message);
        Assert.Equal(new[] { "boom" }, app.Logs.Messages);
    }

    [Fact]
    public void ResetIsForwarded()
    {
        var numbers = new List<int> { 1, 2 }.GetEnumerator();
        // The list enumerator is a struct, so it is boxed once and the wrapper works on that box.
        // A list is used because iterator methods do not support Reset.
        IEnumerator boxed = numbers;
        var wrapper = new CatchableEnumerator(boxed);
        Assert.True(wrapper.MoveNext());
        Assert.Equal(1, wrapper.Current);
        wrapper.Reset();
        Assert.True(wrapper.MoveNext());
        Assert.Equal(1, wrapper.Current);
    }
}
