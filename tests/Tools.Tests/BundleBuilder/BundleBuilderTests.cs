/*
 * Builds asset bundles from JSON descriptions into a temporary folder and checks the result by
 * loading it through the engine. The constructor writes the source picture, raw pixels and text;
 * BuildDescription saves the JSON beside them and runs the builder, and Load descrambles a bundle
 * before handing it to the engine. The tests cover manifest order, sprite data, repeatable output,
 * a truncated file, refused descriptions and the exit codes of the command line.
 */
using System.Text;
using BundleBuild;
using Engine.Assets;
using Engine.Logging;
using TestSupport;

namespace Tools.Tests.BundleBuilder;

public sealed class BundleBuilderTests : IDisposable
{
    /// <summary>
    /// Used both to build and in Load; the two must agree or the bundles do not read back.
    /// </summary>
    private const string Key = "Tq8051RsLdKw3ZhPe9NcXoGv4Ma";
    /// <summary>
    /// Mixes ASCII and Chinese, so a wrong text encoding on the way would change it.
    /// </summary>
    private const string GreetingText = "Checking for updates... 更新中";

    private readonly TestApp app = new();
    private readonly string sources;
    /// <summary>
    /// Not created here, so that a refused build can be shown to leave no folder. Its last part,
    /// "ab_local", is also the name the manifest bundle gets.
    /// </summary>
    private readonly string output;
    private readonly byte[] picture;

    public BundleBuilderTests()
    {
        sources = Directory.CreateDirectory(Path.Combine(app.Root, "GameRes")).FullName;
        output = Path.Combine(app.Root, "StreamingAssets", "ab_local");
        // 32 x 16 pixels of 4 bytes make 2048 bytes. The cast wraps at 256, so i = 20 gives 260 -
        // 256 = 4. Each row differs from the next by 128 in every byte, so a picture flipped top
        // to bottom would not compare equal.
        picture = Enumerable.Range(0, 32 * 16 * 4).Select(i => (byte)(i * 13)).ToArray();
        PngFile.Write(Path.Combine(sources, "loadhotfix.png"), 32, 16, picture);
        // 4 x 2 pixels of 4 bytes are 32 bytes, just what "Bar" declares; the bad description that
        // claims 4 x 4 needs 64.
        File.WriteAllBytes(Path.Combine(sources, "bar.rgba"), Enumerable.Repeat((byte)200, 4 * 2 * 4).ToArray());
        File.WriteAllText(Path.Combine(sources, "greeting.txt"), GreetingText);
    }

    public void Dispose() => app.Dispose();

    // The loading screen's bundle on top of a chain of three: it needs ui, which needs base.
    private const string Description = """
        {
          "bundles": [
            {
              "name": "loadhotfix/loadhotfix.ab",
              "dependencies": ["ui/common.ab"],
              "assets": [
                {
                  "type": "texture", "name": "LoadHotfixTex", "png": "loadhotfix.png",
                  "sprites": [
                    { "name": "loading_hotfix", "rect": [0, 0, 16, 16] },
                    { "name": "logo", "rect": [16, 0, 8, 8], "pivot": [0, 1] },
                    { "name": "loading_jindudi", "rect": [16, 8, 16, 8], "border": [4, 2, 4, 2] },
                    { "name": "loading_jindudi1", "rect": [24, 0, 8, 8], "pivot": [0.25, 0.75], "border": [1, 1, 2, 3] }
                  ]
                }
              ]
            },
            {
              "name": "ui/common.ab",
              "dependencies": ["base/core.ab"],
              "assets": [ { "type": "texture", "name": "Bar", "raw": "bar.rgba", "width": 4, "height": 2 } ]
            },
            {
              "name": "base/core.ab",
              "assets": [ { "type": "text", "name": "greeting", "file": "greeting.txt" } ]
            }
          ]
        }
        """;

    /// <summary>
    /// The JSON goes into the sources folder because it names its files without a path. Each call
    /// overwrites the description before it.
    /// </summary>
    private BundleBuildResult BuildDescription(string json, BundleBuildOptions? options = null)
    {
        var path = Path.Combine(sources, "bundles.json");
        File.WriteAllText(path, json);
        return AssetBundleBuilder.Build(BundleDescription.Load(path), output, options);
    }

    [Fact]
    public void A_built_folder_reads_back_through_the_engine_manifest_first()
    {
        var result = BuildDescription(Description, new BundleBuildOptions { ScrambleKey = Key });

        Assert.Equal(Path.Combine(output, "ab_local"), result.ManifestPath);
        // Loaded straight from the file although a key was given: the manifest is written plain,
        // and only the bundles it lists need descrambling.
        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(output, "ab_local"))!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal("ab_local", manifestBundle.Name);
        // Dependencies come before the bundles that need them, the reverse of the order in the
        // description.
        Assert.Equal(new[] { "base/core.ab", "ui/common.ab", "loadhotfix/loadhotfix.ab" }, manifest.GetAllAssetBundles());
        // All dependencies include the indirect base/core.ab, reached through ui/common.ab; the
        // direct ones stop at ui/common.ab.
        Assert.Equal(new[] { "base/core.ab", "ui/common.ab" }, manifest.GetAllDependencies("loadhotfix/loadhotfix.ab"));
        Assert.Equal(new[] { "ui/common.ab" }, manifest.GetDirectDependencies("loadhotfix/loadhotfix.ab"));

