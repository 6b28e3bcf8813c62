using BundleBuild;
using QVGameFramework.AssetHelper;

namespace Assets.Bench;

/// <summary>
/// A bundle of about 20 MB as a game ships it: a 1024×1024 texture with sprites and sixteen 1 MiB
/// binary text assets, of noise so that compression keeps the size, scrambled with the framework's key.
/// </summary>
public static class BigBundle
{
    private const int TextureSide = 1024;
    private const int Blobs = 16;
    private const int BlobBytes = 1024 * 1024;

    /// <summary>Builds the bundle into <paramref name="buildFolder"/> and gives its file path.</summary>
    public static string Build(string buildFolder, string bundleName)
    {
        var random = new Random(7);
        var pixels = new byte[TextureSide * TextureSide * 4];
        random.NextBytes(pixels);
        var texture = new TextureSpec
        {
            Name = "atlas",
            Pixels = pixels,
            Width = TextureSide,
            Height = TextureSide,
            Sprites =
            {
                new SpriteSpec { Name = "icon", Rect = new float[] { 0, 0, 256, 256 } },
                new SpriteSpec { Name = "panel", Rect = new float[] { 256, 0, 512, 512 }, Border = new float[] { 32, 32, 32, 32 } },
            },
        };

        var bundle = new BundleSpec { Name = bundleName, Assets = { texture } };
        for (var i = 0; i < Blobs; i++)
        {
            var bytes = new byte[BlobBytes];
            random.NextBytes(bytes);
            bundle.Assets.Add(new TextSpec { Name = "blob" + i, Bytes = bytes });
        }

        var options = new BundleBuildOptions { ScrambleKey = PathTools.ENCRYPTKEY, ScrambleLength = PathTools.ENCRYPTKEY_DATA_LENGTH };
        var result = AssetBundleBuilder.Build(new BundleDescription { Bundles = { bundle } }, buildFolder, options);
        return result.BundlePaths[bundleName];
    }
}
