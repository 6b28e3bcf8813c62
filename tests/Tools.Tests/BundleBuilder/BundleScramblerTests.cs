using BundleBuild;

namespace Tools.Tests.BundleBuilder;

public sealed class BundleScramblerTests
{
    private const string Key = "Tq8051RsLdKw3ZhPe9NcXoGv4Ma";

    private static byte[] Counting(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 3)).ToArray();

    [Theory]
    [InlineData(10, 50)]
    [InlineData(60, 50)]
    [InlineData(60, 60)]
    [InlineData(200, 0)]
    public void The_first_bytes_are_xored_with_the_repeating_key_and_the_rest_untouched(int size, int length)
    {
        var original = Counting(size);
        var data = original.ToArray();

        var result = BundleScrambler.Scramble(data, Key, length);

        Assert.Same(data, result);
        for (var i = 0; i < size; i++)
        {
            var expected = i < length ? (byte)(original[i] ^ (byte)Key[i % 27]) : original[i];
            Assert.Equal(expected, data[i]);
        }

        // Byte 27 meets key character 0 again.
        if (size > 27 && length > 27)
        {
            Assert.Equal((byte)(original[27] ^ (byte)'T'), data[27]);
        }
    }

    [Fact]
    public void Scrambling_twice_gives_back_the_bytes_and_an_empty_array_comes_back_as_it_is()
    {
        var original = Counting(300);
        var data = original.ToArray();

        BundleScrambler.Scramble(BundleScrambler.Scramble(data, Key), Key);

        Assert.Equal(original, data);
        var empty = Array.Empty<byte>();
        Assert.Same(empty, BundleScrambler.Scramble(empty, Key));
        Assert.Throws<ArgumentException>(() => BundleScrambler.Scramble(data, ""));
    }
}
