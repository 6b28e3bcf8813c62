using Microsoft.Win32.SafeHandles;

namespace KeyValueStore;

/// <summary>
/// A store's backup file, kept open between compactions. It holds its last snapshot and the one before, each
/// where there was room when it was written; a new snapshot never goes over the last one, which is on disk once
/// the flush started with it has ended.
/// </summary>
internal sealed class BackupFile : IDisposable
{
    private readonly FileStream stream;
    private Task? flush;

    private BackupFile(FileStream stream, long slotStart, long slotEnd)
    {
        this.stream = stream;
        SlotStart = slotStart;
        SlotEnd = slotEnd;
        Length = stream.Length;
    }

    /// <summary>Where the last snapshot lies.</summary>
    public long SlotStart { get; private set; }

    public long SlotEnd { get; private set; }

    public long Length { get; private set; }

    private SafeFileHandle Handle => stream.SafeFileHandle;

    /// <summary>Opens the backup whose one snapshot, on disk already, lies from slotStart to slotEnd.</summary>
    public static BackupFile Open(string path, long slotStart, long slotEnd) =>
        new(new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0), slotStart, slotEnd);

    /// <summary>
    /// Where a snapshot of <paramref name="size"/> bytes goes beside the last one: at the start when it fits
    /// before it, else after it. Null when the file would then be longer than four snapshots of this
    /// size (after the store has shrunk, say) or pass <paramref name="maxLength"/>: it is written anew then.
    /// </summary>
    public long? PlaceFor(int size, long maxLength)
    {
        var place = StoreDescriptor.Size + size <= SlotStart ? StoreDescriptor.Size : SlotEnd;
        var length = Math.Max(Length, place + size);
        return length <= StoreDescriptor.Size + 3L * Math.Max(size, 1) + size && length <= maxLength ? place : null;
    }

    /// <summary>Writes a snapshot at place and starts its flush to disk on the thread pool.</summary>
    public void Write(ReadOnlySpan<byte> snapshot, long place)
    {
        RandomAccess.Write(Handle, snapshot, place);
        SlotStart = place;
        SlotEnd = place + snapshot.Length;
        Length = Math.Max(Length, SlotEnd);
        flush = Task.Run(() => stream.Flush(flushToDisk: true));
    }

    /// <summary>Waits for the flush of the last snapshot; gives its failure, or null when it is on disk.</summary>
    public Exception? EndFlush()
    {
        var pending = flush;
        flush = null;
        if (pending == null)
        {
            return null;
        }

        try
        {
            pending.GetAwaiter().GetResult();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    public void Dispose()
    {
        EndFlush();
        stream.Dispose();
    }
}
