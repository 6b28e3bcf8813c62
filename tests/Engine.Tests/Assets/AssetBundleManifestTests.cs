using System.Buffers.Binary;
using Engine.Assets;
using Engine.Logging;
using TestSupport;

namespace Engine.Tests.Assets;

public sealed class AssetBundleManifestTests : IDisposable
{
    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    private static AssetBundleManifest Manifest(params (string Bundle, string[] Dependencies)[] bundles) =>
        new(AssetBundleManifest.DefaultAssetName, bundles.Select(b => (b.Bundle, (IReadOnlyList<string>)b.Dependencies)));

    private static readonly (string, string[])[] Diamond =
    {
        ("base/d", Array.Empty<string>()),
        ("ui/b", new[] { "base/d" }),
        ("ui/c", new[] { "base/d" }),
        ("game/a", new[] { "ui/b", "ui/c" }),
        ("game/e", new[] { "game/a" }),
    };

    [Theory]
    [InlineData("game/e", "base/d,ui/b,ui/c,game/a", "game/a")]
    [InlineData("game/a", "base/d,ui/b,ui/c", "ui/b,ui/c")]
    [InlineData("ui/c", "base/d", "base/d")]
    [InlineData("base/d", "", "")]
    [InlineData("unknown/x", "", "")]
    public void All_dependencies_come_transitively_in_build_order(string bundle, string all, string direct)
    {
        var manifest = Manifest(Diamond);

        Assert.Equal(Split(all), manifest.GetAllDependencies(bundle));
        Assert.Equal(Split(direct), manifest.GetDirectDependencies(bundle));
    }

    [Theory]
    [InlineData("a>b;b>a", "cycle: a -> b -> a")]
    [InlineData("a>b;b>c;c>b", "cycle: b -> c -> b")]
    [InlineData("a>a", "lists itself")]
    [InlineData("a>x", "'x', which is not in the manifest")]
    [InlineData("a>b,b;b", "lists dependency 'b' twice")]
    [InlineData("a;a", "listed twice")]
    public void A_manifest_that_cannot_be_built_in_order_is_refused(string graph, string message)
    {
        var bundles = graph.Split(';').Select(entry =>
        {
            var parts = entry.Split('>');
            return (parts[0], parts.Length > 1 ? parts[1].Split(',') : Array.Empty<string>());
        }).ToArray();

        Assert.Contains(message, Assert.Throws<ArgumentException>(() => Manifest(bundles)).Message);
    }

    [Fact]
    public void The_manifest_round_trips_through_its_bundle()
    {
        var bytes = SampleBundles.Manifest("ab_local", Diamond);

        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.DefaultAssetName)!;

        Assert.Equal("ab_local", bundle.Name);
        Assert.Equal(new[] { "base/d", "ui/b", "ui/c", "game/a", "game/e" }, manifest.GetAllAssetBundles());
        Assert.Equal(Split("base/d,ui/b,ui/c,game/a"), manifest.GetAllDependencies("game/e"));
    }

    [Fact]
    public void Manifest_bytes_with_a_dependency_cycle_give_no_bundle()
    {
        var bytes = SampleBundles.Manifest("ab_local", ("a", new[] { "b" }), ("b", new[] { "c" }), ("c", Array.Empty<string>()));
        // The last four bytes before the checksum are b's dependency: point it back at a.
        var bIndex = bytes.Length - 4 - 4 - (2 + 1 + 4);
        Assert.Equal(2u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bIndex)));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bIndex), 0);

        Assert.Null(AssetBundle.LoadFromMemory(SampleBundles.Reseal(bytes)));
        Assert.Contains("cycle: a -> b -> a", Assert.Single(app.Logs.MessagesAt(LogLevel.Error)));
    }

    [Fact]
    public void A_very_long_dependency_chain_is_walked_without_running_out_of_stack()
    {
        const int length = 200_000;
        var chain = Enumerable.Range(0, length)
            .Select(i => ($"b{i}", i + 1 < length ? new[] { $"b{i + 1}" } : Array.Empty<string>()))
            .ToArray();

        var all = Manifest(chain).GetAllDependencies("b0");

        Assert.Equal(length - 1, all.Length);
        Assert.Equal($"b{length - 1}", all[0]);
        Assert.Equal("b1", all[^1]);
    }

    private static string[] Split(string names) => names.Length == 0 ? Array.Empty<string>() : names.Split(',');
}
