using Engine.Assets;
using Engine.Logging;
using Engine.Native;
using Engine.Rendering;
using Engine.Routines;
using Engine.Scene;

namespace Engine.Frames;

/// <summary>
/// Runs one frame at a time on the main thread, in this order: start hooks, per-frame hooks,
/// routines, posted work (synchronisation context, awaited operations, frame-time delays),
/// native messages, end-of-frame destroys, drawing. The clock is whatever calls <see cref="Tick"/>.
/// </summary>
public static class EngineLoop
{
    private static readonly List<(AsyncOperation Operation, Action Continuation)> awaitedOperations = new();
    private static readonly List<(double Until, long Frame, TaskCompletionSource Completion)> delays = new();
    private static readonly object AwaitLock = new();

    static EngineLoop() => Reset();

    /// <summary>While playing, destroys wait for the end of the frame; otherwise they happen at once.</summary>
    public static bool IsPlaying { get; set; } = true;

    public static IRenderer Renderer { get; set; } = new HeadlessRenderer();

    public static MainThreadContext Context { get; private set; } = null!;

    public static bool IsMainThread => Context.IsMainThread;

    /// <summary>
    /// Starts afresh on the calling thread, which becomes the main thread: empties the scene, stops all
    /// routines, drops pending work and messages and sets the clock to zero.
    /// </summary>
    public static void Reset()
    {
        SceneGraph.Clear();
        RoutineRunner.Clear();
        NativeMessages.Clear();
        AssetBundle.ForgetAllLoaded();
        lock (AwaitLock)
        {
            awaitedOperations.Clear();
            foreach (var (_, _, completion) in delays)
            {
                completion.TrySetCanceled();
            }

            delays.Clear();
        }

        FrameClock.Reset();
        IsPlaying = true;
        Renderer = new HeadlessRenderer();
        Context = new MainThreadContext(Environment.CurrentManagedThreadId);
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public static void Tick(float deltaTime)
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException("Frames run on the main thread only.");
        }

        if (SynchronizationContext.Current != Context)
        {
            SynchronizationContext.SetSynchronizationContext(Context);
        }

        FrameClock.FrameCount++;
        FrameClock.DeltaTime = deltaTime;
        FrameClock.Time += deltaTime;

        SceneGraph.RunStartHooks();
        SceneGraph.RunUpdateHooks();
        RoutineRunner.RunFrame();
        RunPostedWork();
        NativeMessages.Deliver();
        SceneGraph.RunPendingDestroys();
        try
        {
            Renderer.Render();
        }
        catch (Exception e)
        {
            Log.Exception($"Engine: drawing of frame {FrameClock.FrameCount} by {Renderer.GetType().FullName}", e);
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of equal length.</summary>
    public static void RunFrames(int frames, float deltaTime = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Tick(deltaTime);
        }
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public static bool RunUntil(Func<bool> condition, int maxFrames, float deltaTime = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Tick(deltaTime);
        }

        return condition();
    }

    internal static void WhenDone(AsyncOperation operation, Action continuation)
    {
        lock (AwaitLock)
        {
            awaitedOperations.Add((operation, continuation));
        }
    }

    internal static Task DelayFrameTime(float seconds)
    {
        var completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (AwaitLock)
        {
            // A zero delay still waits for a later frame, like a routine's plain yield.
            delays.Add((FrameClock.Time + Math.Max(seconds, 0) - 1e-6, FrameClock.FrameCount, completion));
        }

        return completion.Task;
    }

    private static void RunPostedWork()
    {
        List<(AsyncOperation Operation, Action Continuation)> ready;
        List<TaskCompletionSource> elapsed;
        lock (AwaitLock)
        {
            // Each operation is asked once: one that finishes between two asks would be dropped unrun.
            ready = new List<(AsyncOperation Operation, Action Continuation)>();
            var waiting = 0;
            for (var i = 0; i < awaitedOperations.Count; i++)
            {
                var awaited = awaitedOperations[i];
                if (awaited.Operation.IsDone)
                {
                    ready.Add(awaited);
                }
                else
                {
                    awaitedOperations[waiting++] = awaited;
                }
            }

            awaitedOperations.RemoveRange(waiting, awaitedOperations.Count - waiting);
            var now = FrameClock.Time;
            var frame = FrameClock.FrameCount;
            bool Due((double Until, long Frame, TaskCompletionSource Completion) d) => d.Until <= now && d.Frame < frame;
            elapsed = delays.Where(Due).Select(d => d.Completion).ToList();
            delays.RemoveAll(Due);
        }

        foreach (var completion in elapsed)
        {
            completion.TrySetResult();
        }

        foreach (var (operation, continuation) in ready)
        {
            try
            {
                continuation();
            }
            catch (Exception e)
            {
                Log.Exception($"Engine: the continuation awaiting {operation.GetType().FullName} ({FailedWork.Method(continuation)})", e);
            }
        }

        Context.RunPosted();
    }
}
