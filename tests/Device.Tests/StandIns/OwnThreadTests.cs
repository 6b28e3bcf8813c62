/*
 * Checks that OwnThread outlives failing work: an exception is logged as an error and the queue
 * goes on.
 */
using Device.StandIns;
using Engine.Logging;
using TestSupport;

namespace Device.Tests.StandIns;

public sealed class OwnThreadTests : IDisposable
{
    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void Failing_work_is_logged_naming_the_thread_and_the_method_and_later_work_still_runs()
    {
        using var thread = new OwnThread("Example native thread");
        var ranAfter = false;

        // Passed as a named method, not a lambda, because the log line has to contain its full
        // name.
        thread.Run(FailingWork);
        thread.Run(() => ranAfter = true);
        // Waits for both pieces of work; without it the asserts could run before the thread had
        // got to them.
        thread.Flush();

        Assert.True(ranAfter);
        var line = Assert.Single(app.Logs.MessagesAt(LogLevel.Error));
        Assert.StartsWith(
            "Device: work on the thread Example native thread (Device.Tests.StandIns.OwnThreadTests.FailingWork) failed: System.InvalidOperationException: the native side failed",
            line);
    }

    private static void FailingWork() => throw new InvalidOperationException("the native side failed");
}
