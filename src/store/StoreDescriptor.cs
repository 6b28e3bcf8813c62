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
    private const ushort FormatVersion = 1;
    private const ushort EncryptedFlag = 1;
    private const int ChecksumOffset = Size - 4;

    public static readonly byte[] DataMagic = Encoding.ASCII.GetBytes("QVKVDATA");
    public static readonly byte[] CompanionMagic = Encoding.ASCII.GetBytes("QVKVMETA");

    private StoreDescriptor(bool encrypted, int iterations, byte[] storeId, byte[] salt, byte[] keyCheck)
    {
        Encrypted = encrypted;
        Iterations = iterations;
        StoreId = storeId;
        Salt = salt;
        KeyCheck = keyCheck;
    }

    public bool Encrypted { get; }

    public int Iterations { get; }

    public byte[] StoreId { get; }

    public byte[] Salt { get; }

    public byte[] KeyCheck { get; }

    public static StoreDescriptor CreatePlain() =>
        new(false, 0, RandomNumberGenerator.GetBytes(16), new byte[16], new byte[32]);

    /// <summary>A new encrypted store; the key check lets a later open tell a wrong key from damage.</summary>
    public static StoreDescriptor CreateEncrypted(int iterations, Func<StoreDescriptor, byte[]> keyCheck)
    {
        var draft = new StoreDescriptor(true, iterations, RandomNumberGenerator.GetBytes(16), RandomNumberGenerator.GetBytes(16),
            new byte[32]);
        return new StoreDescriptor(true, iterations, draft.StoreId, draft.Salt, keyCheck(draft));
    }

    public bool SameAs(StoreDescriptor other) =>
        Encrypted == other.Encrypted && Iterations == other.Iterations && StoreId.AsSpan().SequenceEqual(other.StoreId)
        && Salt.AsSpan().SequenceEqual(other.Salt) && KeyCheck.AsSpan().SequenceEqual(other.KeyCheck);

    public byte[] Encode(byte[] magic)
    {
        var bytes = new byte[Size];
        magic.CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), FormatVersion);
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
        if (!head[..8].SequenceEqual(magic)
            || BinaryPrimitives.ReadUInt32LittleEndian(head[ChecksumOffset..]) != StoreChecksum.Continue(0, head[..ChecksumOffset])
            || BinaryPrimitives.ReadUInt16LittleEndian(head[8..]) != FormatVersion)
        {
            return null;
        }

        var flags = BinaryPrimitives.ReadUInt16LittleEndian(head[10..]);
        return new StoreDescriptor((flags & EncryptedFlag) != 0, BinaryPrimitives.ReadInt32LittleEndian(head[12..]),
            head.Slice(16, 16).ToArray(), head.Slice(32, 16).ToArray(), head.Slice(48, 32).ToArray());
    }
}
