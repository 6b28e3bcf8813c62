using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace KeyValueStore;

// CRC-32C with the processor's instruction where it has one; records chain it so that each record's
// checksum also covers its place after the one before. A long run is read as three lanes at once (the
// instruction waits for its own result, so one lane leaves the processor mostly idle) and the lanes' sums
// are joined by the polynomial arithmetic the sum is made of: the same value as read in one go. Where the
// processor multiplies 32 bytes at a time without carries, a long run is instead folded: eight running 16-byte
// blocks are each moved 128 bytes on (multiplied by x to the bits moved, modulo the polynomial) and added to
// the bytes found there, then folded into one, and the block left at the end is summed by the instruction.
internal static class StoreChecksum
{
    // The polynomial, bit-reversed, as the instruction uses it.
    private const uint Polynomial = 0x82F63B78;
    private const int Lanes = 3;

    // Below this many words a lane, joining the lanes costs more than it saves.
    private const int MinLaneWords = 128;

    // Below this many bytes folding costs more than it saves.
    private const int MinFoldBytes = 256;

    // Below this many bytes the words are summed one by one, with none of the lanes' set-up.
    private const int MaxShortBytes = 64;

    // XPowers[k] is x^(2^k) modulo the polynomial.
    private static readonly uint[] XPowers = MakeXPowers();

    // What moves a block 128 bytes on (two blocks at once), and 16 bytes on (see Fold).
    private static readonly Vector256<ulong> Fold128Bytes = Vector256.Create(FoldConstants(1024), FoldConstants(1024));
    private static readonly Vector128<ulong> Fold16Bytes = FoldConstants(128);

    // Its loops run long at every call, so the code is optimized from the first call rather than after a warm-up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static uint Continue(uint seed, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < MaxShortBytes)
        {
            return ~Short(~seed, bytes);
        }

        if (Pclmulqdq.V256.IsSupported && BitConverter.IsLittleEndian && bytes.Length >= MinFoldBytes)
        {
            return ~Folded(~seed, bytes);
        }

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

    private static uint Short(uint crc, ReadOnlySpan<byte> bytes)
    {
        var i = 0;
        for (; i + 8 <= bytes.Length; i += 8)
        {
            crc = BitOperations.Crc32C(crc, BinaryPrimitives.ReadUInt64LittleEndian(bytes[i..]));
        }

        if (i + 4 <= bytes.Length)
        {
            crc = BitOperations.Crc32C(crc, BinaryPrimitives.ReadUInt32LittleEndian(bytes[i..]));
            i += 4;
        }

        for (; i < bytes.Length; i++)
        {
            crc = BitOperations.Crc32C(crc, bytes[i]);
        }

        return crc;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static uint Folded(uint crc, ReadOnlySpan<byte> bytes)
    {
        ref var start = ref MemoryMarshal.GetReference(bytes);
        var blocks = bytes.Length / 16;

        // The running sum enters as the first four bytes' own: adding it there is what the instruction does with it.
        var x0 = Load(ref start, 0) ^ Vector256.CreateScalar((ulong)crc);
        var x1 = Load(ref start, 2);
        var x2 = Load(ref start, 4);
        var x3 = Load(ref start, 6);
        var block = 8;
        for (; block + 8 <= blocks; block += 8)
        {
            x0 = Fold(x0, Fold128Bytes) ^ Load(ref start, block);
            x1 = Fold(x1, Fold128Bytes) ^ Load(ref start, block + 2);
            x2 = Fold(x2, Fold128Bytes) ^ Load(ref start, block + 4);
            x3 = Fold(x3, Fold128Bytes) ^ Load(ref start, block + 6);
        }

        var x = x0.GetLower();
        foreach (var next in (ReadOnlySpan<Vector128<ulong>>)[x0.GetUpper(), x1.GetLower(), x1.GetUpper(), x2.GetLower(), x2.GetUpper(),
                     x3.GetLower(), x3.GetUpper()])
        {
            x = Fold(x, Fold16Bytes) ^ next;
        }

        for (; block < blocks; block++)
        {
            x = Fold(x, Fold16Bytes) ^ Vector128.LoadUnsafe(ref start, (nuint)(16 * block)).AsUInt64();
        }

        crc = BitOperations.Crc32C(BitOperations.Crc32C(0u, x.GetElement(0)), x.GetElement(1));
        foreach (var b in bytes[(16 * blocks)..])
        {
            crc = BitOperations.Crc32C(crc, b);
        }

        return crc;
    }

    private static Vector256<ulong> Load(ref byte start, int block) => Vector256.LoadUnsafe(ref start, (nuint)(16 * block)).AsUInt64();

    // A block's first eight bytes hold its higher terms: they are multiplied by x^(64 + moved), the other eight by
    // x^moved. A carry-less product of two bit-reversed operands comes out one term short, so the constants are one
    // term lower (see FoldConstants).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Fold(Vector128<ulong> block, Vector128<ulong> constants) =>
        Pclmulqdq.CarrylessMultiply(block, constants, 0x00) ^ Pclmulqdq.CarrylessMultiply(block, constants, 0x11);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ulong> Fold(Vector256<ulong> blocks, Vector256<ulong> constants) =>
        Pclmulqdq.V256.CarrylessMultiply(blocks, constants, 0x00) ^ Pclmulqdq.V256.CarrylessMultiply(blocks, constants, 0x11);

    private static Vector128<ulong> FoldConstants(int movedBits) =>
        Vector128.Create((ulong)PowerOfX(63 + movedBits) << 32, (ulong)PowerOfX(movedBits - 1) << 32);

    // x^n modulo the polynomial.
    private static uint PowerOfX(long n)
    {
        var power = 1u << 31;
        for (var k = 0; n != 0; n >>= 1, k++)
        {
            if ((n & 1) != 0)
            {
                power = Multiply(XPowers[k], power);
            }
        }

        return power;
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
    private static uint ShiftOver(long byteCount) => PowerOfX(8 * byteCount);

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
