using Engine.Assets;
using Engine.Assets.Format;
using Engine.Logging;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Assets;

public sealed class AssetBundleStreamTests : IDisposable
{
    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 9)]
    [InlineData(false, 0)]
    public void A_bundle_loads_from_the_rest_of_a_seekable_or_forward_only_stream(bool seekable, int skipped)
    {
        var bytes = new byte[skipped].Concat(SampleBundles.Ui()).ToArray();
        using var memory = new MemoryStream(bytes);
        memory.Position = skipped;
        using Stream stream = seekable ? memory : new ForwardOnlyStream(memory);

        var bundle = AssetBundle.LoadFromStream(stream);

        Assert.NotNull(bundle);
        Assert.Equal(SampleBundles.GreetingText, bundle.LoadAsset<TextAsset>(SampleBundles.TextName)!.Text);
        Assert.Equal(bytes.Length, memory.Position);
        Assert.True(stream.CanRead, "the stream stays open");
        Assert.Empty(app.Logs.Messages);
    }

    [Fact]
    public void Bad_bytes_from_a_stream_give_no_bundle_and_an_error_line_and_a_failing_stream_raises()
    {
        var truncated = SampleBundles.Ui()[..^1];

        Assert.Null(AssetBundle.LoadFromStream(new MemoryStream(truncated)));
        var error = Assert.Single(app.Logs.MessagesAt(LogLevel.Error));
        Assert.Contains("stream", error);
        Assert.Contains("truncated", error);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        Assert.Throws<IOException>(() => AssetBundle.LoadFromStream(new ForwardOnlyStream(new MemoryStream(SampleBundles.Ui()), failAfter: 20)));
    }

    [Fact]
    public void A_stream_bundle_whose_name_is_loaded_gives_none()
    {
        var first = AssetBundle.LoadFromStream(new MemoryStream(SampleBundles.Ui()));

        Assert.NotNull(first);
        Assert.Null(AssetBundle.LoadFromStream(new MemoryStream(SampleBundles.Ui())));
        Assert.Contains("already loaded", Assert.Single(app.Logs.MessagesAt(LogLevel.Error)));
    }

    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void The_checksum_is_the_zip_crc32(string text, uint expected) =>
        Assert.Equal(expected, Crc32.Compute(System.Text.Encoding.ASCII.GetBytes(text)));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4097)]
    [InlineData(100_000)]
    public void Checksums_of_consecutive_parts_join_to_the_checksum_of_the_whole(int split)
    {
        var data = new byte[100_000];
        new Random(split).NextBytes(data);

        var joined = Crc32.Join(Crc32.Compute(data.AsSpan(0, split)), Crc32.Compute(data.AsSpan(split)), data.Length - split);

        Assert.Equal(Crc32.Compute(data), joined);
    }

    [Fact]
    public void A_large_bundle_from_a_stream_is_checked_in_every_part()
    {
        // Large enough to be read in pieces with its checksum computed in parts.
        var payload = new byte[9 * 1024 * 1024 + 13];
        new Random(5).NextBytes(payload);
        var writer = new AssetBundleWriter("big/big.ab");
        writer.AddText(new TextAsset("blob", payload));
        var bytes = writer.ToBytes();

        var bundle = AssetBundle.LoadFromStream(new MemoryStream(bytes));
        Assert.NotNull(bundle);
        Assert.Equal(payload, bundle.LoadAsset<TextAsset>("blob")!.Bytes);
        bundle.Unload(true);

        foreach (var at in new[] { 20, bytes.Length / 2, bytes.Length - 5 })
        {
            var damaged = bytes.ToArray();
            damaged[at] ^= 0x40;
            Assert.Null(AssetBundle.LoadFromStream(new MemoryStream(damaged)));
            Assert.Contains("checksum mismatch", Assert.Single(app.Logs.MessagesAt(LogLevel.Error)));
            app.Logs.Clear();
        }

        Assert.Throws<IOException>(() => AssetBundle.LoadFromStream(new FailingSeekableStream(bytes, failAt: bytes.Length / 3)));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>A seekable stream over bytes whose reads fail once they pass a position.</summary>
    private sealed class FailingSeekableStream(byte[] bytes, int failAt) : MemoryStream(bytes, writable: false)
    {
        public override int Read(byte[] buffer, int offset, int count) =>
            Position + count > failAt ? throw new IOException("the card was removed") : base.Read(buffer, offset, count);
    }

    /// <summary>A stream that cannot seek, hands out at most 7 bytes a read, and can fail part way.</summary>
    private sealed class ForwardOnlyStream(Stream inner, int failAfter = int.MaxValue) : ForwardReadStream(inner)
    {
        private int delivered;

        // Follows the inner stream, so a load that disposed the stream it was given shows.
        public override bool CanRead => Inner.CanRead;

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (delivered >= failAfter)
            {
                throw new IOException("the device went away");
            }

            var read = Inner.Read(buffer, offset, Math.Min(count, 7));
            delivered += read;
            return read;
        }
    }
}
