namespace KeyValueStore.Tests;

public sealed class StoreChecksumTests
{
    // Lengths on both sides of where the sum is folded (256 bytes, whole 128-byte rounds or not) and where it is read in
    // three lanes (3 × 128 words), with tails of odd bytes.
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(271)]
    [InlineData(399)]
    [InlineData(3071)]
    [InlineData(3072)]
    [InlineData(3081)]
    [InlineData(65_603)]
    [InlineData(1_000_003)]
    public void The_checksum_is_the_bit_by_bit_CRC_32C_at_any_length_and_chains_across_any_split(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        const uint seed = 0x1234_5678;

        Assert.Equal(Reference(seed, bytes), StoreChecksum.Continue(seed, bytes));
        foreach (var split in new[] { 0, length / 3, length - 1 }.Where(split => split >= 0))
        {
            Assert.Equal(Reference(seed, bytes), StoreChecksum.Continue(StoreChecksum.Continue(seed, bytes[..split]), bytes[split..]));
        }
    }

    [Fact]
    public void The_checksum_of_the_standard_check_text_is_the_standard_value() =>
        Assert.Equal(0xE3069283u, StoreChecksum.Continue(0, "123456789"u8));

    private static uint Reference(uint seed, ReadOnlySpan<byte> bytes)
    {
        var crc = ~seed;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0x82F63B78u : crc >> 1;
            }
        }

        return ~crc;
    }
}
