namespace Engine.Frames;

/// <summary>Awaitable delays in frame time, for async code on the main thread.</summary>
public static class FrameTime
{
    /// <summary>Completes in the first frame at which this many seconds of frame time have passed.</summary>
    public static Task Delay(float seconds) => EngineLoop.DelayFrameTime(seconds);

    /// <summary>Completes on the next frame.</summary>
    public static Task NextFrame() => EngineLoop.DelayFrameTime(0);
}
