/*
 * Makes one piece of user code fail at a time and checks the error line that the engine logs for
 * it. Faulty throws from whichever hook its static FailIn names, while the other tests use a
 * failing renderer, a posted delegate or a continuation. Each test runs a frame and requires
 * exactly one error line, so a failure that is lost or logged twice is caught. Expected texts are
 * matched as prefixes or fragments, since the exception's own text follows.
 */
using System.Collections;
using Engine.Frames;
using Engine.Logging;
using Engine.Native;
using Engine.Rendering;
using Engine.Routines;
using Engine.Scene;
using TestSupport;

namespace Engine.Tests.Core;

/// <summary>A failing hook's error line names the hook, the component's type and its object's path.</summary>
public sealed class HookFailureLogTests : IDisposable
{
    private readonly TestApp app = new();

    public void Dispose()
    {
        // The static value outlives the test instance, so it is cleared before the app is
        // disposed; no hook that runs during disposal can then throw.
        Faulty.FailIn = null;
        app.Dispose();
    }

    private sealed class Faulty : Component
    {
        /// <summary>
        /// Static because OnCreate runs inside AddComponent, before a test has an instance on which
        /// to set it.
        /// </summary>
        public static string? FailIn { get; set; }

        protected override void OnCreate() => FailAt("OnCreate");

        protected override void Start() => FailAt("Start");

        protected override void Update() => FailAt("Update");

        protected override void OnDestroyed() => FailAt("OnDestroyed");

        private void OnNative(string text) => FailAt("native message handler OnNative");

        public IEnumerator Failing()
        {
            FailAt("step of routine");
            yield return null;
        }

        /// <summary>
        /// Throws only when the enumerator is ended. Stopping it while it waits at the yield
        /// disposes it, and disposal runs the finally block.
        /// </summary>
        public IEnumerator FailingAtItsEnd()
        {
            try
            {
                yield return null;
            }
            finally
            {
                FailAt("end of routine");
            }
        }

        /// <summary>
        /// Throws only for the selected hook, so one run can pass through every hook and still
        /// produce a single failure.
        /// </summary>
        private static void FailAt(string hook)
        {
            if (FailIn == hook)
            {
                throw new InvalidOperationException("failed in " + hook);
            }
        }
    }

    private sealed class FailingRenderer : IRenderer
    {
        public void Render() => throw new InvalidOperationException("failed in drawing");
    }

    private sealed class Finished : AsyncOperation
    {
        public override bool IsDone => true;
    }

    /// <summary>
    /// A named method rather than a lambda, so that the test can expect its exact name in the log
    /// line.
    /// </summary>
    private static void FailingContinuation() => throw new InvalidOperationException("failed in a continuation");

    /// <summary>
    /// The first value selects the failing hook and ends the exception message; the second is how
    /// the log must name it. Routine labels also carry the iterator method, such as Faulty.Failing.
    /// </summary>
    [Theory]
    [InlineData("OnCreate", "OnCreate of Engine.Tests.Core.HookFailureLogTests+Faulty")]
    [InlineData("Start", "Start of Engine.Tests.Core.HookFailureLogTests+Faulty")]
    [InlineData("Update", "Update of Engine.Tests.Core.HookFailureLogTests+Faulty")]
    [InlineData("OnDestroyed", "OnDestroyed of Engine.Tests.Core.HookFailureLogTests+Faulty")]
    [InlineData("native message handler OnNative", "native message handler OnNative of Engine.Tests.Core.HookFailureLogTests+Faulty")]
    [InlineData("step of routine", "step of routine Engine.Tests.Core.HookFailureLogTests+Faulty.Failing of Engine.Tests.Core.HookFailureLogTests+Faulty")]
    [InlineData("end of routine", "end of routine Engine.Tests.Core.HookFailureLogTests+Faulty.FailingAtItsEnd of Engine.Tests.Core.HookFailureLogTests+Faulty")]
    public void A_failing_hook_is_logged_in_one_line_with_its_component_and_object(string hook, string named)
    {
        // Must come before AddComponent, or the OnCreate case would not fail.
        Faulty.FailIn = hook;
        var parent = new SceneObject("Root");
        // The line break in the name checks escaping: the path must show a backslash and an n, so
        // that the message stays on one line.
        var faulty = new SceneObject("Holder\n", parent).AddComponent<Faulty>();
        // The first step of Failing runs inside StartRoutine, so in its case Stop meets a routine
        // that has already ended. FailingAtItsEnd is still waiting at its yield, and Stop makes
        // its finally block throw.
        faulty.StartRoutine(hook == "end of routine" ? faulty.FailingAtItsEnd() : faulty.Failing()).Stop();
        NativeMessages.Post("Root/Holder\n", "OnNative", "x");
        app.Tick();
        // Destroying the parent at once takes the child with it, which brings the OnDestroyed case
        // to its failure before the log is read.
        SceneObject.DestroyImmediate(parent);

        var line = Assert.Single(app.Logs.MessagesAt(LogLevel.Error));
        Assert.StartsWith($"Engine: {named} on \"Root/Holder\\n\" failed: System.InvalidOperationException: failed in {hook}", line);
    }

    [Fact]
    public void A_failing_drawing_names_the_renderer_and_the_frame()
    {
        EngineLoop.Renderer = new FailingRenderer();
        app.Tick();

        var line = Assert.Single(app.Logs.MessagesAt(LogLevel.Error));
        Assert.StartsWith(
            "Engine: drawing of frame 1 by Engine.Tests.Core.HookFailureLogTests+FailingRenderer failed: System.InvalidOperationException: failed in drawing", line);
    }

    [Fact]
    public void Failing_posted_work_names_its_method()
    {
        EngineLoop.Context.Post(_ => throw new InvalidOperationException("failed in posted work"), null);
        app.Tick();

        var line = Assert.Single(app.Logs.MessagesAt(LogLevel.Error));
        // The name of a lambda's method is not fixed, so the check stops after the enclosing type
        // and the next one picks up at the closing bracket.
        Assert.StartsWith("Engine: work posted to the main thread (Engine.Tests.Core.HookFailureLogTests+<>c.", line);
        Assert.Contains(") failed: System.InvalidOperationException: failed in posted work", line);
    }

    [Fact]
    public void A_failing_continuation_names_the_awaited_operation_and_its_method()
    {
        // The operation is already done when the continuation is registered by hand; the log is
        // read after a frame has given it the chance to run.
        new Finished().GetAwaiter().OnCompleted(FailingContinuation);
        app.Tick();

        var line = Assert.Single(app.Logs.MessagesAt(LogLevel.Error));
        Assert.StartsWith("Engine: the continuation awaiting Engine.Tests.Core.HookFailureLogTests+Finished " +
            "(Engine.Tests.Core.HookFailureLogTests.FailingContinuation) failed: System.InvalidOperationException: failed in a continuation", line);
    }
}
