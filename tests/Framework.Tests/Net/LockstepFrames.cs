using Engine.Frames;
using TestSupport;

namespace Framework.Tests.Net;

/// <summary>
/// Steps frames of a fixed length and, after each, waits in real time until nothing it is told about is
/// pending (requests the helpers sent, download jobs out), so each attempt is answered within the frame
/// that sent it and retries, callbacks and their frame times come out the same on every run.
/// </summary>
internal sealed class LockstepFrames
{
    /// <summary>Exact in binary: eight frames are one second of frame time.</summary>
    public const float FrameSeconds = 0.125f;

    private readonly TestApp app;
    private readonly Func<bool> answerPending;
    private readonly TimeSpan deadline;
    private readonly string lateMessage;

    /// <param name="pendingWhat">What the failure says is late, before "within N s of wall time".</param>
    public LockstepFrames(TestApp app, Func<bool> answerPending, double deadlineSeconds = 60,
        string pendingWhat = "A request got no answer")
    {
        this.app = app;
        this.answerPending = answerPending;
        deadline = TimeSpan.FromSeconds(deadlineSeconds);
        lateMessage = $"{pendingWhat} within {deadlineSeconds} s of wall time.";
    }

    public static double Time => FrameClock.Time;

    /// <summary>Waits (wall time, no frames) until no sent request is still waiting for its answer.</summary>
    public void Settle()
    {
        var end = DateTime.UtcNow + deadline;
        while (answerPending())
        {
            Assert.True(DateTime.UtcNow < end, lateMessage);
            Thread.Sleep(1);
        }
    }

    public void Tick()
    {
        app.Tick(FrameSeconds);
        Settle();
    }

    /// <summary>Runs frames for the given frame time; calls <paramref name="afterFrame"/> after each settled frame.</summary>
    public void RunFor(double seconds, Action? afterFrame = null)
    {
        var frames = (int)Math.Round(seconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            Tick();
            afterFrame?.Invoke();
        }
    }

    /// <summary>Runs frames until the condition holds or the frame time is up; gives the condition at the end.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds, Action? afterFrame = null)
    {
        var frames = (int)Math.Round(maxSeconds / FrameSeconds);
        for (var i = 0; i < frames && !condition(); i++)
        {
            Tick();
            afterFrame?.Invoke();
        }

        return condition();
    }
}
