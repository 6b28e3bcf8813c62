namespace QVGameFramework.Core;

/// <summary>One queued action of a dispatcher.</summary>
internal sealed class DelayedQueueItem
{
    /// <summary>The id returned to the caller.</summary>
    public int id;

    /// <summary>Timed items: seconds left before the action is due; counts down each pass.</summary>
    public float dtime;

    /// <summary>The work to run on the main thread.</summary>
    public Action func = null!;

    /// <summary>Next-frame items: the frame counter when the item was queued.</summary>
    public long frameIndex;
}
