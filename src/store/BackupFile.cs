using Microsoft.Win32.SafeHandles;

namespace KeyValueStore;

/// <summary>
/// A store's backup file, kept open between compactions. It holds its last snapshots, each where there was
/// room when it was written, and never writes a new one over the last two: each snapshot's flush to disk runs
/// on the thread pool, and the one before the last is on disk for sure once its flush has ended, while the
/// last one's may still be running. So a slow disk holds up a compaction only when a flush takes longer than
/// two compactions' worth of writes.
/// </summary>
internal sealed class BackupFile : IDisposable
{
    private readonly FileStream stream;
    private Slot last;
    private Slot beforeLast;

    private BackupFile(FileStream stream, long start, long end)
    {
        this.stream = stream;
        last = new Slot(start, end, null);
        Length = stream.Length;
    }

    public long Length { get; private set; }

    private SafeFileHandle Handle => stream.SafeFileHandle;

    /// <summary>Opens the backup whose one snapshot, on disk already, lies from start to end.</summary>
    public static BackupFile Open(string path, long start, long end) =>
        new(new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0), start, end);

    /// <summary>
    /// Where a snapshot of <paramref name="size"/> bytes goes beside the last two: the first place from the start
    /// (the start, or the end of one of them) that overlaps neither. Null when the file would then be longer than
    /// five snapshots of this size (after the store has shrunk, say) or pass <paramref name="maxLength"/>: it is
    /// written anew then.
    /// </summary>
    public long? PlaceFor(int size, long maxLength)
    {
        var place = new[] { StoreDescriptor.Size, last.End, beforeLast.End }
            .Where(at => at >= StoreDescriptor.Size && !last.Overlaps(at, size) && !beforeLast.Overlaps(at, size)).Min();
        var length = Math.Max(Length, place + size);
        return length <= StoreDescriptor.Size + 5L * Math.Max(size, 1) && length <= maxLength ? place : null;
    }

    /// <summary>Writes a snapshot at place and starts its flush to disk on the thread pool.</summary>
    public void Write(ReadOnlySpan<byte> snapshot, long place)
    {
        var handle = Handle;
        RandomAccess.Write(handle, snapshot, place);
        Length = Math.Max(Length, place + snapshot.Length);
        beforeLast = last;
        last = new Slot(place, place + snapshot.Length, Task.Run(() => FileFlush.Flush(handle, stream)));
    }

    /// <summary>
    /// Waits until the snapshot before the last is on disk, so a new one may go where neither lies; gives the
    /// failure of any flush that has ended in one, or null.
    /// </summary>
    /// <param name="all">Waits for the last snapshot's flush too (when the store closes).</param>
    public Exception? EndFlush(bool all = false) => Failure(beforeLast.Flush, wait: true) ?? Failure(last.Flush, wait: all);

    public void Dispose()
    {
        Failure(beforeLast.Flush, wait: true);
        Failure(last.Flush, wait: true);
        stream.Dispose();
    }

    private static Exception? Failure(Task? flush, bool wait)
    {
        if (flush == null || (!wait && !flush.IsCompleted))
        {
            return null;
        }

        try
        {
            flush.GetAwaiter().GetResult();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    // Where one snapshot lies in the file, and the flush started when it was written (none: on disk already).
    private readonly record struct Slot(long Start, long End, Task? Flush)
    {
        public bool Overlaps(long at, int size) => End > Start && at < End && at + size > Start;
    }
}
