using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace KeyValueStore;

/// <summary>
/// What identifies one store and how its data are protected: written at the head of the data file and, as
/// a copy, in the companion file, so either one lets the other be read.
/// </summary>
internal sealed class StoreDescriptor
{
    public const int Size = 96;

    /// <summary>
    /// The format this build writes: a snapshot's mark also gives its generation, every write ends with an end
    /// mark, and a data file is rewritten in place, so bytes of earlier generations may follow its end mark.
    /// </summary>
    public const ushort CurrentVersion = 3;

    /// <summary>The second format: a data file's first record tells how many values its snapshot holds.</summary>
    public const ushort MarkedVersion = 2;

    /// <summary>The first format: records only, so how much of a snapshot was read cannot be told.</summary>
    public const ushort FirstVersion = 1;

    private const ushort EncryptedFlag = 1;
    private const int ChecksumOffset = Size - 4;

    public static readonly byte[] DataMagic = Encoding.ASCII.GetBytes("QVKVDATA");
    public static readonly byte[] CompanionMagic = Encoding.ASCII.GetBytes("QVKVMETA");

    private StoreDescriptor(ushort version, bool encrypted, int iterations, byte[] storeId, byte[] salt, byte[] keyCheck)
    {
        Version = version;
        Encrypted = encrypted;
        Iterations = iterations;
        StoreId = storeId;
        Salt = salt;
        KeyCheck = keyCheck;
    }

    public ushort Version { get; }

    public bool Encrypted { get; }

    public int Iterations { get; }

    public byte[] StoreId { get; }

    public byte[] Salt { get; }

    public byte[] KeyCheck { get; }

    public static StoreDescriptor CreatePlain() =>
        new(CurrentVersion, false, 0, RandomNumberGenerator.GetBytes(16), new byte[16], new byte[32]);

    /// <summary>A new encrypted store; the key check lets a later open tell a wrong key from damage.</summary>
    public static StoreDescriptor CreateEncrypted(int iterations, Func<StoreDescriptor, byte[]> keyCheck)
    {
        var draft = new StoreDescriptor(CurrentVersion, true, iterations, RandomNumberGenerator.GetBytes(16), RandomNumberGenerator.GetBytes(16),
            new byte[32]);
        return new StoreDescriptor(CurrentVersion, true, iterations, draft.StoreId, draft.Salt, keyCheck(draft));
    }

    /// <summary>The same store in another format version (a store of the first format is written anew in the current one).</summary>
    public StoreDescriptor WithVersion(ushort version) =>
        version == Version ? this : new StoreDescriptor(version, Encrypted, Iterations, StoreId, Salt, KeyCheck);

    /// <summary>The same store: everything but the format version.</summary>
    public bool SameAs(StoreDescriptor other) =>
        Encrypted == other.Encrypted && Iterations == other.Iterations && StoreId.AsSpan().SequenceEqual(other.StoreId)
        && Salt.AsSpan().SequenceEqual(other.Salt) && KeyCheck.AsSpan().SequenceEqual(other.KeyCheck);

    public byte[] Encode(byte[] magic)
    {
        var bytes = new byte[Size];
        magic.CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), Version);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(10), Encrypted ? EncryptedFlag : (ushort)0);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), Iterations);
        StoreId.CopyTo(bytes, 16);
        Salt.CopyTo(bytes, 32);
        KeyCheck.CopyTo(bytes, 48);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(ChecksumOffset), StoreChecksum.Continue(0, bytes.AsSpan(0, ChecksumOffset)));
        return bytes;
    }

    /// <summary>The seed of the data file's record chain: the checksum of its head.</summary>
    public uint ChainSeed() => BinaryPrimitives.ReadUInt32LittleEndian(Encode(DataMagic).AsSpan(ChecksumOffset));

    /// <summary>Reads a descriptor; <paramref name="truncated"/> tells a head cut short (a prefix of the magic) from damage.</summary>
    public static StoreDescriptor? TryDecode(ReadOnlySpan<byte> bytes, byte[] magic, out bool truncated)
    {
        truncated = false;
        if (bytes.Length < Size)
        {
            var present = Math.Min(bytes.Length, magic.Length);
            truncated = bytes[..present].SequenceEqual(magic.AsSpan(0, present));
            return null;
        }

        var head = bytes[..Size];
        var version = BinaryPrimitives.ReadUInt16LittleEndian(head[8..]);
        if (!head[..8].SequenceEqual(magic)
            || BinaryPrimitives.ReadUInt32LittleEndian(head[ChecksumOffset..]) != StoreChecksum.Continue(0, head[..ChecksumOffset])
            || version is not (FirstVersion or MarkedVersion or CurrentVersion))
        {
            return null;
        }

        var flags = BinaryPrimitives.ReadUInt16LittleEndian(head[10..]);
        return new StoreDescriptor(version, (flags & EncryptedFlag) != 0, BinaryPrimitives.ReadInt32LittleEndian(head[12..]),
            head.Slice(16, 16).ToArray(), head.Slice(32, 16).ToArray(), head.Slice(48, 32).ToArray());
    }
}
