using Engine.Frames;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// A desktop window that runs the frame loop in real time at 60 frames a second and draws each frame
/// with a <see cref="WindowRenderer"/>. Open it, <see cref="Run"/> it, dispose it; main thread only.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const int FramesPerSecond = 60;

    /// <summary>Longest frame step handed to the loop, so a stall (a debugger, a slow disk) is not one giant frame.</summary>
    public const float MaxFrameStep = 0.1f;

    private static bool windowOpen;
    private bool disposed;

    private WindowHost(WindowRenderer renderer) => Renderer = renderer;

    public WindowRenderer Renderer { get; }

    /// <summary>Opens the window and loads the UI font.</summary>
    /// <exception cref="WindowUnavailableException">No display, or the window could not be opened.</exception>
    public static WindowHost Open(int width, int height, string title)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A window needs a positive size, got {width}x{height}.");
        }

        if (!EngineLoop.IsMainThread)
        {
            throw new InvalidOperationException("The window opens on the engine's main thread only.");
        }

        if (windowOpen)
        {
            throw new InvalidOperationException("A window is already open; one window a process.");
        }

        using (DisplayProbe.Hold(out var noDisplay))
        {
            if (noDisplay != null)
            {
                throw new WindowUnavailableException(noDisplay);
            }

            try
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
                Raylib.InitWindow(width, height, title);
            }
            catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
            {
                throw new WindowUnavailableException($"The window library could not be loaded: {e.Message}", e);
            }
        }

        if (!Raylib.IsWindowReady())
        {
            throw new WindowUnavailableException(
                $"The display {Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")} refused a window (no X server there, or no OpenGL).");
        }

        windowOpen = true;
        try
        {
            Raylib.SetTargetFPS(FramesPerSecond);
            return new WindowHost(new WindowRenderer());
        }
        catch
        {
            Raylib.CloseWindow();
            windowOpen = false;
            throw;
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="frames"/> have run (null: no limit), the window is closed or
    /// <paramref name="stopRequested"/> says so. With <paramref name="screenshotPath"/>, the last frame
    /// is also written there as a PNG (when the window closes early, one more frame is drawn for it).
    /// </summary>
    /// <returns>The frames run.</returns>
    /// <exception cref="IOException">The screenshot could not be written.</exception>
    public long Run(long? frames, string? screenshotPath = null, Func<bool>? stopRequested = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (frames is <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frames), $"Frames to run must be positive, got {frames}.");
        }

        var previous = EngineLoop.Renderer;
        EngineLoop.Renderer = Renderer;
        try
        {
            long run = 0;
            var stopped = false;
            while (frames == null || run < frames)
            {
                if (Raylib.WindowShouldClose() || stopRequested?.Invoke() == true)
                {
                    stopped = true;
                    break;
                }

                if (screenshotPath != null && run + 1 == frames)
                {
                    Renderer.RequestScreenshot(screenshotPath);
                }

                EngineLoop.Tick(NextStep(run));
                run++;
            }

            if (screenshotPath != null && (stopped || Renderer.ScreenshotPending))
            {
                Renderer.RequestScreenshot(screenshotPath);
                EngineLoop.Tick(NextStep(run));
                run++;
            }

            if (screenshotPath != null && Renderer.LastScreenshot == null)
            {
                throw new IOException(Renderer.ScreenshotError ?? $"The screenshot {screenshotPath} was not taken.");
            }

            return run;
        }
        finally
        {
            EngineLoop.Renderer = previous;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (EngineLoop.Renderer == Renderer)
        {
            EngineLoop.Renderer = new HeadlessRenderer();
        }

        Renderer.Dispose();
        Raylib.CloseWindow();
        windowOpen = false;
    }

    /// <summary>The real length of the last frame (the first frame counts as one 60th of a second).</summary>
    private static float NextStep(long framesRun) =>
        framesRun == 0 ? 1f / FramesPerSecond : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameStep);
}
