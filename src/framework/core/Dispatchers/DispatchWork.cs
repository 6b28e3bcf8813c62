using Engine.Logging;

namespace QVGameFramework.Core;

/// <summary>What both dispatcher designs do alike: run a due action, run background work.</summary>
internal static class DispatchWork
{
    public static void CheckAction(Action action)
    {
        if (action == null)
        {
            throw new ArgumentNullException(nameof(action), "Queue an action to run on the main thread, not null.");
        }
    }

    /// <summary>A failing action is logged and the pass goes on, so the actions after it are not lost.</summary>
    public static void RunDue(string dispatcherName, DelayedQueueItem item)
    {
        try
        {
            item.func();
        }
        catch (Exception e)
        {
            Log.Error($"{dispatcherName}: queued action {item.id} failed: {e}");
        }
    }

    /// <summary>
    /// Runs the action on a background pool thread and returns at once. Its failure stays with that work,
    /// and is logged: a failed task nobody waits for would otherwise vanish without a trace.
    /// </summary>
    public static void RunAsync(Action action)
    {
        if (action == null)
        {
            throw new ArgumentNullException(nameof(action), "Give RunAsync an action to run in the background, not null.");
        }

        Task.Run(() =>
        {
            Thread.CurrentThread.IsBackground = true;
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"RunAsync: the background action failed: {e}");
                throw;
            }
        });
    }
}
