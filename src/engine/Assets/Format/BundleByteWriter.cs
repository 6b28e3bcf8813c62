/*
 * Appends fields to a growing memory buffer in call order, with the byte order fixed whatever the
 * machine. Values are written without tags or padding, so the reader must ask for the same types
 * in the same order. Names need CheckName first, because WriteName does not check them.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets.Format;

/// <summary>Writes the little-endian fields that <see cref="BundleByteReader"/> reads.</summary>
internal sealed class BundleByteWriter
{
    private readonly MemoryStream buffer = new();

    public int Length => (int)buffer.Length;

    public void WriteByte(byte value) => buffer.WriteByte(value);

    public void WriteUInt16(ushort value)
    {
        Span<byte> bytes = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, value);
        buffer.Write(bytes);
    }

    public void WriteUInt32(uint value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        buffer.Write(bytes);
    }

    public void WriteSingle(float value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
        buffer.Write(bytes);
    }

    /// <summary>Writes a name as the reader expects it; the caller has checked it with <see cref="CheckName"/>.</summary>
    public void WriteName(string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name);
        // The cast keeps only the low 16 bits: an unchecked name of 65,537 bytes would get the
        // length 1, and the reader would take the rest as other fields.
        WriteUInt16((ushort)bytes.Length);
        buffer.Write(bytes);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => buffer.Write(bytes);

    public byte[] ToArray() => buffer.ToArray();

    /// <summary>Refuses a name the reader would refuse.</summary>
    public static void CheckName(string name, string what)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentException($"The {what} needs a non-empty name.");
        }

        // The limit counts encoded bytes, not characters; "é" alone takes two. The message below
        // shows at most 40 characters of the name to stay readable.
        var length = Encoding.UTF8.GetByteCount(name);
        if (length > BundleFormat.MaxNameBytes)
        {
            throw new ArgumentException($"The {what} '{name[..Math.Min(name.Length, 40)]}…' is {length} bytes of UTF-8; at most {BundleFormat.MaxNameBytes} are allowed.");
        }
    }
}
