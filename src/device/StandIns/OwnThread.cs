using System.Collections.Concurrent;
using Engine.Logging;

namespace Device.StandIns;

/// <summary>
/// The native side's own thread of one stand-in: work runs there one item at a time, in the order queued,
/// so the messages it posts keep their order. Started on first use.
/// </summary>
internal sealed class OwnThread : IDisposable
{
    private static readonly TimeSpan FlushLimit = TimeSpan.FromSeconds(30);
    private readonly BlockingCollection<Action> pendingWork = new();
    private readonly object startLock = new();
    private readonly string threadName;
    private Thread? thread;

    public OwnThread(string threadName) => this.threadName = threadName;

    public void Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        EnsureStarted();
        pendingWork.Add(work);
    }

    /// <summary>Blocks until every item queued before the call has run.</summary>
    public void Flush()
    {
        Thread? running;
        lock (startLock)
        {
            running = thread;
        }

        if (running == null)
        {
            return;
        }

        if (running == Thread.CurrentThread)
        {
            throw new InvalidOperationException($"{threadName} cannot wait for itself.");
        }

        using var done = new ManualResetEventSlim();
        pendingWork.Add(done.Set);
        if (!done.Wait(FlushLimit))
        {
            throw new TimeoutException($"{threadName} did not finish its queued work within {FlushLimit.TotalSeconds} s.");
        }
    }

    public void Dispose()
    {
        pendingWork.CompleteAdding();
        Thread? running;
        lock (startLock)
        {
            running = thread;
        }

        if (running != null && running != Thread.CurrentThread)
        {
            running.Join();
        }
    }

    private void EnsureStarted()
    {
        lock (startLock)
        {
            if (thread != null)
            {
                return;
            }

            thread = new Thread(Loop) { IsBackground = true, Name = threadName };
            thread.Start();
        }
    }

    private void Loop()
    {
        foreach (var work in pendingWork.GetConsumingEnumerable())
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Exception($"Device: work on the thread {threadName} ({work.Method.DeclaringType?.FullName}.{work.Method.Name})", e);
            }
        }
    }
}
