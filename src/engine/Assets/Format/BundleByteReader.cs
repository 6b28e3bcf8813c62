/*
 * Walks forward through a block of bytes and decodes its fields. The reads all end in Take, which
 * checks the bytes left and moves the position, so a short region gives a BundleFormatException
 * instead of an index error. Callers must read fields in the order they were written, and can
 * finish with ExpectEnd to refuse leftover bytes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets.Format;

/// <summary>Reads little-endian fields from a bounded region; every read checks what is left first.</summary>
internal sealed class BundleByteReader
{
    /// <summary>
    /// Throws on malformed bytes; the default UTF-8 decoder would put replacement characters in the
    /// name instead.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlyMemory<byte> data;
    /// <summary>
    /// Used only in error messages, to tell which block was being read.
    /// </summary>
    private readonly string region;

    public BundleByteReader(ReadOnlyMemory<byte> data, string region)
    {
        this.data = data;
        this.region = region;
    }

    public int Position { get; private set; }

    public int Remaining => data.Length - Position;

    public byte ReadByte() => Take(1).Span[0];

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2).Span);

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4).Span);

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4).Span);

    /// <summary>A count whose items take at least <paramref name="minItemSize"/> bytes each, so it cannot claim more than is there.</summary>
    public int ReadCount(string what, int minItemSize)
    {
        var count = ReadUInt32();
        // Dividing avoids the overflow that count times item size could cause. With 10 bytes left
        // and items of at least 4, a count of 2 passes and 3 is refused. A passing count is at
        // most Remaining, so it fits in int. minItemSize must be above zero.
        if (count > (uint)(Remaining / minItemSize))
        {
            throw new BundleFormatException($"{region}: {count} {what} cannot fit in the {Remaining} bytes left");
        }

        return (int)count;
    }

    /// <summary>A 16-bit length, then that many bytes of UTF-8; empty and over-long names are refused.</summary>
    public string ReadName(string what)
    {
        var length = ReadUInt16();
        if (length == 0 || length > BundleFormat.MaxNameBytes)
        {
            throw new BundleFormatException($"{region}: {what} has a length of {length} bytes (1 to {BundleFormat.MaxNameBytes} allowed)");
        }

        var bytes = Take(length).Span;
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new BundleFormatException($"{region}: {what} is not valid UTF-8");
        }
    }

    public ReadOnlyMemory<byte> ReadBytes(int length, string what)
    {
        // Take checks only the upper bound, so a negative length has to be stopped here.
        if (length < 0 || length > Remaining)
        {
            throw new BundleFormatException($"{region}: {what} of {length} bytes runs past the end ({Remaining} bytes left)");
        }

        return Take(length);
    }

    public void ExpectEnd()
    {
        if (Remaining != 0)
        {
            throw new BundleFormatException($"{region}: {Remaining} unexpected bytes at the end");
        }
    }

    private ReadOnlyMemory<byte> Take(int count)
    {
        if (count > Remaining)
        {
            throw new BundleFormatException($"{region}: ends early (needs {count} more bytes at offset {Position}, has {Remaining})");
        }

        // The slice is a view of the same memory, not a copy. The position moves only after the
        // check has passed.
        var slice = data.Slice(Position, count);
        Position += count;
        return slice;
    }
}
