using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace KeyValueStore;

// CRC-32C with the processor's instruction where it has one; records chain it so that each record's
// checksum also covers its place after the one before.
internal static class StoreChecksum
{
    public static uint Continue(uint seed, ReadOnlySpan<byte> bytes)
    {
        var crc = ~seed;
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (var word in words)
        {
            crc = BitOperations.Crc32C(crc, BitConverter.IsLittleEndian ? word : BinaryPrimitives.ReverseEndianness(word));
        }

        foreach (var b in bytes[(words.Length * 8)..])
        {
            crc = BitOperations.Crc32C(crc, b);
        }

        return ~crc;
    }
}
