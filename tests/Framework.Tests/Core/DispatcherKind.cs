/*
 * Puts three dispatcher classes behind one set of delegates, so a single test body can run against
 * any of them. Tests carry a kind as its name and get the record back through Named. The delegates
 * fetch the dispatcher instance when they are called, so nothing is created by loading this type,
 * and an instance that was destroyed and created again is picked up.
 */
using Engine.Scene;
using V1 = QVGameFramework.Core;
using V3 = QVGameFrameworkV3.Core;

namespace Framework.Tests.Core;

/// <summary>One dispatcher seen through the same calls; cancels of <c>Loom</c> report nothing (null).</summary>
public sealed record DispatcherKind(
    string Name,
    Func<Component> GetInstance,
    Func<Action, float, int> Queue,
    Func<Action, int> QueueNextFrame,
    Func<int, bool?> CancelTimed,
    Func<int, bool?> CancelNextFrame,
    Func<long> FrameCounter,
    Action<Action> RunAsync)
{
    public static readonly DispatcherKind Loom = new("Loom",
        () => V1.Loom.GetInstance(),
        (a, dt) => V1.Loom.GetInstance().QueueOnMainThread(a, dt),
        a => V1.Loom.GetInstance().QueueOnMainThreadNextFrame(a),
        id => { V1.Loom.GetInstance().CancelQueueOnMainThreadByID(id); return null; },
        id => { V1.Loom.GetInstance().CancelQueueOnMainThreadNextFrameByID(id); return null; },
        () => V1.Loom.GetInstance().Queues.FrameCounter,
        a => V1.Loom.GetInstance().RunAsync(a));

    public static readonly DispatcherKind LoomV2 = new("LoomV2",
        () => V1.LoomV2.GetInstance(),
        (a, dt) => V1.LoomV2.GetInstance().QueueOnMainThread(a, dt),
        a => V1.LoomV2.GetInstance().QueueOnMainThreadNextFrame(a),
        id => V1.LoomV2.GetInstance().CancelQueueOnMainThreadByID(id),
        id => V1.LoomV2.GetInstance().CancelQueueOnMainThreadNextFrameByID(id),
        () => V1.LoomV2.GetInstance().Queues.FrameCounter,
        a => V1.LoomV2.GetInstance().RunAsync(a));

    /// <summary>
    /// The part after the space is the class name as it appears in log messages; the dispatcher
    /// tests split the name there.
    /// </summary>
    public static readonly DispatcherKind LoomV2Edition3 = new("v3 LoomV2",
        () => V3.LoomV2.GetInstance(),
        (a, dt) => V3.LoomV2.GetInstance().QueueOnMainThread(a, dt),
        a => V3.LoomV2.GetInstance().QueueOnMainThreadNextFrame(a),
        id => V3.LoomV2.GetInstance().CancelQueueOnMainThreadByID(id),
        id => V3.LoomV2.GetInstance().CancelQueueOnMainThreadNextFrameByID(id),
        () => V3.LoomV2.GetInstance().Queues.FrameCounter,
        a => V3.LoomV2.GetInstance().RunAsync(a));

    /// <summary>
    /// Matches the exact, case-sensitive name. Single throws for an unknown name, so a typing error
    /// fails the test at once instead of yielding null.
    /// </summary>
    public static DispatcherKind Named(string name) => new[] { Loom, LoomV2, LoomV2Edition3 }.Single(k => k.Name == name);

    /// <summary>
    /// Compares by reference, so a copy made with a "with" expression would not count as Loom.
    /// </summary>
    public bool IsLoom => ReferenceEquals(this, Loom);

    /// <summary>
    /// Replaces the text a record generates, which would list the delegates as well.
    /// </summary>
    public override string ToString() => Name;
}
