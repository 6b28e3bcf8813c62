using System.Collections.Concurrent;

namespace QVGameFramework.Core;

/// <summary>
/// The lock-free dispatcher design: timed and next-frame items in concurrent maps by id; a cancel
/// removes the item at once and says whether it was there. Queue and cancel from any thread; the
/// pass runs on the main thread.
/// </summary>
internal sealed class ConcurrentDispatchQueues
{
    private readonly ConcurrentDictionary<int, DelayedQueueItem> delayedItems = new();
    private readonly ConcurrentDictionary<int, DelayedQueueItem> nextFrameItems = new();
    private readonly ConcurrentDictionary<int, DelayedQueueItem> runItems = new();
    private readonly string dispatcherName;
    private long frameCounter;
    private int idCounter;

    public ConcurrentDispatchQueues(string dispatcherName) => this.dispatcherName = dispatcherName;

    /// <summary>Passes run so far.</summary>
    public long FrameCounter => Interlocked.Read(ref frameCounter);

    public int QueueOnMainThread(Action action, float dt)
    {
        DispatchWork.CheckAction(action);
        var id = Interlocked.Increment(ref idCounter);
        delayedItems[id] = new DelayedQueueItem { id = id, dtime = dt, func = action };
        return id;
    }

    public int QueueOnMainThreadNextFrame(Action action)
    {
        DispatchWork.CheckAction(action);
        var id = Interlocked.Increment(ref idCounter);
        nextFrameItems[id] = new DelayedQueueItem { id = id, frameIndex = FrameCounter, func = action };
        return id;
    }

    public bool CancelQueueOnMainThreadByID(int id) => delayedItems.TryRemove(id, out _);

    public bool CancelQueueOnMainThreadNextFrameByID(int id) => nextFrameItems.TryRemove(id, out _);

    /// <summary>One pass; the design promises no order among the actions of a pass (they run by id here).</summary>
    public void RunPass(float deltaTime)
    {
        runItems.Clear();
        if (!delayedItems.IsEmpty)
        {
            foreach (var id in SortedIds(delayedItems))
            {
                // An id cancelled after the snapshot is gone from the map and skipped.
                if (delayedItems.TryGetValue(id, out var item))
                {
                    item.dtime -= deltaTime;
                    if (item.dtime <= 0 && delayedItems.TryRemove(id, out _))
                    {
                        runItems[id] = item;
                    }
                }
            }
        }

        if (!nextFrameItems.IsEmpty)
        {
            var counter = FrameCounter;
            foreach (var id in SortedIds(nextFrameItems))
            {
                if (nextFrameItems.TryGetValue(id, out var item) && item.frameIndex < counter
                    && nextFrameItems.TryRemove(id, out _))
                {
                    runItems[id] = item;
                }
            }
        }

        if (!runItems.IsEmpty)
        {
            foreach (var id in SortedIds(runItems))
            {
                DispatchWork.RunDue(dispatcherName, runItems[id]);
            }
        }

        runItems.Clear();
        Interlocked.Increment(ref frameCounter);
    }

    private static int[] SortedIds(ConcurrentDictionary<int, DelayedQueueItem> map)
    {
        var ids = map.Keys.ToArray();
        Array.Sort(ids);
        return ids;
    }
}
