using System.Buffers.Binary;
using System.Numerics;

namespace Device.Mmkv;

// CRC-32C with the processor's instruction where it has one; records chain it so that each record's
// checksum also covers its place after the one before.
internal static class StoreChecksum
{
    public static uint Continue(uint seed, ReadOnlySpan<byte> bytes)
    {
        var crc = ~seed;
        while (bytes.Length >= 8)
        {
            crc = BitOperations.Crc32C(crc, BinaryPrimitives.ReadUInt64LittleEndian(bytes));
            bytes = bytes[8..];
        }

        foreach (var b in bytes)
        {
            crc = BitOperations.Crc32C(crc, b);
        }

        return ~crc;
    }
}
