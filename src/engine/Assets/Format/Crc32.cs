namespace Engine.Assets.Format;

/// <summary>
/// CRC-32 with the reflected polynomial 0xEDB88320, the checksum zip and PNG files use. Every bundle
/// load checks the whole file with it, so it runs on the vectorised implementation of the base library,
/// and the checksums of consecutive parts can be joined, so parts can be checked side by side.
/// </summary>
internal static class Crc32
{
    private const uint Polynomial = 0xEDB88320;

    // Entry k is x^(2^k) modulo the polynomial, in the reflected bit order.
    private static readonly uint[] PowersOfTwo = MakePowersOfTwo();

    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    /// <summary>The checksum of A followed by B, from the checksums of A and of B and B's length.</summary>
    public static uint Join(uint first, uint second, long secondLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(secondLength);
        // Appending n bytes multiplies the first part's remainder by x^(8n).
        return MultiplyModulo(PowerOfX(secondLength, 3), first) ^ second;
    }

    private static uint PowerOfX(long exponent, int doublings)
    {
        var product = 1u << 31;
        for (; exponent != 0; exponent >>= 1, doublings++)
        {
            if ((exponent & 1) != 0)
            {
                product = MultiplyModulo(PowersOfTwo[doublings & 31], product);
            }
        }

        return product;
    }

    private static uint MultiplyModulo(uint a, uint b)
    {
        var product = 0u;
        for (var mask = 1u << 31; mask != 0; mask >>= 1)
        {
            if ((a & mask) != 0)
            {
                product ^= b;
                if ((a & (mask - 1)) == 0)
                {
                    break;
                }
            }

            b = (b & 1) != 0 ? (b >> 1) ^ Polynomial : b >> 1;
        }

        return product;
    }

    private static uint[] MakePowersOfTwo()
    {
        var powers = new uint[32];
        var power = 1u << 30;
        powers[0] = power;
        for (var k = 1; k < powers.Length; k++)
        {
            powers[k] = power = MultiplyModulo(power, power);
        }

        return powers;
    }
}
