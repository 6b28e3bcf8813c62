using Microsoft.Win32.SafeHandles;

namespace KeyValueStore;

/// <summary>
/// A store's backup file, kept open between compactions. It holds its last two snapshots, each where there was
/// room when it was written, and never writes a new one over the last: each snapshot's flush to disk runs on
/// the thread pool, and a new one is written only once the last one's flush has ended, so the last is on disk
/// for sure while the new one is on its way. A slow disk holds up a compaction only when a flush takes longer
/// than a compaction's worth of writes.
/// </summary>
internal sealed class BackupFile : IDisposable
{
    private readonly FileStream stream;
    private Slot last;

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
    /// Where a snapshot of <paramref name="size"/> bytes goes beside the last: the start when it fits before the
    /// last, else a little past the last one's end (so the next one, grown a little, still fits before it). Null
    /// when the file would then be longer than three snapshots of this size (after the store has shrunk, say) or
    /// pass <paramref name="maxLength"/>: it is written anew then.
    /// </summary>
    public long? PlaceFor(int size, long maxLength)
    {
        var place = last.Overlaps(StoreDescriptor.Size, size) ? last.End + size / 16 : StoreDescriptor.Size;
        var length = LengthWith(place, size);
        return length <= StoreDescriptor.Size + 3L * Math.Max(size, 1) && length <= maxLength ? place : null;
    }

    /// <summary>
    /// Writes a snapshot at place and starts its flush to disk on the thread pool. What lies past both it and
    /// the last (older snapshots) is cut off first, so the file holds about two snapshots.
    /// </summary>
    public void Write(ReadOnlySpan<byte> snapshot, long place)
    {
        var handle = Handle;
        var length = LengthWith(place, snapshot.Length);
        if (Length > length)
        {
            RandomAccess.SetLength(handle, length);
        }

        RandomAccess.Write(handle, snapshot, place);
        Length = length;
        last = new Slot(place, place + snapshot.Length, Task.Run(() => FileFlush.Flush(handle, stream)));
    }

    /// <summary>
    /// Waits until the last snapshot is on disk, so a new one may go where it does not lie; gives the failure of
    /// its flush, or null.
    /// </summary>
    public Exception? EndFlush() => Failure(last.Flush);

    private long LengthWith(long place, int size) => Math.Max(place + size, last.End);

    public void Dispose()
    {
        Failure(last.Flush);
        stream.Dispose();
    }

    private static Exception? Failure(Task? flush)
    {
        if (flush == null)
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
