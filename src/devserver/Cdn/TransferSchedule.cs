namespace DevServer;

/// <summary>
/// When each piece of a rate-limited body may go out: byte n is due n / rate seconds after the body
/// started, and the body is written in pieces of about a twentieth of a second, so a client sees its
/// progress move smoothly and never more than one piece ahead of the rate.
/// </summary>
internal sealed class TransferSchedule
{
    private const int MaxChunk = 64 * 1024;
    private const int PiecesPerSecond = 20;

    public TransferSchedule(long bytesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytesPerSecond);
        BytesPerSecond = bytesPerSecond;
        ChunkSize = (int)Math.Clamp(bytesPerSecond / PiecesPerSecond, 1, MaxChunk);
    }

    public long BytesPerSecond { get; }

    /// <summary>Bytes written at once.</summary>
    public int ChunkSize { get; }

    /// <summary>How long to wait, <paramref name="elapsed"/> after the start, before writing past <paramref name="bytesSent"/> bytes.</summary>
    public TimeSpan DelayBefore(long bytesSent, TimeSpan elapsed)
    {
        var due = TimeSpan.FromTicks((long)((Int128)bytesSent * TimeSpan.TicksPerSecond / BytesPerSecond));
        return due > elapsed ? due - elapsed : TimeSpan.Zero;
    }
}
