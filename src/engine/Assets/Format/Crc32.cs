namespace Engine.Assets.Format;

/// <summary>
/// CRC-32 with the reflected polynomial 0xEDB88320, the checksum zip and PNG files use. Every bundle
/// load checks the whole file with it, so it runs on the vectorised implementation of the base library.
/// </summary>
internal static class Crc32
{
    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);
}
