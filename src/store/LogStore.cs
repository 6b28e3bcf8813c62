using System.Buffers.Binary;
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
/// When dead records outgrow the live ones, the live state is written to a new file that is moved into place,
/// after a copy of it became the backup pair.
/// </summary>
internal sealed class LogStore : IDisposable
{
    private const int FrameHead = 8;
    private const int RecordHead = 6;
    private const byte SetOperation = 1;
    private const byte RemoveOperation = 2;
    private const byte ClearOperation = 3;
    private const int MaxBody = 1 << 30;

    // Folders and paths stand between quotes in the messages.
    private const LogTextOptions Quoted = LogTextOptions.Quoted | LogTextOptions.LoneSurrogates;

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly StoreFiles files;
    private readonly StoreTuning tuning;
    private readonly StoreLock storeLock;
    private readonly StoreDescriptor descriptor;
    private readonly RecordCipher? cipher;
    private SafeFileHandle data = null!;
    private byte[] frameBuffer = new byte[4096];
    private byte[] plainBuffer = new byte[4096];
    private long end;
    private uint chain;
    private long liveBytes = StoreDescriptor.Size;
    private bool disposed;

    private LogStore(StoreFiles files, string? cryptKey, StoreTuning tuning, StoreLock storeLock)
    {
        this.files = files;
        this.tuning = tuning;
        this.storeLock = storeLock;
        var found = Recover(files);
        descriptor = Admit(found.Descriptor, cryptKey, out cipher);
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

    public void Set(string key, StoredValue value)
    {
        ThrowIfDisposed();
        var size = Append(SetOperation, key, value);
        liveBytes += size - (entries.TryGetValue(key, out var earlier) ? earlier.FrameSize : 0);
        entries[key] = new Entry(value, size);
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

        Append(RemoveOperation, key, null);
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

        Append(ClearOperation, "", null);
        entries.Clear();
        liveBytes = StoreDescriptor.Size;
        CompactWhenDue();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        data?.Dispose();
        cipher?.Dispose();
        storeLock.Dispose();
    }

    // Decides where the state comes from: the data file, the data file with the companion's descriptor
    // when its own head is damaged, or the backup pair when nothing of the data file can be used.
    private static Found Recover(StoreFiles files)
    {
        var dataBytes = ReadIfPresent(files.Data);
        var headCut = false;
        var dataDescriptor = dataBytes == null ? null : StoreDescriptor.TryDecode(dataBytes, StoreDescriptor.DataMagic, out headCut);
        var companionBytes = ReadIfPresent(files.Companion);
        var companion = companionBytes == null ? null : StoreDescriptor.TryDecode(companionBytes, StoreDescriptor.CompanionMagic, out _);

        if (dataDescriptor != null)
        {
            return new Found(dataDescriptor, dataBytes, FromData: true, Rewrite: false, companion);
        }

        var backupBytes = ReadIfPresent(files.BackupData);
        var backup = backupBytes == null ? null : StoreDescriptor.TryDecode(backupBytes, StoreDescriptor.DataMagic, out _);
        if (dataBytes != null && !headCut)
        {
            if (companion != null)
            {
                Log.Error($"Store \"{files.Name}\": the head of its data file is damaged; its records are read with the companion file's copy.");
                return new Found(companion, dataBytes, FromData: true, Rewrite: true, companion);
            }

            if (backup != null)
            {
                Log.Error($"Store \"{files.Name}\": its data file and companion cannot be read; it is restored from its backup pair.");
                return new Found(backup, backupBytes, FromData: false, Rewrite: true, companion);
            }

            throw new InvalidDataException(
                $"The store \"{files.Name}\" in \"{LogText.Escape(files.Folder, Quoted)}\" cannot be read: its data file is not a store file of " +
                "this kind and neither its companion nor a backup can be read. The files are left as they are.");
        }

        // No data file, or one cut off inside its head: no record of it survived.
        if (backup != null)
        {
            Log.Error($"Store \"{files.Name}\": its data file is {(dataBytes == null ? "missing" : "cut off")}; it is restored from its backup pair.");
            return new Found(backup, backupBytes, FromData: false, Rewrite: true, companion);
        }

        if (dataBytes is { Length: > 0 })
        {
            Log.Error($"Store \"{files.Name}\": its data file was cut off inside its head; the store starts empty.");
        }

        return new Found(companion, null, FromData: false, Rewrite: true, companion);
    }

    private StoreDescriptor Admit(StoreDescriptor? found, string? cryptKey, out RecordCipher? recordCipher)
    {
        recordCipher = null;
        var hasKey = !string.IsNullOrEmpty(cryptKey);
        var where = $"The store \"{files.Name}\" in \"{LogText.Escape(files.Folder, Quoted)}\"";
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
            throw new InvalidOperationException($"{where} is encrypted: open it with its cryptKey. The files are left as they are.");
        }

        if (!found.Encrypted && hasKey)
        {
            throw new InvalidOperationException(
                $"{where} is not encrypted: open it without a cryptKey. The files are left as they are.");
        }

        if (found.Encrypted)
        {
            recordCipher = RecordCipher.Open(cryptKey!, found)
                           ?? throw new InvalidOperationException($"{where} does not open with this cryptKey. The files are left as they are.");
        }

        return found;
    }

