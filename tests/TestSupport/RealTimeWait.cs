namespace TestSupport;

/// <summary>
/// How long a test waits on real time (a server, a process, the thread pool) before it gives up: only a
/// guard against hanging, never a measure of speed; a busy machine may need many seconds for a step that
/// takes milliseconds alone.
/// </summary>
public static class RealTimeWait
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
}