        var bundlePath = Path.Combine(output, "loadhotfix", "loadhotfix.ab");
        Assert.Equal(bundlePath, result.BundlePaths["loadhotfix/loadhotfix.ab"]);
        var ui = Load("loadhotfix/loadhotfix.ab");
        var texture = ui.LoadAsset<Texture2D>("LoadHotfixTex")!;
        Assert.Equal((32, 16), (texture.Width, texture.Height));
        Assert.Equal(picture, texture.Rgba);
        // Sprites keep the order of the description. One without a "pivot" gets the centre (0.5,
        // 0.5), and one without a "border" gets none.
        Assert.Equal(
            new[]
            {
                ("loading_hotfix", new Engine.UI.Rect(0, 0, 16, 16), new System.Numerics.Vector2(0.5f, 0.5f), SpriteBorder.None),
                ("logo", new Engine.UI.Rect(16, 0, 8, 8), new System.Numerics.Vector2(0, 1), SpriteBorder.None),
                ("loading_jindudi", new Engine.UI.Rect(16, 8, 16, 8), new System.Numerics.Vector2(0.5f, 0.5f), new SpriteBorder(4, 2, 4, 2)),
                ("loading_jindudi1", new Engine.UI.Rect(24, 0, 8, 8), new System.Numerics.Vector2(0.25f, 0.75f), new SpriteBorder(1, 1, 2, 3)),
            },
            ui.LoadAssetWithSubAssets<Sprite>("LoadHotfixTex").Select(s => (s.Name, s.Rect, s.Pivot, s.Border)));
        Assert.Equal(Enumerable.Repeat((byte)200, 32), Load("ui/common.ab").LoadAsset<Texture2D>("Bar")!.Rgba);
        Assert.Equal(GreetingText, Load("base/core.ab").LoadAsset<TextAsset>("greeting")!.Text);

