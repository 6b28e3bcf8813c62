/*
 * Produces the bundle descriptions that the asset tests hand to the builder. Game returns a fixed
 * layout in which three bundles share one atlas, and Many generates as many bundles as a test asks
 * for. Both assemble their bundles through Bundle and Text, and tests use the name constants and
 * the Many helpers to ask for the same bundles later.
 */
using BundleBuild;

namespace Framework.Tests.Assets;

/// <summary>Bundle descriptions for the builder: a small game layout with shared dependencies, and generated sets.</summary>
internal static class TestBundles
{
    public const string Main = "ui/main.ab";
    public const string Shop = "ui/shop.ab";
    public const string Atlas = "common/atlas.ab";
    public const string Fonts = "common/fonts.ab";
    public const string Bar = "hud/bar.ab";

    public const string AtlasTexture = "atlas";
    /// <summary>
    /// AtlasAsset takes these by index: entry 0 becomes the plain sprite and entry 1 the one with a
    /// border, so their order matters.
    /// </summary>
    public static readonly string[] AtlasSprites = { "icon", "frame" };
    public const string TitleText = "title";
    /// <summary>
    /// Mixes ASCII with other characters, so reading it back correctly depends on decoding the
    /// bytes as UTF-8, the encoding that Text writes.
    /// </summary>
    public const string TitleValue = "Welcome, 旅人";

    /// <summary>
    /// ui/main.ab needs common/atlas.ab and common/fonts.ab (in that order); ui/shop.ab and hud/bar.ab
    /// share common/atlas.ab.
    /// </summary>
    public static BundleDescription Game() => new()
    {
        Bundles =
        {
            Bundle(Atlas, Array.Empty<string>(), AtlasAsset()),
            Bundle(Fonts, Array.Empty<string>(), Text("font", "glyphs")),
            Bundle(Main, new[] { Atlas, Fonts }, Text(TitleText, TitleValue), Text("intro", "intro text")),
            Bundle(Shop, new[] { Atlas }, Text("price", "9.99")),
            Bundle(Bar, new[] { Atlas }, Text("hp", "100")),
        },
    };

    /// <summary><paramref name="files"/> × <paramref name="cellsPerFile"/> bundles "fileF/cellC.ab", each cell after the first depending on cell 0 of its file.</summary>
    public static BundleDescription Many(int files, int cellsPerFile)
    {
        var description = new BundleDescription();
        for (var f = 0; f < files; f++)
        {
            for (var c = 0; c < cellsPerFile; c++)
            {
                // Only cell 0 has no dependency, so the graph has no cycles and is one level deep.
                // For f = 2 and c = 3, "file2/cell3.ab" needs "file2/cell0.ab" and holds the text
                // "2.3".
                var dependencies = c == 0 ? Array.Empty<string>() : new[] { ManyName(f, 0) };
                description.Bundles.Add(Bundle(ManyName(f, c), dependencies, Text("value", $"{f}.{c}")));
            }
        }

        return description;
    }

    public static string ManyFile(int file) => $"file{file}";

    public static string ManyCell(int cell) => $"cell{cell}.ab";

    /// <summary>
    /// Combines the two helpers above, so a file part and a cell part asked for separately always
    /// add up to the full bundle name.
    /// </summary>
    public static string ManyName(int file, int cell) => ManyFile(file) + "/" + ManyCell(cell);

    public static BundleSpec Bundle(string name, string[] dependencies, params AssetSpec[] assets) => new()
    {
        Name = name,
        Dependencies = dependencies.ToList(),
        Assets = assets.ToList(),
    };

    public static TextSpec Text(string name, string value) => new() { Name = name, Bytes = System.Text.Encoding.UTF8.GetBytes(value) };

    /// <summary>A 16×8 texture with two sprites, the second nine-sliced.</summary>
    public static TextureSpec AtlasAsset()
    {
        // Four bytes for each of the 16 × 8 pixels, 512 in all.
        var pixels = new byte[16 * 8 * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            // The cast keeps the low eight bits, so i = 37 gives 259, stored as 3. The values
            // repeat after 256 bytes, which is four rows of 16 pixels.
            pixels[i] = (byte)(i * 7);
        }

        return new TextureSpec
        {
            Name = AtlasTexture,
            Pixels = pixels,
            Width = 16,
            Height = 8,
            Sprites =
            {
                new SpriteSpec { Name = AtlasSprites[0], Rect = new float[] { 0, 0, 8, 8 } },
                new SpriteSpec { Name = AtlasSprites[1], Rect = new float[] { 8, 0, 8, 8 }, Border = new float[] { 2, 2, 2, 2 } },
            },
        };
    }
}
