using Engine.Frames;

namespace QVGameFramework.Core;

/// <summary>
/// Main-thread dispatcher over concurrent maps: any thread queues an action to run after a delay or
/// on the next frame; a cancel takes effect at once and says whether the item was waiting. Reach it
/// with <c>LoomV2.GetInstance()</c>.
/// </summary>
public class LoomV2 : MonoSingleton<LoomV2>
{
    private readonly ConcurrentDispatchQueues queues = new(nameof(LoomV2));

    internal ConcurrentDispatchQueues Queues => queues;

    /// <summary>Runs the action on the main thread once <paramref name="dt"/> seconds of frame time have passed; returns its id.</summary>
    public int QueueOnMainThread(Action action, float dt = 0) => queues.QueueOnMainThread(action, dt);

    /// <summary>Runs the action on the main thread in the next frame's pass; returns its id.</summary>
    public int QueueOnMainThreadNextFrame(Action action) => queues.QueueOnMainThreadNextFrame(action);

    /// <summary>True when a timed item with this id was waiting and is now removed.</summary>
    public bool CancelQueueOnMainThreadByID(int id) => queues.CancelQueueOnMainThreadByID(id);

    /// <summary>True when a next-frame item with this id was waiting and is now removed.</summary>
    public bool CancelQueueOnMainThreadNextFrameByID(int id) => queues.CancelQueueOnMainThreadNextFrameByID(id);

    /// <summary>Runs the action on a background pool thread and returns at once.</summary>
    public void RunAsync(Action action) => DispatchWork.RunAsync(action);

    protected override void Init() => base.Init();

    protected override void Update() => queues.RunPass(FrameClock.DeltaTime);
}
