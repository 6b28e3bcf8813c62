using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Files;
using Engine.Logging;
using Microsoft.Win32.SafeHandles;

namespace KeyValueStore;

/// <summary>
/// One store on disk: a data file that starts with the store's descriptor and goes on with one record per
/// change, each framed by its length and a checksum chained to the record before; a companion file with a
/// copy of the descriptor; an operating-system lock held while the store is open. Every value lives in memory; a change
/// is written to the data file before the call returns, so it survives the process. Opening replays the
/// records up to the first one that does not check out and drops the rest, which keeps every earlier change.
/// Each write ends with an end mark that the next write replaces, so the records end there whatever follows.
/// When dead records outgrow the live ones by more than the floor, the live state (a snapshot: a mark that
/// gives its generation and how many values follow, then one record per value) is compacted: it is written
/// to the backup beside the snapshots the backup already holds, and then over the data file in place, where
/// the file's pages are in memory already; the data file is only written over while the backup holds a whole
/// snapshot on disk. Opening weighs the data file against the backup pair.
/// </summary>
internal sealed class LogStore : IDisposable
{
    private const int FrameHead = 8;
    private const int RecordHead = 6;
    private const byte SetOperation = 1;
    private const byte RemoveOperation = 2;
    private const byte ClearOperation = 3;
    private const byte SnapshotOperation = 4;
    private const byte EndOperation = 5;
    private const int MaxBody = 1 << 30;

    // From this length on a plain store's text is written from its string, not copied into a frame first.
    private const int DirectTextChars = 2048;
    private const string NotOurs = "not a store file of this kind";

    private readonly StoreFiles files;
    private readonly StoreTuning tuning;
    private readonly StoreLock storeLock;
    private readonly StoreDescriptor descriptor;
    private readonly RecordCipher? cipher;
    private Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private SafeFileHandle? data;
    private byte[] frameBuffer = new byte[4096];
    private byte[] plainBuffer = new byte[4096];
    private byte[] snapshotBuffer = [];
    private readonly TextMemory textMemory = new();
    private readonly ReadOnlyMemory<byte>[] frameParts = new ReadOnlyMemory<byte>[3];
    private readonly ReadOnlyMemory<byte>[] pastPage = new ReadOnlyMemory<byte>[3];
    private readonly ReadOnlyMemory<byte>[] inPage = new ReadOnlyMemory<byte>[3];
    private long end;
    private uint chain;
    private long liveBytes;
    private bool disposed;
    private bool cannotReserve;

    // Where the log must reach before a compaction is tried again after one failed.
    private long compactAgainAt;

    // How far the data file has its disk space: written or reserved.
    private long reservedTo;

    // The data file's generation: every snapshot written over it takes the next one, so that bytes of an
    // earlier generation that follow the end mark never check out as records of this one.
    private long generation;

    // The backup between compactions: the slot of its last snapshot, and the flush that brings it to disk.
    // Null until a compaction has written the backup anew (the first after opening does).
    private BackupFile? backup;

    // Set when a compaction could not finish writing over the data file: the backup then holds the state whole,
    // and no later write may go to a file that may not replay.
    private Exception? unusable;

    private LogStore(StoreFiles files, string? cryptKey, StoreTuning tuning, StoreLock storeLock)
    {
        this.files = files;
        this.tuning = tuning;
        this.storeLock = storeLock;
        var found = Recover(files);
        descriptor = Admit(found.Descriptor, cryptKey, out cipher);
        liveBytes = BaseLiveBytes;
        try
        {
            Load(found);
        }
        catch
        {
            cipher?.Dispose();
            throw;
        }
    }

    public string Name => files.Name;

    public int Count => entries.Count;

    /// <summary>Where the records end in the data file: the next one goes there, over the end mark.</summary>
    public long LogEnd => end;

    // The size of a snapshot of no values: the head and the mark.
    private long BaseLiveBytes => StoreDescriptor.Size + FrameSize("", Mark(0, 0));

    // An end mark holds nothing to hide, so it is never sealed: in an encrypted store its body (shorter than any
    // sealed one) tells it apart.
    private const int EndMarkSize = FrameHead + RecordHead;

