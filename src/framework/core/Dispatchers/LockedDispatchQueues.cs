namespace QVGameFramework.Core;

/// <summary>
/// The locked-list dispatcher design: a timed and a next-frame list, each under its own lock;
/// cancels are recorded and applied at the next pass. Queue and cancel from any thread; the pass
/// runs on the main thread and invokes the due actions outside the locks.
/// </summary>
internal sealed class LockedDispatchQueues
{
    private readonly List<DelayedQueueItem> delayedItems = new();
    private readonly List<DelayedQueueItem> nextFrameItems = new();
    private readonly List<DelayedQueueItem> runItems = new();
    private readonly List<int> cancelledDelayedIds = new();
    private readonly List<int> cancelledNextFrameIds = new();
    private readonly string dispatcherName;
    private long frameCounter;
    private int idCounter;

    public LockedDispatchQueues(string dispatcherName) => this.dispatcherName = dispatcherName;

    /// <summary>Passes run so far.</summary>
    public long FrameCounter => Interlocked.Read(ref frameCounter);

    public int QueueOnMainThread(Action action, float dt)
    {
        DispatchWork.CheckAction(action);
        lock (delayedItems)
        {
            // One counter serves both queues, which have different locks.
            var id = Interlocked.Increment(ref idCounter);
            delayedItems.Add(new DelayedQueueItem { id = id, dtime = dt, func = action });
            return id;
        }
    }

    public int QueueOnMainThreadNextFrame(Action action)
    {
        DispatchWork.CheckAction(action);
        lock (nextFrameItems)
        {
            var id = Interlocked.Increment(ref idCounter);
            nextFrameItems.Add(new DelayedQueueItem { id = id, frameIndex = FrameCounter, func = action });
            return id;
        }
    }

    public void CancelQueueOnMainThreadByID(int id)
    {
        lock (delayedItems)
        {
            cancelledDelayedIds.Add(id);
        }
    }

    public void CancelQueueOnMainThreadNextFrameByID(int id)
    {
        lock (nextFrameItems)
        {
            cancelledNextFrameIds.Add(id);
        }
    }

    /// <summary>
    /// One pass: due timed items in queueing order, then due next-frame items in the reverse of
    /// their queueing order.
    /// </summary>
    public void RunPass(float deltaTime)
    {
        lock (delayedItems)
        {
            DropCancelled(delayedItems, cancelledDelayedIds);
            runItems.Clear();
            if (delayedItems.Count > 0)
            {
                foreach (var item in delayedItems)
                {
                    item.dtime -= deltaTime;
                    if (item.dtime <= 0)
                    {
                        runItems.Add(item);
                    }
                }

                delayedItems.RemoveAll(item => item.dtime <= 0);
            }
        }

        lock (nextFrameItems)
        {
            DropCancelled(nextFrameItems, cancelledNextFrameIds);
            var counter = FrameCounter;
            for (var i = nextFrameItems.Count - 1; i >= 0; i--)
            {
                if (nextFrameItems[i].frameIndex < counter)
                {
                    runItems.Add(nextFrameItems[i]);
                    nextFrameItems.RemoveAt(i);
                }
            }
        }

        foreach (var item in runItems)
        {
            DispatchWork.RunDue(dispatcherName, item);
        }

        runItems.Clear();
        Interlocked.Increment(ref frameCounter);
    }

    private static void DropCancelled(List<DelayedQueueItem> queue, List<int> cancelledIds)
    {
        if (cancelledIds.Count == 0)
        {
            return;
        }

        foreach (var id in cancelledIds)
        {
            for (var i = queue.Count - 1; i >= 0; i--)
            {
                if (queue[i].id == id)
                {
                    queue.RemoveAt(i);
                }
            }
        }

        cancelledIds.Clear();
    }
}
