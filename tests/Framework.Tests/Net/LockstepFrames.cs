using Engine.Frames;
using TestSupport;

namespace Framework.Tests.Net;

/// <summary>
/// Steps frames of a fixed length and, after each, waits in real time until every request the helpers
/// have sent is answered, so each attempt is answered within the frame that sent it and retries,
/// callbacks and their frame times come out the same on every run.
/// </summary>
internal sealed class LockstepFrames
{
    /// <summary>Exact in binary: eight frames are one second of frame time.</summary>
    public const float FrameSeconds = 0.125f;

    private static readonly TimeSpan AnswerDeadline = TimeSpan.FromSeconds(10);

    private readonly TestApp app;
    private readonly Func<bool> answerPending;

    public LockstepFrames(TestApp app, Func<bool> answerPending)
    {
        this.app = app;
        this.answerPending = answerPending;
    }

    public static double Time => FrameClock.Time;

    /// <summary>Waits (wall time, no frames) until no sent request is still waiting for its answer.</summary>
    public void Settle()
    {
        var deadline = DateTime.UtcNow + AnswerDeadline;
        while (answerPending())
        {
            Assert.True(DateTime.UtcNow < deadline, "A request got no answer within 10 s of wall time.");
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
}
