using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Engine.App;
using Engine.Assets;
using Engine.HotUpdate;
using Player.Packaging;
using QUARVEL.HotUpdate;
using QVGameFramework.AssetHelper;

namespace Player.Tests;

public class AppLayoutTests
{
    public static TheoryData<RuntimePlatform> Profiles => new() { RuntimePlatform.Desktop, RuntimePlatform.Android };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Every_metadata_file_is_a_metadata_image_of_the_assembly_it_is_named_after(RuntimePlatform profile)
    {
        using var shell = new ShellApp(profile);
        var names = HotUpdateInfo.GetAotMetaDataDllsInfo();

        Assert.Equal(7, names.Count);
        foreach (var name in names)
        {
            var image = shell.ReadPackaged(name + ".bytes");
            Assert.Equal(Path.GetFileNameWithoutExtension(name), AssemblyNameOf(image).Name);
            Assert.Equal(MetadataLoadResult.Ok, HotUpdateRuntime.LoadMetadataForAotAssembly(image, MetadataImageMode.SuperSet));
        }
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void The_packaged_game_is_the_built_assembly_scrambled_with_the_assembly_key(RuntimePlatform profile)
    {
        using var shell = new ShellApp(profile);
        var built = File.ReadAllBytes(shell.Content.AssemblyPath("GameMain"));

        var packaged = shell.ReadPackaged("GameMain_25.dll.bytes");

        Assert.Equal(built.Length, packaged.Length);
        Assert.NotEqual(built, packaged);
        Assert.Equal(built, HotUpdateManager.Encrypt(packaged, true));
        var name = AssemblyNameOf(built);
        Assert.Equal(("GameMain", 25), (name.Name, name.Version.Major));
    }

    [Fact]
    public void The_packaged_game_follows_the_assembly_key_in_force()
    {
        using var shell = new ShellApp(layOut: false);
        LauncherSettings.Set(LauncherSettings.AssemblyKeyName, "AnotherKeyOf16Ch");

        AppLayout.Lay(shell.Environment, shell.Content);

        var packaged = shell.ReadPackaged("GameMain_25.dll.bytes");
        Assert.Equal(File.ReadAllBytes(shell.Content.AssemblyPath("GameMain")), HotUpdateManager.Encrypt(packaged, true));
        Assert.Equal((byte)('M' ^ 'A'), packaged[0]);
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop, "ab_local/loadhotfix/loadhotfix.ab", "LoadHotfixTex", "loading_hotfix,logo,loading_jindudi,loading_jindudi1")]
    [InlineData(RuntimePlatform.Android, "ab_local/loadhotfix/loadhotfix.ab", "LoadHotfixTex", "loading_hotfix,logo,loading_jindudi,loading_jindudi1")]
    [InlineData(RuntimePlatform.Desktop, "ab_local/gamemain/gamemain.ab", "GameMainTex", "sky,emblem,glow,card,pill")]
    [InlineData(RuntimePlatform.Android, "ab_local/gamemain/gamemain.ab", "GameMainTex", "sky,emblem,glow,card,pill")]
    public void Bundles_have_their_first_50_bytes_scrambled_with_the_bundle_key(RuntimePlatform profile, string path, string texture, string sprites)
    {
        using var shell = new ShellApp(profile);
        var stored = shell.ReadPackaged(path);

        Assert.Null(AssetBundle.LoadFromMemory(stored));
        var plain = PathTools.DecryptAB(stored.ToArray());
        Assert.Equal(stored[50..], plain[50..]);
        Assert.NotEqual(stored[..50], plain[..50]);
        var bundle = AssetBundle.LoadFromMemory(plain);
        Assert.NotNull(bundle);
        Assert.Equal(path["ab_local/".Length..], bundle.Name);
        Assert.Equal(sprites.Split(','), bundle.LoadAssetWithSubAssets<Sprite>(texture).Select(s => s.Name));
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void The_manifest_bundle_is_plain_and_lists_both_bundles(RuntimePlatform profile)
    {
        using var shell = new ShellApp(profile);

        var manifest = AssetBundle.LoadFromMemory(shell.ReadPackaged("ab_local/ab_local"))?.LoadAsset<AssetBundleManifest>("AssetBundleManifest");

        Assert.NotNull(manifest);
        Assert.Equal(["gamemain/gamemain.ab", "loadhotfix/loadhotfix.ab"], manifest.GetAllAssetBundles().Order(StringComparer.Ordinal));
        Assert.Equal(11, shell.LaidOut.Count);
    }

    [Fact]
    public void A_second_start_lays_the_content_out_anew_and_keeps_the_persistent_folder()
    {
        using var shell = new ShellApp();
        var stale = Path.Combine(shell.Environment.StreamingAssetsPath, "left-over.bytes");
        File.WriteAllText(stale, "from an older build");
        var stored = Path.Combine(shell.Environment.PersistentDataPath, "Release_GameMain.dll.bytes");
        File.WriteAllText(stored, "a stored copy");

        AppLayout.Lay(shell.Environment, shell.Content);

        Assert.False(File.Exists(stale));
        Assert.Equal("a stored copy", File.ReadAllText(stored));
        Assert.True(File.Exists(Path.Combine(shell.Environment.StreamingAssetsPath, "GameMain_25.dll.bytes")));
    }

    [Fact]
    public void Missing_content_stops_the_player_with_exit_1_and_says_what_is_missing()
    {
        using var shell = new ShellApp(layOut: false);
        var empty = Path.Combine(shell.App.Root, "empty-build");
        Directory.CreateDirectory(empty);
        var errors = new StringWriter();
        var sceneBuilt = false;

        var exit = new PlayerHost(PlayerOptions.Parse(["--headless", "--frames", "1", "--data-dir", Path.Combine(shell.App.Root, "player")]),
            _ => sceneBuilt = true, new PackagedContent(empty, [empty])).Run(errors);

        Assert.Equal(PlayerHost.ExitFailed, exit);
        Assert.False(sceneBuilt);
        Assert.Contains("player: no metadata image for System.Private.CoreLib.dll: looked in " + empty, errors.ToString());
    }

    private static (string Name, Version Version) AssemblyNameOf(byte[] image)
    {
        using var reader = new PEReader(ImmutableArray.Create(image));
        var metadata = reader.GetMetadataReader();
        var definition = metadata.GetAssemblyDefinition();
        return (metadata.GetString(definition.Name), definition.Version);
    }
}
