using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace KeyValueStore;

// CRC-32C with the processor's instruction where it has one; records chain it so that each record's
// checksum also covers its place after the one before. A long run is read as three lanes at once (the
// instruction waits for its own result, so one lane leaves the processor mostly idle) and the lanes' sums
// are joined by the polynomial arithmetic the sum is made of: the same value as read in one go.
internal static class StoreChecksum
{
    // The polynomial, bit-reversed, as the instruction uses it.
    private const uint Polynomial = 0x82F63B78;
    private const int Lanes = 3;

    // Below this many words a lane, joining the lanes costs more than it saves.
    private const int MinLaneWords = 128;

    // XPowers[k] is x^(2^k) modulo the polynomial.
    private static readonly uint[] XPowers = MakeXPowers();

    public static uint Continue(uint seed, ReadOnlySpan<byte> bytes)
    {
        var crc = ~seed;
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        var laneWords = words.Length / Lanes;
        var done = 0;
        if (laneWords >= MinLaneWords)
        {
            // The second and third lanes are sums of their own bytes alone; shifting a sum over the bytes that
            // follow it and adding the next one gives the sum of both runs.
            uint second = ~0u, third = ~0u;
            var first = words[..laneWords];
            var middle = words.Slice(laneWords, laneWords);
            var last = words.Slice(2 * laneWords, laneWords);
            for (var i = 0; i < first.Length; i++)
            {
                crc = BitOperations.Crc32C(crc, Word(first[i]));
                second = BitOperations.Crc32C(second, Word(middle[i]));
                third = BitOperations.Crc32C(third, Word(last[i]));
            }

            var shift = ShiftOver(8L * laneWords);
            crc = ~(Multiply(shift, Multiply(shift, ~crc) ^ ~second) ^ ~third);
            done = Lanes * laneWords;
        }

        foreach (var word in words[done..])
        {
            crc = BitOperations.Crc32C(crc, Word(word));
        }

        foreach (var b in bytes[(words.Length * 8)..])
        {
            crc = BitOperations.Crc32C(crc, b);
        }

        return ~crc;
    }

    private static ulong Word(ulong word) => BitConverter.IsLittleEndian ? word : BinaryPrimitives.ReverseEndianness(word);

    // a times b modulo the polynomial, both bit-reversed.
    private static uint Multiply(uint a, uint b)
    {
        uint product = 0;
        for (var bit = 1u << 31; bit != 0; bit >>= 1)
        {
            if ((a & bit) != 0)
            {
                product ^= b;
            }

            b = (b & 1) != 0 ? (b >> 1) ^ Polynomial : b >> 1;
        }

        return product;
    }

    // x^(8 * byteCount) modulo the polynomial: what a sum is multiplied by to move it past that many bytes.
    private static uint ShiftOver(long byteCount)
    {
        var power = 1u << 31;
        for (var k = 3; byteCount != 0; byteCount >>= 1, k++)
        {
            if ((byteCount & 1) != 0)
            {
                power = Multiply(XPowers[k], power);
            }
        }

        return power;
    }

    private static uint[] MakeXPowers()
    {
        var powers = new uint[64];
        var power = 1u << 30;
        for (var k = 0; k < powers.Length; k++)
        {
            powers[k] = power;
            power = Multiply(power, power);
        }

        return powers;
    }
}
