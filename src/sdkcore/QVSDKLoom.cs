using Engine.Frames;
using QVGameFramework.Core;

namespace QUARVEL.QVSDKFramework;

/// <summary>
/// The SDK core's main-thread dispatcher: any thread queues an action to run after a delay or on the next
/// frame and gets an id to cancel it by; the per-frame pass runs what is due. Its queues, ids and frame
/// counter are its own, apart from the framework's <c>Loom</c>. Reach it with <c>QVSDKLoom.GetInstance()</c>.
/// </summary>
public class QVSDKLoom : QVSDKMonoSingleton<QVSDKLoom>
{
    private readonly LockedDispatchQueues queues = new(nameof(QVSDKLoom));

    internal LockedDispatchQueues Queues => queues;

    /// <summary>Runs the action on the main thread once <paramref name="dt"/> seconds of frame time have passed; returns its id.</summary>
    public int QueueOnMainThread(Action action, float dt = 0) => queues.QueueOnMainThread(action, dt);

    /// <summary>Runs the action on the main thread in the next frame's pass; returns its id.</summary>
    public int QueueOnMainThreadNextFrame(Action action) => queues.QueueOnMainThreadNextFrame(action);

    /// <summary>Drops the timed item with this id at the next pass, unless it has already been taken to run.</summary>
    public void CancelQueueOnMainThreadByID(int id) => queues.CancelQueueOnMainThreadByID(id);

    /// <summary>Drops the next-frame item with this id at the next pass, unless it has already been taken to run.</summary>
    public void CancelQueueOnMainThreadNextFrameByID(int id) => queues.CancelQueueOnMainThreadNextFrameByID(id);

    /// <summary>Runs the action on a background pool thread and returns at once.</summary>
    public void RunAsync(Action action) => DispatchWork.RunAsync(action);

    protected override void Init() => base.Init();

    protected override void Update() => queues.RunPass(FrameClock.DeltaTime);
}
