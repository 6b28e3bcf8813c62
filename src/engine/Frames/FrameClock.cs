namespace Engine.Frames;

/// <summary>Frame time as the frame loop steps it. Written only by <see cref="EngineLoop.Tick"/>.</summary>
public static class FrameClock
{
    private static long frameCount;

    /// <summary>Seconds of the current frame.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Seconds of frame time since the loop started.</summary>
    public static double Time { get; internal set; }

    /// <summary>Frames begun since the loop started; the first frame is 1.</summary>
    public static long FrameCount
    {
        get => Interlocked.Read(ref frameCount);
        internal set => Interlocked.Exchange(ref frameCount, value);
    }

    internal static void Reset()
    {
        DeltaTime = 0;
        Time = 0;
        FrameCount = 0;
    }
}