        // Without descrambling, a scrambled bundle is no bundle.
        Assert.Null(AssetBundle.LoadFromFile(bundlePath));
        // Single also shows that none of the loads above logged an error.
        Assert.Contains("bad magic", Assert.Single(app.Logs.MessagesAt(LogLevel.Error)));
    }

    [Fact]
    public void Without_a_key_bundles_are_written_plain_and_a_rebuild_gives_the_same_bytes()
    {
        var first = BuildDescription(Description);
        // ToList reads the files now. Left lazy, the query would run after the second build had
        // overwritten them and would compare the new files with themselves.
        var firstBytes = first.BundlePaths.Values.Append(first.ManifestPath).Select(File.ReadAllBytes).ToList();
        var second = BuildDescription(Description);

        Assert.NotNull(AssetBundle.LoadFromFile(second.BundlePaths["ui/common.ab"]));
        Assert.Equal(firstBytes, second.BundlePaths.Values.Append(second.ManifestPath).Select(File.ReadAllBytes));
    }

    [Fact]
    public void A_built_bundle_file_cut_short_gives_no_bundle_and_a_log_line()
    {
        var built = BuildDescription(Description).BundlePaths["loadhotfix/loadhotfix.ab"];
        var bytes = File.ReadAllBytes(built);
        File.WriteAllBytes(built, bytes[..(bytes.Length / 2)]);

        Assert.Null(AssetBundle.LoadFromFile(built));
        Assert.Contains($"'{built}' is not a valid asset bundle: truncated", Assert.Single(app.Logs.MessagesAt(LogLevel.Error)));
        // A failed load must not stay behind in the engine's list of loaded bundles.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// Each row holds the text to put inside the "bundles" array and a part of the expected
    /// message. Some rows rest on the numbers: a sprite at x 30 with width 8 ends at 38 in a
    /// picture 32 wide, and borders of 5 + 5 do not fit a width of 8. The files named are those the
    /// constructor writes, except missing.png, which has to stay absent.
    /// </summary>
    public static TheoryData<string, string> BadDescriptions => new()
    {
        { Bundle("a", "\"dependencies\": [\"b\"]"), "depends on 'b', which is not in the manifest" },
        { Bundle("a", "\"dependencies\": [\"b\"]") + "," + Bundle("b", "\"dependencies\": [\"a\"]"), "cycle: a -> b -> a" },
        { Bundle("../escape", ""), "not a plain relative path" },
        { Bundle("/root", ""), "not a plain relative path" },
        { Bundle("c:stuff", ""), "not a plain relative path" },
        { Bundle("ab_local", ""), "name of the manifest bundle" },
        { Bundle("ui", "") + "," + Bundle("ui/common", ""), "'ui' would be a file where bundle 'ui/common' needs a folder" },
        { Bundle("a", Texture("\"png\": \"missing.png\"")), "cannot read" },
        { Bundle("a", Texture("\"png\": \"greeting.txt\"")), "not a readable PNG file" },
        { Bundle("a", Texture("\"raw\": \"bar.rgba\", \"width\": 4, \"height\": 4")), "needs 64 bytes of RGBA pixels, got 32" },
        { Bundle("a", Texture("\"raw\": \"bar.rgba\", \"png\": \"loadhotfix.png\"")), "exactly one of" },
        { Bundle("a", Texture("\"png\": \"loadhotfix.png\", \"sprites\": [ { \"name\": \"s\", \"rect\": [30, 0, 8, 8] } ]")), "lies outside" },
        { Bundle("a", Texture("\"png\": \"loadhotfix.png\", \"sprites\": [ { \"name\": \"s\", \"rect\": [0, 0, 8, 8], \"border\": [5, 0, 5, 0] } ]")), "borders" },
        { Bundle("a", Texture("\"png\": \"loadhotfix.png\", \"sprites\": [ { \"name\": \"s\", \"rect\": [0, 0, 8] } ]")), "\"rect\" as 4 numbers" },
        { Bundle("a", Texture("\"png\": \"loadhotfix.png\", \"sprits\": []")), "sprits" },
        { Bundle("a", "\"assets\": [ { \"type\": \"sound\", \"name\": \"x\" } ]"), "sound" },
        { "null", "without null" },
    };

    [Theory]
    [MemberData(nameof(BadDescriptions))]
    public void A_description_that_cannot_be_built_is_refused_with_a_message_and_writes_nothing(string bundles, string message)
    {
        var error = Assert.Throws<BundleBuildException>(() => BuildDescription($"{{ \"bundles\": [ {bundles} ] }}"));

        Assert.Contains(message, error.Message);
        // No output folder at all means that the description was refused before anything was
        // written.
        Assert.False(Directory.Exists(output));
        // This is where "../escape" would land, one level above the output folder.
        Assert.False(Directory.Exists(Path.Combine(app.Root, "StreamingAssets", "escape")));
    }

    [Fact]
    public void The_command_line_builds_scrambled_bundles_and_reports_failures_by_exit_code()
    {
        var description = Path.Combine(sources, "bundles.json");
        File.WriteAllText(description, Description);
        var outText = new StringWriter();
        var errText = new StringWriter();

        // The global prefix is needed because BundleBuilder alone would mean this test's own
        // namespace. Load passes no byte count, so the 50 given here must agree with what Scramble
        // uses without one.
        var ok = global::BundleBuilder.Program.Run(new[] { description, output, "--scramble-key", Key, "--scramble-bytes", "50" }, outText, errText);

        Assert.Equal(0, ok);
        Assert.Contains("manifest " + Path.Combine(output, "ab_local"), outText.ToString());
        Assert.NotNull(Load("ui/common.ab"));

        // Exit code 2 stands for bad arguments, here a missing output folder and then a negative
        // count; 1 stands for a build that failed. The writers are shared by all the runs, so
        // their text is only searched for a part.
        Assert.Equal(2, global::BundleBuilder.Program.Run(new[] { description }, outText, errText));
        Assert.Equal(2, global::BundleBuilder.Program.Run(new[] { description, output, "--scramble-bytes", "-1" }, outText, errText));
        File.WriteAllText(description, $"{{ \"bundles\": [ {Bundle("a", "\"dependencies\": [\"zz\"]")} ] }}");
        Assert.Equal(1, global::BundleBuilder.Program.Run(new[] { description, output }, outText, errText));
        Assert.Contains("BundleBuilder: The bundle dependencies cannot be built", errText.ToString());

        // An output folder that cannot be made, under a file.
        File.WriteAllText(description, Description);
        var notAFolder = Path.Combine(app.Root, "a-file");
        File.WriteAllText(notAFolder, "");
        // The path runs through a plain file, so the folder cannot be made; the failure has to
        // come back as a code and a message, not as an exception.
        Assert.Equal(1, global::BundleBuilder.Program.Run(new[] { description, Path.Combine(notAFolder, "out") }, outText, errText));
        Assert.Contains("BundleBuilder: cannot write the bundles into " + Path.Combine(notAFolder, "out"), errText.ToString());
    }

    /// <summary>
    /// Scrambling a second time with the same key restores the bytes, so this suits only bundles
    /// that were built with Key. A failed load gives null despite the return type, which the caller
    /// then runs into.
    /// </summary>
    private AssetBundle Load(string bundleName)
    {
        var bytes = File.ReadAllBytes(Path.Combine(output, bundleName));
        return AssetBundle.LoadFromMemory(BundleScrambler.Scramble(bytes, Key))!;
    }

    /// <summary>
    /// The comma is added only when more members follow: Bundle("a", "") gives { "name": "a" }.
    /// Doubled braces stand for single ones in the result.
    /// </summary>
    private static string Bundle(string name, string rest) =>
        $"{{ \"name\": \"{name}\"{(rest.Length > 0 ? ", " + rest : "")} }}";

    /// <summary>
    /// Gives an "assets" member to pass to Bundle as its rest, with one texture named "T" that has
    /// the given fields.
    /// </summary>
    private static string Texture(string fields) =>
        $"\"assets\": [ {{ \"type\": \"texture\", \"name\": \"T\", {fields} }} ]";
}
