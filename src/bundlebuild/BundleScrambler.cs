namespace BundleBuild;

/// <summary>
/// The light scrambling of bundle files: the first bytes XOR the low 8 bits of the key's characters,
/// the key repeating. The operation is its own inverse, so the same call scrambles at build time and
/// descrambles at run time.
/// </summary>
public static class BundleScrambler
{
    /// <summary>The number of leading bytes the game's bundles have scrambled.</summary>
    public const int DefaultLength = 50;

    /// <summary>XORs the first min(<paramref name="length"/>, data length) bytes in place and returns the same array.</summary>
    public static byte[] Scramble(byte[] data, string key, int length = DefaultLength)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var count = Math.Min(length, data.Length);
        for (var i = 0; i < count; i++)
        {
            data[i] ^= (byte)key[i % key.Length];
        }

        return data;
    }
}