    private void Load(Found found)
    {
        var validEnd = (long)StoreDescriptor.Size;
        chain = descriptor.ChainSeed();
        if (found.Source != null)
        {
            validEnd = Replay(found.Source);
        }

        var rewrite = found.Rewrite;
        if (found.FromData && validEnd < found.Source!.Length && !rewrite)
        {
            Log.Error($"Store \"{files.Name}\": {found.Source.Length - validEnd} bytes at the end of its data file do not check out " +
                      $"(a write cut short or damage); they are dropped and the {entries.Count} values before them are kept.");
        }

        if (found.Companion == null || !found.Companion.SameAs(descriptor))
        {
            if (File.Exists(files.Companion))
            {
                Log.Error($"Store \"{files.Name}\": its companion file does not match its data file; it is written anew.");
            }

            ReplacingFile.WriteAllBytes(files.Companion, descriptor.Encode(StoreDescriptor.CompanionMagic));
        }

        if (rewrite)
        {
            WriteSnapshot(backup: false);
            return;
        }

        data = File.OpenHandle(files.Data, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        if (validEnd < found.Source!.Length)
        {
            RandomAccess.SetLength(data, validEnd);
        }

        end = validEnd;
    }

    // Applies records in order and stops at the first that does not check out; gives the end of the last good one.
    private long Replay(byte[] source)
    {
        var position = (long)StoreDescriptor.Size;
        while (source.Length - position >= FrameHead)
        {
            var head = source.AsSpan((int)position, FrameHead);
            var bodyLength = BinaryPrimitives.ReadUInt32LittleEndian(head);
            if (bodyLength > MaxBody || bodyLength > source.Length - position - FrameHead)
            {
                break;
            }

            var body = source.AsSpan((int)position + FrameHead, (int)bodyLength);
            var checksum = StoreChecksum.Continue(StoreChecksum.Continue(chain, head[..4]), body);
            if (checksum != BinaryPrimitives.ReadUInt32LittleEndian(head[4..]) || !Apply(body, position, FrameHead + (int)bodyLength))
            {
                break;
            }

            chain = checksum;
            position += FrameHead + bodyLength;
        }

        return position;
    }

    private bool Apply(ReadOnlySpan<byte> body, long offset, int frameSize)
    {
        var plain = body;
        if (cipher != null)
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

        switch (operation)
        {
            case SetOperation:
                liveBytes += frameSize - (entries.TryGetValue(key, out var earlier) ? earlier.FrameSize : 0);
                entries[key] = new Entry(value, frameSize);
                break;
            case RemoveOperation:
                if (entries.Remove(key, out var removed))
                {
                    liveBytes -= removed.FrameSize;
                }

                break;
            default:
                entries.Clear();
                liveBytes = StoreDescriptor.Size;
                break;
        }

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
                return kind == 0 && rest.IsEmpty && (operation == RemoveOperation || keyLength == 0);
            case SetOperation:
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

    // Texts are kept as their UTF-16 code units, so any text (lone surrogates, NUL) comes back as it went in.
    private static string Chars(ReadOnlySpan<byte> bytes) => new(MemoryMarshal.Cast<byte, char>(bytes));

    private int FrameSize(string key, StoredValue? value) =>
        FrameHead + (cipher == null ? 0 : RecordCipher.Overhead) + RecordHead + 2 * key.Length + (value?.EncodedSize ?? 0);

    // Writes one frame for the change into target at the given file offset, chained to checksum; gives its size.
    private int Encode(byte operation, string key, StoredValue? value, long offset, ref uint checksum, Span<byte> target)
    {
        var plainLength = RecordHead + 2 * key.Length + (value?.EncodedSize ?? 0);
        Span<byte> plain;
        if (cipher == null)
        {
            plain = target.Slice(FrameHead, plainLength);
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
                    MemoryMarshal.AsBytes(v.Text.AsSpan()).CopyTo(rest[4..]);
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
        checksum = StoreChecksum.Continue(StoreChecksum.Continue(checksum, target[..4]), target.Slice(FrameHead, bodyLength));
        BinaryPrimitives.WriteUInt32LittleEndian(target[4..], checksum);
        return FrameHead + bodyLength;
    }

    private int Append(byte operation, string key, StoredValue? value)
    {
        var size = FrameSize(key, value);
        if (size - FrameHead > MaxBody)
        {
            throw new ArgumentException($"A value of {size} bytes is more than a store keeps in one value ({MaxBody} bytes).", nameof(value));
        }

        EnsureCapacity(ref frameBuffer, size);
        var checksum = chain;
        Encode(operation, key, value, end, ref checksum, frameBuffer);
        try
        {
            RandomAccess.Write(data, frameBuffer.AsSpan(0, size), end);
        }
        catch
        {
            // A write cut short leaves bytes that do not check out; take them away so the next write follows the last good one.
            TryCutBack();
            throw;
        }

        end += size;
        chain = checksum;
        return size;
    }

    private void TryCutBack()
    {
        try
        {
            RandomAccess.SetLength(data, end);
        }
        catch (IOException e)
        {
            Log.Error($"Store \"{files.Name}\": a failed write could not be taken back ({e.Message}); the next open drops it.");
        }
    }

    // Dead records may grow to the live size plus the slack before the log is rewritten, so each write pays
    // for its share of one rewrite at most: constant over time, however long the log grows.
    private void CompactWhenDue()
    {
        if (end <= 2 * liveBytes + tuning.CompactionSlackBytes)
        {
            return;
        }

        try
        {
            WriteSnapshot(backup: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Store \"{files.Name}\": compaction failed ({e.Message}); the log goes on and compaction is tried again later.");
        }
    }

    // The live state as a fresh data file, written to a temporary file and moved into place. At a compaction
    // the data file as it stands (the same state, not yet compacted) first becomes the backup pair: a crash
    // between the two moves leaves the backup, which the next open restores.
    private void WriteSnapshot(bool backup)
    {
        var snapshot = new byte[checked((int)liveBytes)];
        descriptor.Encode(StoreDescriptor.DataMagic).CopyTo(snapshot, 0);
        var checksum = descriptor.ChainSeed();
        var position = StoreDescriptor.Size;
        foreach (var (key, entry) in entries)
        {
            position += Encode(SetOperation, key, entry.Value, position, ref checksum, snapshot.AsSpan(position));
        }

        var temporary = files.Data + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(snapshot);
            }

            if (backup)
            {
                WriteBackupCompanion();
            }
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }

        // The handle is let go before the moves, so the new file is the one that takes the following writes.
        data?.Dispose();
        try
        {
            if (backup && File.Exists(files.Data))
            {
                File.Move(files.Data, files.BackupData, overwrite: true);
            }

            File.Move(temporary, files.Data, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            if (!File.Exists(files.Data) && File.Exists(files.BackupData))
            {
                File.Move(files.BackupData, files.Data);
            }

            if (File.Exists(files.Data))
            {
                data = File.OpenHandle(files.Data, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
            }

            throw;
        }

        data = File.OpenHandle(files.Data, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        end = snapshot.Length;
        chain = checksum;
    }

    // The backup's companion holds the same descriptor as the store's; written only when it does not yet.
    private void WriteBackupCompanion()
    {
        var companion = descriptor.Encode(StoreDescriptor.CompanionMagic);
        var present = ReadIfPresent(files.BackupCompanion);
        if (present == null || !present.AsSpan().SequenceEqual(companion))
        {
            ReplacingFile.WriteAllBytes(files.BackupCompanion, companion);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Store: the temporary file \"{LogText.Escape(path, Quoted)}\" could not be removed ({e.Message}).");
        }
    }

    private static void EnsureCapacity(ref byte[] buffer, int size)
    {
        if (buffer.Length < size)
        {
            buffer = new byte[Math.Max(size, buffer.Length * 2)];
        }
    }

    private static byte[]? ReadIfPresent(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    private readonly record struct Entry(StoredValue Value, int FrameSize);

    private sealed record Found(StoreDescriptor? Descriptor, byte[]? Source, bool FromData, bool Rewrite, StoreDescriptor? Companion);
}