    /// <summary>Opens (or creates) the store <paramref name="name"/> in <paramref name="folder"/>.</summary>
    /// <exception cref="IOException">Another process, or another open store in this one, holds the store.</exception>
    /// <exception cref="InvalidOperationException">The cryptKey does not open the store; its files are left as they are.</exception>
    /// <exception cref="InvalidDataException">Neither the data file nor its companion nor the backup can be read.</exception>
    public static LogStore Open(string folder, string name, string? cryptKey, StoreTuning tuning)
    {
        var files = new StoreFiles(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)), name);
        Directory.CreateDirectory(files.Folder);
        var storeLock = StoreLock.Take(files);
        try
        {
            return new LogStore(files, cryptKey, tuning, storeLock);
        }
        catch
        {
            storeLock.Dispose();
            throw;
        }
    }

    public bool TryGet(string key, out StoredValue value)
    {
        if (entries.TryGetValue(key, out var entry))
        {
            value = entry.Value;
            return true;
        }

        value = default;
        return false;
    }

    public string[] Keys()
    {
        var keys = entries.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        return keys;
    }

    /// <exception cref="ArgumentException">The value, or the store with it, would be larger than a store keeps; nothing is written.</exception>
    public void Set(string key, StoredValue value)
    {
        ThrowIfDisposed();
        var size = FrameSize(key, value);
        // One lookup for the key: the slot is written through after the append, which leaves the table as it is.
        ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(entries, key);
        var known = !Unsafe.IsNullRef(ref slot);
        var live = liveBytes + size - (known ? slot.FrameSize : 0);
        if (live > tuning.MaxLiveBytes && size - FrameHead <= MaxBody)
        {
            throw new ArgumentException(
                $"Store \"{files.Name}\": with this value its live data would be {live} bytes, more than the {tuning.MaxLiveBytes} bytes a " +
                "store keeps; the value is not stored. Remove values first, or keep large data in files.", nameof(value));
        }

        Append(SetOperation, key, value, size);
        liveBytes = live;
        if (known)
        {
            slot = new Entry(value, size);
        }
        else
        {
            entries.Add(key, new Entry(value, size));
        }

        CompactWhenDue();
    }

    /// <summary>Removes the key; with <paramref name="kind"/>, only when its value is of that kind.</summary>
    public void Remove(string key, StoredKind? kind = null)
    {
        ThrowIfDisposed();
        if (!entries.TryGetValue(key, out var entry) || (kind != null && entry.Value.Kind != kind))
        {
            return;
        }

        Append(RemoveOperation, key, null, FrameSize(key, null));
        entries.Remove(key);
        liveBytes -= entry.FrameSize;
        CompactWhenDue();
    }

    public void Clear()
    {
        ThrowIfDisposed();
        if (entries.Count == 0)
        {
            return;
        }

        Append(ClearOperation, "", null, FrameSize("", null));
        entries.Clear();
        liveBytes = BaseLiveBytes;
        CompactWhenDue();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            EndBackupFlush();
            // The end mark, and what earlier generations left after it, are let go: the file ends with its last record.
            if (data != null && unusable == null)
            {
                RandomAccess.SetLength(data, end);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Store \"{files.Name}\": its data file could not be cut back to its last record ({e.Message}); the next open does it.");
        }
        finally
        {
            backup?.Dispose();
            data?.Dispose();
            cipher?.Dispose();
            storeLock.Dispose();
        }
    }

    // Reads what the files hold and decides which head the state is read with: the data file's own, the
    // companion's copy when the data file's head is damaged, or the backup pair's when the data file cannot
    // be used. Nothing is changed on disk here: a refused key must leave the files as they are.
    private static Found Recover(StoreFiles files)
    {
        var dataBytes = ReadIfPresent(files.Data, out var dataTooLong);
        var headCut = false;
        var dataHead = dataBytes == null ? null : StoreDescriptor.TryDecode(dataBytes, StoreDescriptor.DataMagic, out headCut);
        var companionBytes = ReadIfPresent(files.Companion, out _);
        var companion = companionBytes == null ? null : StoreDescriptor.TryDecode(companionBytes, StoreDescriptor.CompanionMagic, out _);
        if (dataHead != null)
        {
            return new Found(dataHead, dataBytes, dataHead, null, HeadRepaired: false, companion);
        }

        string problem;
        if (dataTooLong != null)
        {
            problem = dataTooLong;
        }
        else if (dataBytes == null)
        {
            problem = "missing";
        }
        else if (dataBytes.Length == 0)
        {
            problem = "empty";
        }
        else if (headCut)
        {
            problem = "cut off inside its head";
        }
        else if (companion != null && HeadFor(dataBytes, companion) is { } repaired)
        {
            Log.Error($"Store \"{files.Name}\": the head of its data file is damaged; its records are read with the companion file's copy.");
            return new Found(repaired, dataBytes, repaired, null, HeadRepaired: true, companion);
        }
        else
        {
            problem = NotOurs;
        }

        var backup = ReadBackup(files);
        if (backup.Head != null)
        {
            return new Found(backup.Head, dataBytes, null, problem, HeadRepaired: false, companion, backup);
        }

        if (dataTooLong != null || problem == NotOurs)
        {
            throw new InvalidDataException(
                $"{files.Where} cannot be read: its data file is {problem} and neither its companion nor a backup can be read. The files are " +
                "left as they are: move the data file away to start the store empty.");
        }

        return new Found(companion, dataBytes, null, problem, HeadRepaired: false, companion, backup);
    }

    // The companion's copy reads a data file whose own head is damaged when the file begins as ours or its
    // first record checks out under it (in either format: a kill may fall between writing the two files).
    private static StoreDescriptor? HeadFor(byte[] dataBytes, StoreDescriptor companion)
    {
        foreach (var version in new[] { companion.Version, StoreDescriptor.FirstVersion, StoreDescriptor.MarkedVersion, StoreDescriptor.CurrentVersion })
        {
            var head = companion.WithVersion(version);
            if (FirstFrameChecks(dataBytes, head.ChainSeed()))
            {
                return head;
            }
        }

        return dataBytes.AsSpan().StartsWith(StoreDescriptor.DataMagic) ? companion : null;
    }

    private static bool FirstFrameChecks(byte[] source, uint seed) => TryFrame(source, StoreDescriptor.Size, seed, out _, out _);

    // The frame at position when it lies whole in source and its checksum chains to chain: its body, and the
    // checksum the next frame chains to.
    private static bool TryFrame(byte[] source, long position, uint chain, out ReadOnlySpan<byte> body, out uint next)
    {
        body = default;
        next = chain;
        if (source.Length - position < FrameHead)
        {
            return false;
        }

        var bodyLength = BinaryPrimitives.ReadUInt32LittleEndian(source.AsSpan((int)position));
        if (bodyLength > MaxBody || bodyLength > source.Length - position - FrameHead)
        {
            return false;
        }

        var frame = source.AsSpan((int)position, FrameHead + (int)bodyLength);
        next = Chained(chain, frame);
        body = frame[FrameHead..];
        return next == BinaryPrimitives.ReadUInt32LittleEndian(frame[4..]);
    }

    // A frame's checksum covers its length and its body, chained to the frame before.
    private static uint Chained(uint chain, ReadOnlySpan<byte> frame) =>
        StoreChecksum.Continue(StoreChecksum.Continue(chain, frame[..4]), frame[FrameHead..]);

    private static Backup ReadBackup(StoreFiles files)
    {
        var bytes = ReadIfPresent(files.BackupData, out _);
        return new Backup(bytes, bytes == null ? null : StoreDescriptor.TryDecode(bytes, StoreDescriptor.DataMagic, out _));
    }

    private StoreDescriptor Admit(StoreDescriptor? found, string? cryptKey, out RecordCipher? recordCipher)
    {
        recordCipher = null;
        var hasKey = !string.IsNullOrEmpty(cryptKey);
        if (found == null)
        {
            if (!hasKey)
            {
                return StoreDescriptor.CreatePlain();
            }

            var created = StoreDescriptor.CreateEncrypted(tuning.KeyDerivationRounds, draft => RecordCipher.KeyCheckFor(cryptKey!, draft));
            recordCipher = RecordCipher.Open(cryptKey!, created);
            return created;
        }

        if (found.Encrypted && !hasKey)
        {
            throw new InvalidOperationException($"{files.Where} is encrypted: open it with its cryptKey. The files are left as they are.");
        }

        if (!found.Encrypted && hasKey)
        {
            throw new InvalidOperationException(
                $"{files.Where} is not encrypted: open it without a cryptKey. The files are left as they are.");
        }

        if (found.Encrypted)
        {
            recordCipher = RecordCipher.Open(cryptKey!, found)
                           ?? throw new InvalidOperationException($"{files.Where} does not open with this cryptKey. The files are left as they are.");
        }

        return found.WithVersion(StoreDescriptor.CurrentVersion);
    }

    // Weighs the data file against the backup pair and takes the one that holds more of the store's history:
    // the data file unless its snapshot was not read whole. What is not taken is kept aside, never replaced.
    private void Load(Found found)
    {
        var fromData = found.DataHead == null ? null : Replay(found.Data!, found.DataHead);
        var backup = found.Backup;
        Replayed? fromBackup = null;

        // A data file written over in place is not flushed: after a power cut it may hold a whole snapshot older
        // than the backup's, which was. Its generation tells.
        if (fromData is not { Whole: true } || fromData.Version >= StoreDescriptor.CurrentVersion && BackupAhead(fromData.Generation))
        {
            backup ??= ReadBackup(files);
            if (backup.Head != null && backup.Head.SameAs(descriptor))
            {
                fromBackup = ReplayBackup(backup.Bytes!, backup.Head);
            }
        }

        // A kill between the two writes of a compaction leaves the same state in both: then the data file is kept,
        // written anew under a later generation, so that the writes that follow it are not taken as older than the backup.
        var behind = fromData is { Whole: true } && fromBackup is { Whole: true } && fromBackup.Generation > fromData.Generation;
        var older = behind && !SameEntries(fromData!, fromBackup!);
        var useBackup = fromBackup != null && (fromData == null || older
                                               || !fromData.Whole && (fromBackup.Whole || fromBackup.Entries.Count >= fromData.Entries.Count));
        var chosen = useBackup ? fromBackup : fromData;
        // It is written anew too where its records end with an end mark across a page boundary (as earlier versions left
        // it), so that the first write does not go over such a mark.
        var rewrite = chosen == null || useBackup || behind || found.HeadRepaired || !chosen.Whole || chosen.Version != descriptor.Version
                      || AcrossPages(chosen.End);

        // A kill while a compaction wrote over the data file leaves the earlier generation's mark (its page is written
        // last) over a snapshot cut short, and the backup holds the whole state of the next: nothing is lost. Where the
        // earlier snapshot lay whole in that page, its log is cut short instead, within what the next one went over
        // (its span, and a page for what follows it).
        var cutCompaction = useBackup && fromData is { SnapshotCount: not null } && fromData.Version >= StoreDescriptor.CurrentVersion
                            && fromBackup is { Whole: true } && fromBackup.Generation == fromData.Generation + 1
                            && (!fromData.Whole || !fromData.EndMarked
                                && fromData.End < StoreDescriptor.Size + fromBackup.End - fromBackup.Start + Environment.SystemPageSize);
        if (cutCompaction)
        {
            Log.Info($"Store \"{files.Name}\": its last compaction was cut short; its state is taken from its backup pair, which holds " +
                     $"{fromBackup!.Entries.Count} values.");
        }
        else if (useBackup)
        {
            var what = fromData == null ? $"is {found.DataProblem}"
                : older ? $"holds the whole snapshot of an earlier compaction (generation {fromData.Generation}, the backup's is " +
                          $"{fromBackup!.Generation}), as a power cut leaves it"
                : fromData.Describe();
            var aside = found.DataProblem is not ("missing" or "empty" or "cut off inside its head")
                ? $"; the data file is kept as \"{SetAside(files.Data, copy: false)}\""
                : "";
            Log.Error($"Store \"{files.Name}\": its data file {what}; it is restored from its backup pair, which holds " +
                      $"{fromBackup!.Entries.Count} values{aside}.");
        }
        else if (chosen != null)
        {
            if (!chosen.Whole)
            {
                // The backup may hold values the data file lost: it is kept, not replaced by the next compaction.
                var aside = backup?.Bytes == null
                    ? "no backup can be read"
                    : $"its backup pair holds fewer and is kept as \"{SetAside(files.BackupData, copy: false)}\"";
                Log.Error($"Store \"{files.Name}\": its data file {chosen.Describe()}; {aside}. The {chosen.Entries.Count} values read are kept.");
            }

            // After an end mark, what follows is what earlier generations left: it is cut off below, not told.
            if (chosen.End < chosen.Length && !chosen.EndMarked)
            {
                var torn = chosen.Torn(found.Data!);
                var kept = torn ? "" : $"; the file as found is kept as \"{SetAside(files.Data, copy: true)}\"";
                Log.Error($"Store \"{files.Name}\": {chosen.Length - chosen.End} bytes of its data file from byte {chosen.End} do not check out " +
                          $"({(torn ? "a write cut short" : "damage")}); they are dropped and the {chosen.Entries.Count} values before them are kept{kept}.");
            }
        }
        else if (found.DataProblem is "empty" or "cut off inside its head")
        {
            Log.Error($"Store \"{files.Name}\": its data file is {found.DataProblem} and no backup can be read; the store starts empty.");
        }

        if (chosen != null)
        {
            entries = chosen.Entries;
            liveBytes = chosen.LiveBytes;
        }

        generation = Math.Max(fromData?.Generation ?? 0, fromBackup?.Generation ?? 0);

        if (found.Companion == null || !found.Companion.SameAs(descriptor) || found.Companion.Version != descriptor.Version)
        {
            if (found.Companion != null && !found.Companion.SameAs(descriptor) || found.Companion == null && File.Exists(files.Companion))
            {
                Log.Error($"Store \"{files.Name}\": its companion file does not match its data file; it is written anew.");
            }

            WriteFlushed(files.Companion, descriptor.Encode(StoreDescriptor.CompanionMagic));
        }

        if (rewrite)
        {
            WriteDataAnew();
            return;
        }

        data = File.OpenHandle(files.Data, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        end = chosen!.End;
        chain = chosen.Chain;
        PutEndMark(chosen.EndMarked, chosen.Length);
    }

    // Whether the backup holds the mark of a snapshot of a later generation. The backup is read in pieces, so that
    // a large one is read whole only when it may be needed. A backup that cannot be read is not ahead (as when missing).
    private bool BackupAhead(long than)
    {
        try
        {
            using var stream = new FileStream(files.BackupData, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            return MarkAhead(stream, than);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private bool MarkAhead(FileStream stream, long than)
    {
        var markSize = FrameSize("", Mark(0, 0));
        var buffer = new byte[Math.Max(1 << 20, 2 * markSize)];
        var filled = stream.ReadAtLeast(buffer.AsSpan(0, StoreDescriptor.Size), StoreDescriptor.Size, throwOnEndOfStream: false);
        if (StoreDescriptor.TryDecode(buffer.AsSpan(0, filled), StoreDescriptor.DataMagic, out _) is not { Version: >= StoreDescriptor.CurrentVersion } head
            || !head.SameAs(descriptor))
        {
            return false;
        }

        var seed = head.ChainSeed();
        var frame = new byte[markSize];
        long at = StoreDescriptor.Size;
        filled = 0;
        int read;
        do
        {
            read = stream.Read(buffer, filled, buffer.Length - filled);
            filled += read;
            var scanned = 0;
            for (; scanned + markSize <= filled; scanned++)
            {
                if (BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(scanned)) != markSize - FrameHead)
                {
                    continue;
                }

                buffer.AsSpan(scanned, markSize).CopyTo(frame);
                if (TryFrame(frame, 0, seed, out var body, out _)
                    && new Replayed(head.Version, 0, BaseLiveBytes, at + scanned) is var mark
                    && Apply(body, at + scanned, markSize, mark) && mark.Generation > than)
                {
                    return true;
                }
            }

            // What may begin a mark is kept for the next piece.
            buffer.AsSpan(scanned, filled - scanned).CopyTo(buffer);
            at += scanned;
            filled -= scanned;
        }
        while (read > 0);

        return false;
    }

    private static bool SameEntries(Replayed one, Replayed other) =>
        one.Entries.Count == other.Entries.Count
        && one.Entries.All(pair => other.Entries.TryGetValue(pair.Key, out var entry) && entry.Value == pair.Value.Value);

    // Moves (or copies) a file out of the store's way under a name of its own, so that nothing replaces it;
    // gives that name as the messages show it.
    private static string SetAside(string path, bool copy)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.dropped-{stamp}";
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = $"{path}.dropped-{stamp}-{n}";
        }

        if (copy)
        {
            File.Copy(path, aside);
        }
        else
        {
            File.Move(path, aside);
        }

        return LogText.Escape(Path.GetFileName(aside), StoreFiles.Quoted);
    }

    // Applies records in order from start (where a snapshot's mark is) and stops at the first that does not check
    // out, or at the end mark; with snapshotOnly, once the snapshot is read whole.
    private Replayed Replay(byte[] source, StoreDescriptor head, long start = StoreDescriptor.Size, bool snapshotOnly = false)
    {
        var state = new Replayed(head.Version, source.Length, BaseLiveBytes, start);
        var checksum = head.ChainSeed();
        var position = start;
        while (!(snapshotOnly && state.Whole) && TryFrame(source, position, checksum, out var body, out var next)
               && Apply(body, position, FrameHead + body.Length, state) && !state.EndMarked)
        {
            checksum = next;
            position += FrameHead + body.Length;
        }

        state.End = position;
        state.Chain = checksum;
        return state;
    }

    // A backup of the current format holds its last snapshots (of which a power cut may have left the newest cut,
    // and newer ones have partly written over older ones), each where there was room: the whole one of the latest
    // generation is taken. A backup of an earlier format holds one, at its start.
    private Replayed ReplayBackup(byte[] source, StoreDescriptor head)
    {
        if (head.Version < StoreDescriptor.CurrentVersion)
        {
            return Replay(source, head);
        }

        Replayed? best = null;
        Span<byte> markLength = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(markLength, FrameSize("", Mark(0, 0)) - FrameHead);
        var seed = head.ChainSeed();
        for (var at = StoreDescriptor.Size; at <= source.Length - FrameHead; at++)
        {
            var found = source.AsSpan(at).IndexOf(markLength);
            if (found < 0)
            {
                break;
            }

            at += found;
            if (TryFrame(source, at, seed, out _, out _) && Replay(source, head, at, snapshotOnly: true) is { SnapshotCount: not null } slot
                && (best == null || slot.Rank.CompareTo(best.Rank) > 0))
            {
                best = slot;
            }
        }

        return best ?? Replay(source, head);
    }

    private bool Apply(ReadOnlySpan<byte> body, long offset, int frameSize, Replayed state)
    {
        var plain = body;
        if (cipher != null && !(body.Length == RecordHead && body[0] == EndOperation))
        {
            if (body.Length < RecordCipher.Overhead)
            {
                return false;
            }

            var plainLength = body.Length - RecordCipher.Overhead;
            EnsureCapacity(ref plainBuffer, plainLength);
            if (!cipher.TryOpen(body, offset, plainBuffer.AsSpan(0, plainLength)))
            {
                return false;
            }

            plain = plainBuffer.AsSpan(0, plainLength);
        }

        if (!TryDecode(plain, out var operation, out var key, out var value))
        {
            return false;
        }

        // A marked file begins with its snapshot's mark, and has it nowhere else.
        var first = offset == state.Start;
        if ((operation == SnapshotOperation) != (first && state.Version >= StoreDescriptor.MarkedVersion))
        {
            return false;
        }

        var entries = state.Entries;
        switch (operation)
        {
            case SnapshotOperation:
                if (!TryReadMark(value, state.Version, out var count, out var markGeneration))
                {
                    return false;
                }

                state.SnapshotCount = count;
                state.Generation = markGeneration;
                return true;
            case EndOperation:
                state.EndMarked = state.Version >= StoreDescriptor.CurrentVersion;
                return state.EndMarked;
            case SetOperation:
                state.LiveBytes += frameSize - (entries.TryGetValue(key, out var earlier) ? earlier.FrameSize : 0);
                entries[key] = new Entry(value, frameSize);
                break;
            case RemoveOperation:
                if (entries.Remove(key, out var removed))
                {
                    state.LiveBytes -= removed.FrameSize;
                }

                break;
            default:
                entries.Clear();
                state.LiveBytes = BaseLiveBytes;
                break;
        }

        state.Records++;
        return true;
    }

    private static bool TryDecode(ReadOnlySpan<byte> plain, out byte operation, out string key, out StoredValue value)
    {
        key = "";
        value = default;
        operation = 0;
        if (plain.Length < RecordHead)
        {
            return false;
        }

        operation = plain[0];
        var kind = (StoredKind)plain[1];
        var keyLength = BinaryPrimitives.ReadUInt32LittleEndian(plain[2..]);
        if (keyLength > (plain.Length - RecordHead) / 2)
        {
            return false;
        }

        key = Chars(plain.Slice(RecordHead, (int)keyLength * 2));
        var rest = plain[(RecordHead + (int)keyLength * 2)..];
        switch (operation)
        {
            case RemoveOperation:
            case ClearOperation:
            case EndOperation:
                return kind == 0 && rest.IsEmpty && (operation == RemoveOperation || keyLength == 0);
            case SnapshotOperation when kind is not (StoredKind.Int or StoredKind.Long) || keyLength != 0:
                return false;
            case SetOperation:
            case SnapshotOperation:
                break;
            default:
                return false;
        }

        switch (kind)
        {
            case StoredKind.Int or StoredKind.Float when rest.Length == 4:
                value = new StoredValue(kind, BinaryPrimitives.ReadInt32LittleEndian(rest), null);
                return true;
            case StoredKind.Long or StoredKind.Double when rest.Length == 8:
                value = new StoredValue(kind, BinaryPrimitives.ReadInt64LittleEndian(rest), null);
                return true;
            case StoredKind.Text when rest.Length >= 4:
                var textLength = BinaryPrimitives.ReadUInt32LittleEndian(rest);
                if (textLength != (rest.Length - 4) / 2 || (rest.Length - 4) % 2 != 0)
                {
                    return false;
                }

                value = StoredValue.OfText(Chars(rest[4..]));
                return true;
            default:
                return false;
        }
    }

    // A mark gives its snapshot's number of values and, in the current format, its generation.
    private static StoredValue Mark(int count, long markGeneration) => StoredValue.OfLong((uint)count | (markGeneration << 32));

    private static bool TryReadMark(StoredValue mark, ushort version, out int count, out long markGeneration)
    {
        if (version < StoreDescriptor.CurrentVersion)
        {
            count = (int)mark.Bits;
            markGeneration = 0;
            return mark.Kind == StoredKind.Int && count >= 0;
        }

        count = (int)(uint)mark.Bits;
        markGeneration = (long)((ulong)mark.Bits >> 32);
        return mark.Kind == StoredKind.Long && count >= 0;
    }

    // Texts are kept as their UTF-16 code units, so any text (lone surrogates, NUL) comes back as it went in.
    private static string Chars(ReadOnlySpan<byte> bytes) => new(MemoryMarshal.Cast<byte, char>(bytes));

    private int FrameSize(string key, StoredValue? value) =>
        FrameHead + (cipher == null ? 0 : RecordCipher.Overhead) + RecordHead + 2 * key.Length + (value?.EncodedSize ?? 0);

    // Writes one frame for the change into target at the given file offset, chained to checksum; gives its size.
    // Without textInFrame (a plain store only), a text value's code units are not copied into target but summed
    // where they are; target then holds the frame up to them.
    // Optimized up front, as Append is.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Encode(byte operation, string key, StoredValue? value, long offset, ref uint checksum, Span<byte> target, bool textInFrame = true)
    {
        var textOutside = textInFrame ? 0 : 2 * value!.Value.Text!.Length;
        var plainLength = RecordHead + 2 * key.Length + (value?.EncodedSize ?? 0);
        Span<byte> plain;
        if (cipher == null)
        {
            plain = target.Slice(FrameHead, plainLength - textOutside);
        }
        else
        {
            EnsureCapacity(ref plainBuffer, plainLength);
            plain = plainBuffer.AsSpan(0, plainLength);
        }

        plain[0] = operation;
        plain[1] = (byte)(value?.Kind ?? 0);
        BinaryPrimitives.WriteInt32LittleEndian(plain[2..], key.Length);
        MemoryMarshal.AsBytes(key.AsSpan()).CopyTo(plain[RecordHead..]);
        var rest = plain[(RecordHead + 2 * key.Length)..];
        if (value is { } v)
        {
            switch (v.Kind)
            {
                case StoredKind.Int or StoredKind.Float:
                    BinaryPrimitives.WriteInt32LittleEndian(rest, (int)v.Bits);
                    break;
                case StoredKind.Long or StoredKind.Double:
                    BinaryPrimitives.WriteInt64LittleEndian(rest, v.Bits);
                    break;
                default:
                    BinaryPrimitives.WriteInt32LittleEndian(rest, v.Text!.Length);
                    if (textInFrame)
                    {
                        MemoryMarshal.AsBytes(v.Text.AsSpan()).CopyTo(rest[4..]);
                    }

                    break;
            }
        }

        var bodyLength = plainLength;
        if (cipher != null)
        {
            bodyLength += RecordCipher.Overhead;
            cipher.Seal(plain, offset, target.Slice(FrameHead, bodyLength));
        }

        BinaryPrimitives.WriteInt32LittleEndian(target, bodyLength);
        checksum = Chained(checksum, target[..(FrameHead + bodyLength - textOutside)]);
        if (!textInFrame)
        {
            checksum = StoreChecksum.Continue(checksum, MemoryMarshal.AsBytes(value!.Value.Text.AsSpan()));
        }

        BinaryPrimitives.WriteUInt32LittleEndian(target[4..], checksum);
        return FrameHead + bodyLength;
    }

    // The bytes from..to of the parts laid end to end, as parts of their own (in target).
    private static ArraySegment<ReadOnlyMemory<byte>> Pieces(ReadOnlySpan<ReadOnlyMemory<byte>> parts, int from, int to,
        ReadOnlyMemory<byte>[] target)
    {
        var count = 0;
        var at = 0;
        foreach (var part in parts)
        {
            var start = Math.Max(from - at, 0);
            var stop = Math.Min(to - at, part.Length);
            if (start < stop)
            {
                target[count++] = part[start..stop];
            }

            at += part.Length;
        }

        return new ArraySegment<ReadOnlyMemory<byte>>(target, 0, count);
    }

    // The end mark after the last record, chained to it.
    private static void WriteEndMark(uint checksum, Span<byte> target)
    {
        BinaryPrimitives.WriteInt32LittleEndian(target, RecordHead);
        target.Slice(FrameHead, RecordHead).Clear();
        target[FrameHead] = EndOperation;
        BinaryPrimitives.WriteUInt32LittleEndian(target[4..], Chained(checksum, target[..EndMarkSize]));
    }

    // An end mark never lies across a page boundary: the next write goes over it, and a kill could cut that write
    // between the two pages, which leaves neither the mark nor the new record checking out. Where it would, a record
    // that changes nothing (the removal of a key the store does not hold) goes before it, so that it starts the next page.
    private static bool AcrossPages(long at) =>
        at / Environment.SystemPageSize != (at + EndMarkSize - 1) / Environment.SystemPageSize;

    // A key the store does not hold, nor the one being written, for that record.
    private string PadKey(string? writing)
    {
        var key = "";
        while (key == writing || entries.ContainsKey(key))
        {
            key += '\0';
        }

        return key;
    }

    // The key of that record for an end mark at offset, or null where the mark needs none.
    private string? PadKeyAt(long offset, string? writing) => AcrossPages(offset) ? PadKey(writing) : null;

    // The bytes the end mark takes, with that record where there is one.
    private int EndMarkBytes(string? padKey) => (padKey == null ? 0 : FrameSize(padKey, null)) + EndMarkSize;

    // The end mark at offset, after that record where there is one; gives the bytes of both.
    private int WriteEndMarkAt(long offset, ref uint checksum, Span<byte> target, string? padKey)
    {
        var pad = padKey == null ? 0 : Encode(RemoveOperation, padKey, null, offset, ref checksum, target);
        WriteEndMark(checksum, target[pad..]);
        return pad + EndMarkSize;
    }

    // While the store is open its records end on an end mark on disk, so that every write goes over one: the mark is
    // written where there is none (a closed store's file ends with its last record; a failed write may have torn it),
    // before what follows it is cut off.
    private void PutEndMark(bool inPlace, long length)
    {
        if (!inPlace)
        {
            Span<byte> mark = stackalloc byte[EndMarkSize];
            WriteEndMark(chain, mark);
            RandomAccess.Write(data!, mark, end);
        }

        if (length > end + EndMarkSize)
        {
            RandomAccess.SetLength(data!, end + EndMarkSize);
        }
    }

    // Optimized up front, not from a profile: Append and Encode serve plain and encrypted stores alike, and code
    // shaped by a profile of a process with both made the plain store's small writes some 10% slower.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Append(byte operation, string key, StoredValue? value, int size)
    {
        if (size - FrameHead > MaxBody)
        {
            throw new ArgumentException($"A value of {size} bytes is more than a store keeps in one value ({MaxBody} bytes).", nameof(value));
        }

        var padKey = PadKeyAt(end + size, key);
        var written = size + EndMarkBytes(padKey);
        if (end + written > tuning.MaxFileBytes)
        {
            // The compaction moves the end, and with it whether a record goes before the mark: room is made for one.
            MakeRoom(size + EndMarkBytes(PadKey(key)));
            padKey = PadKeyAt(end + size, key);
            written = size + EndMarkBytes(padKey);
        }

        var pad = written - size - EndMarkSize;

        // A long text of a plain store goes to the file straight from its string: the frame holds all but the text.
        var direct = cipher == null && value is { Kind: StoredKind.Text, Text.Length: >= DirectTextChars };
        var textBytes = direct ? 2 * value!.Value.Text!.Length : 0;
        EnsureCapacity(ref frameBuffer, written - textBytes);
        var checksum = chain;
        Encode(operation, key, value, end, ref checksum, frameBuffer, textInFrame: !direct);
        var headLength = size - textBytes;
        WriteEndMarkAt(end + size, ref checksum, frameBuffer.AsSpan(headLength), padKey);
        // A write past the page that holds the last end mark goes in two: first what lies past that page, then
        // the rest. The system may stop a write between pages when the process is killed; this way the end mark
        // is still in place then, so the records end cleanly where they did (over bytes of earlier generations,
        // a write cut short would look like damage).
        var pageEnd = (end + EndMarkSize + Environment.SystemPageSize - 1) / Environment.SystemPageSize * Environment.SystemPageSize;
        var split = (int)Math.Min(pageEnd - end, written);
        try
        {
            if (!direct)
            {
                if (split < written)
                {
                    RandomAccess.Write(data!, frameBuffer.AsSpan(split, written - split), end + split);
                }

                RandomAccess.Write(data!, frameBuffer.AsSpan(0, split), end);
            }
            else
            {
                var parts = frameParts;
                textMemory.Text = value!.Value.Text!;
                parts[0] = frameBuffer.AsMemory(0, headLength);
                parts[1] = textMemory.Memory;
                parts[2] = frameBuffer.AsMemory(headLength, pad + EndMarkSize);
                if (split < written)
                {
                    RandomAccess.Write(data!, Pieces(parts, split, written, pastPage), end + split);
                }

                RandomAccess.Write(data!, Pieces(parts, 0, split, inPage), end);
            }
        }
        catch
        {
            // A write cut short leaves bytes that do not check out; take them away so the next write follows the last good one.
            TryCutBack();
            throw;
        }
        finally
        {
            textMemory.Text = "";
        }

        end += size + pad;
        chain = checksum;
    }

    // The data file stays small enough to be read whole at the next open: before it would pass its bound,
    // the log is compacted, and a write that still does not fit is refused before anything is written.
    private void MakeRoom(int size)
    {
        try
        {
            Compact();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException(
                $"Store \"{files.Name}\": its data file would pass {tuning.MaxFileBytes} bytes and compaction failed ({e.Message}); the change is " +
                "not written.", e);
        }

        if (end + size > tuning.MaxFileBytes)
        {
            throw new IOException(
                $"Store \"{files.Name}\": its data file would pass {tuning.MaxFileBytes} bytes even compacted; the change is not written.");
        }
    }

    private void TryCutBack()
    {
        try
        {
            PutEndMark(false, long.MaxValue);
        }
        catch (IOException e)
        {
            Log.Error($"Store \"{files.Name}\": a failed write could not be taken back ({e.Message}); the next open drops it.");
        }
    }

    // Dead records may grow to half the live size plus the floor before the log is compacted, so each write pays
    // for its share of two snapshots (the backup's and the data file's) at most: constant over time, however long
    // the log grows. The folder then holds about three and a half times the live data plus the floor (the data
    // file, and the backup's last two snapshots).
    private long CompactionPoint => liveBytes + liveBytes / 2 + tuning.CompactionSlackBytes;

    // After a compaction fails, the next is tried once the log has grown by the floor again, not at every write.
    private void CompactWhenDue()
    {
        if (end <= Math.Max(CompactionPoint, compactAgainAt))
        {
            return;
        }

        try
        {
            Compact();
            compactAgainAt = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            compactAgainAt = end + tuning.CompactionSlackBytes;

            // A store that takes no more writes has told why.
            if (unusable == null)
            {
                Log.Error($"Store \"{files.Name}\": compaction failed ({e.Message}); the log goes on and compaction is tried again once " +
                          $"it has grown by {tuning.CompactionSlackBytes} bytes.");
            }
        }
    }

    // At a compaction the snapshot goes first to the backup, beside its last snapshot (the compaction waits until
    // that one is on disk), then over the data file in place, on pages the file has in memory: a kill at any
    // moment leaves this state whole in one of them, and a power cut leaves on disk the state of the last
    // compaction whose backup reached the disk. The backup's flushes run on the thread pool.
    // When one failed, or the backup has no room beside its last snapshot, the backup is written anew and
    // brought to disk first. A write over the data file that fails leaves it torn at its start: it is then
    // written anew, and when that fails too the store takes no more writes (its backup holds its state).
    private void Compact()
    {
        var size = (int)(liveBytes - StoreDescriptor.Size);
        generation++;
        var padKey = PadKeyAt(StoreDescriptor.Size + size, null);
        EnsureCapacity(ref snapshotBuffer, size + EndMarkBytes(padKey));
        // A plain store's records do not depend on their offset: the snapshot written to the backup is the data file's too.
        var dataChecksum = descriptor.ChainSeed();
        var encoded = false;
        if (EndBackupFlush() && backup != null && backup.PlaceFor(size, tuning.MaxFileBytes) is { } place)
        {
            EncodeSnapshot(place, ref dataChecksum, snapshotBuffer);
            backup.Write(snapshotBuffer.AsSpan(0, size), place);
            encoded = cipher == null;
        }
        else
        {
            WriteBackupAnew(size);
        }

        tuning.BetweenCompactionWrites?.Invoke();
        if (!encoded)
        {
            dataChecksum = descriptor.ChainSeed();
            EncodeSnapshot(StoreDescriptor.Size, ref dataChecksum, snapshotBuffer);
        }

        var total = size + WriteEndMarkAt(StoreDescriptor.Size + size, ref dataChecksum, snapshotBuffer.AsSpan(size), padKey);
        try
        {
            // The page with the mark goes last: a kill in the middle leaves the earlier generation's mark, which tells
            // a compaction cut short from damage.
            var inFirstPage = (int)Math.Min(Environment.SystemPageSize - StoreDescriptor.Size, total);
            if (inFirstPage < total)
            {
                RandomAccess.Write(data!, snapshotBuffer.AsSpan(inFirstPage, total - inFirstPage), StoreDescriptor.Size + inFirstPage);
            }

            RandomAccess.Write(data!, snapshotBuffer.AsSpan(0, inFirstPage), StoreDescriptor.Size);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                WriteDataAnew();
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                unusable = again;
                Log.Error($"Store \"{files.Name}\": its data file could not be written over at a compaction ({e.Message}) nor written anew " +
                          $"({again.Message}); its backup holds its state, and it takes no more writes until it is opened again.");
                throw;
            }

            return;
        }

        end = StoreDescriptor.Size + total - EndMarkSize;
        chain = dataChecksum;
        ReserveLogSpace();
    }

    // Waits until the backup's last snapshot is on disk; false when its flush failed (told here), so the backup is written anew.
    private bool EndBackupFlush()
    {
        if (backup?.EndFlush() is not { } failure)
        {
            return true;
        }

        Log.Error($"Store \"{files.Name}\": its backup could not be flushed to disk ({failure.Message}); it is written anew at the next compaction.");
        backup.Dispose();
        backup = null;
        return false;
    }

    // The live state as a snapshot (its mark, then one record per value), framed for the file offset it goes to.
    private void EncodeSnapshot(long offset, ref uint checksum, Span<byte> target)
    {
        var position = Encode(SnapshotOperation, "", Mark(entries.Count, generation), offset, ref checksum, target);
        foreach (var (key, entry) in entries)
        {
            position += Encode(SetOperation, key, entry.Value, offset + position, ref checksum, target[position..]);
        }
    }

    // The backup as a new file holding this snapshot alone, on disk under its name before the data file is written over.
    private void WriteBackupAnew(int size)
    {
        // Windows does not move a file over one that is open.
        backup?.Dispose();
        backup = null;
        WriteBackupCompanion();
        var bytes = HeadAndSnapshot(size, out _);
        WriteFlushed(files.BackupData, bytes);
        FlushFolder();
        backup = BackupFile.Open(files.BackupData, StoreDescriptor.Size, bytes.Length);
    }

    // The live state as a new data file, moved into place (when opening finds the file must be rewritten, or when a
    // compaction could not write over it).
    private void WriteDataAnew()
    {
        generation++;
        var snapshot = HeadAndSnapshot((int)(liveBytes - StoreDescriptor.Size), out var checksum, endMarked: true);

        // The new file takes the following writes through a handle of its own. Windows does not move a file
        // over one that is open, so there the old handle is let go first. Elsewhere it is kept across the move:
        // the replaced file's pages are freed when its last handle closes, which is left to the thread pool.
        var replaced = data;
        if (OperatingSystem.IsWindows())
        {
            replaced?.Dispose();
            replaced = null;
        }

        data = null;
        try
        {
            WriteFlushed(files.Data, snapshot);
        }
        finally
        {
            if (File.Exists(files.Data))
            {
                data = File.OpenHandle(files.Data, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
            }

            if (replaced != null)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static handle => handle.Dispose(), replaced, preferLocal: false);
            }
        }

        end = snapshot.Length - EndMarkSize;
        chain = checksum;
        reservedTo = snapshot.Length;
        ReserveLogSpace();
        FlushFolder();
    }

    // A new data file ends with an end mark for its first write to go over; a backup holds snapshots alone.
    private byte[] HeadAndSnapshot(int size, out uint checksum, bool endMarked = false)
    {
        var padKey = endMarked ? PadKeyAt(StoreDescriptor.Size + size, null) : null;
        var bytes = new byte[StoreDescriptor.Size + size + (endMarked ? EndMarkBytes(padKey) : 0)];
        descriptor.Encode(StoreDescriptor.DataMagic).CopyTo(bytes, 0);
        checksum = descriptor.ChainSeed();
        EncodeSnapshot(StoreDescriptor.Size, ref checksum, bytes.AsSpan(StoreDescriptor.Size));
        if (endMarked)
        {
            WriteEndMarkAt(StoreDescriptor.Size + size, ref checksum, bytes.AsSpan(StoreDescriptor.Size + size), padKey);
        }

        return bytes;
    }

    private void FlushFolder()
    {
        try
        {
            FolderFlush.Flush(files.Folder);
        }
        catch (IOException e)
        {
            Log.Error($"Store \"{files.Name}\": its folder could not be flushed to disk ({e.Message}); a power cut may undo the last compaction.");
        }
    }

    // The log that follows a snapshot is given its room on disk up front, at most the floor's worth (so a store
    // takes no more disk than it will fill before its next compaction, and little more than it did). Room that
    // earlier logs of this file took already is not asked for again.
    private void ReserveLogSpace()
    {
        var room = Math.Min(Math.Min(CompactionPoint, tuning.MaxFileBytes) - end, tuning.CompactionSlackBytes);
        var from = Math.Max(end, reservedTo);
        if (data == null || cannotReserve || end + room <= from)
        {
            return;
        }

        reservedTo = end + room;
        if (FileSpace.Reserve(data, from, end + room - from) is { } reason)
        {
            cannotReserve = true;
            Log.Warning($"Store \"{files.Name}\": disk space for its log cannot be reserved ({reason}); the log grows as it is written.");
        }
    }

    // Writes the file beside its place, flushes it to disk and moves it into place.
    private static void WriteFlushed(string path, byte[] bytes) =>
        ReplacingFile.Write(path, stream =>
        {
            stream.Write(bytes);
            FileFlush.Flush((FileStream)stream);
        });

    // The backup's companion holds the same descriptor as the store's; written only when it does not yet.
    private void WriteBackupCompanion()
    {
        var companion = descriptor.Encode(StoreDescriptor.CompanionMagic);
        var present = ReadIfPresent(files.BackupCompanion, out _);
        if (present == null || !present.AsSpan().SequenceEqual(companion))
        {
            WriteFlushed(files.BackupCompanion, companion);
        }
    }

    private static void EnsureCapacity(ref byte[] buffer, int size)
    {
        if (buffer.Length < size)
        {
            buffer = new byte[Math.Max(size, buffer.Length * 2)];
        }
    }

    // A file too long to be read whole is told by tooLong, and given as missing.
    private static byte[]? ReadIfPresent(string path, out string? tooLong)
    {
        tooLong = null;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > Array.MaxLength)
            {
                tooLong = $"{length} bytes long, more than a store reads";
                return null;
            }

            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    private void ThrowIfDisposed()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (unusable != null)
        {
            throw new IOException($"Store \"{files.Name}\": its data file could not be written at a compaction ({unusable.Message}); open the " +
                                  "store again, which restores it from its backup.", unusable);
        }
    }

    private readonly record struct Entry(StoredValue Value, int FrameSize);

    /// <summary>
    /// What opening found: the head the state is read with, the data file's bytes, the head to replay them with
    /// (none when the data file cannot be used, with the reason), and the backup pair when it was read already.
    /// </summary>
    private sealed record Found(StoreDescriptor? Descriptor, byte[]? Data, StoreDescriptor? DataHead, string? DataProblem, bool HeadRepaired,
        StoreDescriptor? Companion, Backup? Backup = null);

    private sealed record Backup(byte[]? Bytes, StoreDescriptor? Head);

    /// <summary>The state one file gives when replayed, and how far it was read.</summary>
    private sealed class Replayed(ushort version, long length, long baseLiveBytes, long start)
    {
        public ushort Version { get; } = version;

        public long Length { get; } = length;

        public Dictionary<string, Entry> Entries { get; } = new(StringComparer.Ordinal);

        public long LiveBytes { get; set; } = baseLiveBytes;

        /// <summary>The end of the last record that checked out, and the checksum the next record chains to.</summary>
        public long End { get; set; }

        public uint Chain { get; set; }

        /// <summary>Where the snapshot's mark is.</summary>
        public long Start { get; } = start;

        public int? SnapshotCount { get; set; }

        public long Generation { get; set; }

        /// <summary>The records ended on an end mark: what follows it is left from earlier generations.</summary>
        public bool EndMarked { get; set; }

        /// <summary>Which of the snapshots of one backup is taken: a whole one, then the later, then the larger.</summary>
        public (bool Whole, long Generation, int Records) Rank => (Whole, Generation, Records);

        /// <summary>Records applied after the mark.</summary>
        public int Records { get; set; }

        /// <summary>
        /// The snapshot was read to its last value, so the file holds at least the state its backup was made of.
        /// A file of the first format has no mark; it is taken as whole, as it always was, unless not one of its
        /// records checks out.
        /// </summary>
        public bool Whole => Version < StoreDescriptor.MarkedVersion
            ? Records > 0 || End == Length
            : SnapshotCount is { } count && Records >= count;

        public string Describe() => SnapshotCount is { } count && Records < count
            ? $"holds {Records} of the {count} values of its last compaction (its records do not check out from byte {End})"
            : $"holds no {(Version < StoreDescriptor.MarkedVersion ? "record" : "snapshot mark")} that checks out (from byte {End})";

        /// <summary>
        /// The bytes that did not check out are what a write cut short leaves (by a kill or a power cut): a last
        /// record that runs past the end, fewer bytes than a record head, or zeros. Anything else is damage.
        /// </summary>
        public bool Torn(byte[] source)
        {
            var rest = source.AsSpan((int)End);
            if (rest.Length < FrameHead || !rest.ContainsAnyExcept((byte)0))
            {
                return true;
            }

            var bodyLength = BinaryPrimitives.ReadUInt32LittleEndian(rest);
            return bodyLength <= MaxBody && bodyLength > rest.Length - FrameHead;
        }
    }
}
