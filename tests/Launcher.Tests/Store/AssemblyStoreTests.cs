using System.Text;
using Engine.Scene;
using Launcher.Tests.Boot;
using QUARVEL.HotUpdate;

namespace Launcher.Tests.Store;

public sealed class AssemblyStoreTests : IDisposable
{
    private const string Key = "PavoFernHighLoft";

    private readonly LauncherApp app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void Scrambling_wraps_the_16_character_key_and_undoes_itself_in_place_or_on_a_copy()
    {
        var zeros = new byte[17];
        var copy = HotUpdateManager.Encrypt(zeros, true);

        Assert.NotSame(zeros, copy);
        Assert.All(zeros, b => Assert.Equal(0, b));
        Assert.Equal(Encoding.ASCII.GetBytes(Key + Key[0]), copy);

        var data = new byte[1000];
        new Random(3).NextBytes(data);
        var original = (byte[])data.Clone();
        var inPlace = HotUpdateManager.Encrypt(data, false);
        Assert.Same(data, inPlace);
        Assert.NotEqual(original, data);
        Assert.Equal(original, HotUpdateManager.Encrypt(data, false));
    }

    [Fact]
    public void The_assembly_key_is_a_setting()
    {
        Assert.Equal(Key, LauncherSettings.AssemblyKey);
        LauncherSettings.Apply("""{"AssemblyKey": "ABCDEFGHIJKLMNOP"}""");
        Assert.Equal(Encoding.ASCII.GetBytes("ABC"), HotUpdateManager.Encrypt(new byte[3], true));
        Assert.Throws<ArgumentException>(() => LauncherSettings.Set("NoSuchKey", "x"));
        LauncherSettings.Reset();
        Assert.Equal(Key, LauncherSettings.AssemblyKey);
    }

    [Fact]
    public void The_hash_is_sha512_as_128_lower_case_hexadecimal_digits()
    {
        Assert.Equal(
            "ddaf35a193617abacc417349ae20413112e6fa4e89a97ea20a9eeee64b55d39a2192992a274fc1a836ba3c23a3feebbd454d4423643ce80e2a9ac94fa54ca49f",
            HotUpdateManager.GetSHA("abc"u8.ToArray()));
    }

    [Fact]
    public void File_and_key_names_derive_from_the_assembly_name()
    {
        var dll = new DllVersion("GameMain", 25, null);
        Assert.Equal("Release_GameMain.dll.bytes", dll.GetFullFileName());
        Assert.Equal("Release_BackUp_GameMain.dll.bytes", dll.GetFullFileBackUpName());
        Assert.Equal("QVHOT_Release_GameMain", dll.GetLocalSaveKey());
        Assert.Equal("QVHOT_Back_Release_GameMain", dll.GetLocalSaveBackUpKey());
    }

    private static readonly byte[] StoredBytes = Enumerable.Range(0, 300).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>Marker written for a stored copy holding <see cref="StoredBytes"/>; {sha} is its hash, {SHA} in upper case.</summary>
    [Theory]
    [InlineData("25|{sha}", true)]
    [InlineData("|25|{sha}", true)]
    [InlineData("25||{sha}", true)]
    [InlineData("25|{sha}|", true)]
    [InlineData(" 25|{sha}", true)]
    [InlineData("25|{sha}|extra", false)]
    [InlineData("25|{SHA}", false)]
    [InlineData("24|{sha}", false)]
    [InlineData("twenty-five|{sha}", false)]
    [InlineData("25|{other}", false)]
    [InlineData("25{sha}", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_stored_copy_is_taken_only_with_a_marker_of_the_expected_version_and_its_hash(string? marker, bool valid)
    {
        var sha = HotUpdateManager.GetSHA(StoredBytes);
        File.WriteAllBytes(app.StoredPath, StoredBytes);
        if (marker != null)
        {
            File.WriteAllText(app.StoredMarkerPath, marker
                .Replace("{sha}", sha).Replace("{SHA}", sha.ToUpperInvariant())
                .Replace("{other}", HotUpdateManager.GetSHA(new byte[] { 1 })));
        }

        var dll = ChooseCopy();

        if (valid)
        {
            Assert.Equal(1, dll.chooseState);
            Assert.Equal(sha, dll.useSHA);
            Assert.Equal(HotUpdateManager.Encrypt(StoredBytes, true), dll.dllBytes);
            Assert.True(File.Exists(app.StoredPath));
            Assert.True(File.Exists(app.StoredMarkerPath));
        }
        else
        {
            AssertPackagedTaken(dll);
        }
    }

    [Theory]
    [InlineData("an empty stored copy")]
    [InlineData("no stored copy")]
    public void A_well_formed_marker_without_a_usable_copy_gives_the_packaged_copy(string kind)
    {
        var empty = Array.Empty<byte>();
        if (kind == "an empty stored copy")
        {
            File.WriteAllBytes(app.StoredPath, empty);
        }

        File.WriteAllText(app.StoredMarkerPath, "25|" + HotUpdateManager.GetSHA(empty));

        AssertPackagedTaken(ChooseCopy());
    }

    [Fact]
    public void Nothing_stored_takes_the_packaged_copy_and_writes_nothing()
    {
        var dll = ChooseCopy();

        AssertPackagedTaken(dll);
        Assert.Empty(Directory.GetFiles(app.InternalPath, "*GameMain*"));
    }

    private void AssertPackagedTaken(DllVersion dll)
    {
        Assert.Equal(0, dll.chooseState);
        Assert.Equal(app.PackagedSha, dll.useSHA);
        Assert.Equal(HotUpdateManager.Encrypt(app.PackagedScrambled, true), dll.dllBytes);
        Assert.False(File.Exists(app.StoredPath));
        Assert.False(File.Exists(app.StoredMarkerPath));
    }

    [Fact]
    public void A_valid_next_use_copy_becomes_the_stored_copy_with_the_same_marker_text()
    {
        var next = LauncherApp.ScrambledGame("next");
        app.WriteStored(LauncherApp.ScrambledGame("stored"));
        var sha = HotUpdateManager.GetSHA(next);
        var marker = "|25|" + sha;
        app.WriteBackUp(next, marker);

        var dll = ChooseCopy();

        Assert.Equal(next, File.ReadAllBytes(app.StoredPath));
        Assert.Equal(marker, File.ReadAllText(app.StoredMarkerPath));
        Assert.False(File.Exists(app.BackUpMarkerPath));
        Assert.Equal(next, File.ReadAllBytes(app.BackUpPath));
        Assert.Equal(1, dll.chooseState);
        Assert.Equal(sha, dll.useSHA);
        Assert.Contains("Hotupdate转移NextUse成功:GameMain", app.App.Logs.Messages);
        Assert.Empty(Directory.GetFiles(app.InternalPath, "*.writing"));
    }

    [Theory]
    [InlineData("24|{sha}")]
    [InlineData("25|{other}")]
    [InlineData("25|{sha}|x")]
    [InlineData("x|{sha}")]
    [InlineData("no next-use copy")]
    public void A_next_use_marker_that_does_not_fit_is_dropped_and_nothing_moves(string marker)
    {
        var stored = LauncherApp.ScrambledGame("stored");
        var storedMarker = "25|" + app.WriteStored(stored);
        var next = LauncherApp.ScrambledGame("next");
        var sha = app.WriteBackUp(next);
        File.WriteAllText(app.BackUpMarkerPath, marker.Replace("{sha}", sha).Replace("{other}", app.PackagedSha));
        if (marker == "no next-use copy")
        {
            File.WriteAllText(app.BackUpMarkerPath, "25|" + sha);
            File.Delete(app.BackUpPath);
        }

        app.Dll.TransformBackUpDll();

        Assert.False(File.Exists(app.BackUpMarkerPath));
        Assert.Equal(stored, File.ReadAllBytes(app.StoredPath));
        Assert.Equal(storedMarker, File.ReadAllText(app.StoredMarkerPath));
        Assert.Equal(marker == "no next-use copy", !File.Exists(app.BackUpPath));
    }

    [Fact]
    public void An_empty_next_use_marker_stays_and_changes_nothing()
    {
        File.WriteAllText(app.BackUpMarkerPath, "");

        app.Dll.TransformBackUpDll();

        Assert.True(File.Exists(app.BackUpMarkerPath));
        Assert.False(File.Exists(app.StoredPath));
    }

    [Fact]
    public void A_download_with_the_configured_hash_is_stored_and_used()
    {
        var downloaded = LauncherApp.ScrambledGame("downloaded");
        var sha = HotUpdateManager.GetSHA(downloaded);
        app.WriteStored(LauncherApp.ScrambledGame("older"));
        var dll = app.Dll;

        Assert.True(HotUpdateManager.Instance.OnDllFileDownloadFinish(dll, downloaded, 1, sha));

        Assert.Equal(downloaded, File.ReadAllBytes(app.StoredPath));
        Assert.Equal("25|" + sha, File.ReadAllText(app.StoredMarkerPath));
        Assert.Equal(sha, dll.useSHA);
        Assert.Equal(HotUpdateManager.Encrypt(downloaded, true), dll.dllBytes);
        Assert.Empty(Directory.GetFiles(app.InternalPath, "*.writing"));
    }

    [Fact]
    public void A_verified_download_that_cannot_be_stored_is_still_used_and_logged()
    {
        var downloaded = LauncherApp.ScrambledGame("downloaded");
        var sha = HotUpdateManager.GetSHA(downloaded);
        Directory.CreateDirectory(app.StoredPath); // a folder where the copy goes makes the move fail
        var dll = app.Dll;

        Assert.True(HotUpdateManager.Instance.OnDllFileDownloadFinish(dll, downloaded, 1, sha));

        Assert.Equal(sha, dll.useSHA);
        Assert.Equal(HotUpdateManager.Encrypt(downloaded, true), dll.dllBytes);
        Assert.False(File.Exists(app.StoredMarkerPath));
        Assert.Contains(app.App.Logs.Messages, m => m.StartsWith("HotUpdate: the verified GameMain could not be stored: "));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void A_download_with_another_hash_changes_nothing_and_tells_when_attempts_are_used_up(int attempts, bool usedUp)
    {
        var downloaded = LauncherApp.ScrambledGame("downloaded");
        var dll = app.Dll;
        dll.useSHA = "in use";

        var result = HotUpdateManager.Instance.OnDllFileDownloadFinish(dll, downloaded,
            attempts, HotUpdateManager.GetSHA(downloaded).ToUpperInvariant());

        Assert.Equal(usedUp, result);
        Assert.Equal("in use", dll.useSHA);
        Assert.Empty(dll.dllBytes);
        Assert.False(File.Exists(app.StoredPath));
        Assert.False(File.Exists(app.StoredMarkerPath));
    }

    [Fact]
    public void Replacing_a_file_goes_through_a_temporary_file_and_overwrites_a_left_over_one()
    {
        var target = Path.Combine(app.InternalPath, "QVHOT_Release_GameMain");
        File.WriteAllText(target + ".writing", "half a marker of a broken run");
        File.WriteAllText(target, "old");

        HotUpdateManager.ReplaceFile(target, "25|abc");

        Assert.Equal("25|abc", File.ReadAllText(target));
        Assert.False(File.Exists(target + ".writing"));
    }

    /// <summary>Runs the copy choice alone, on a launcher component, until its end is logged.</summary>
    private DllVersion ChooseCopy()
    {
        var launcher = new SceneObject(HotUpdateLauncher.SceneObjectName).AddComponent<HotUpdateLauncher>();
        var manager = HotUpdateManager.Instance;
        manager.launcher = launcher;
        var dll = app.Dll;
        manager.hotUpdateDlls = new List<DllVersion> { dll };
        launcher.StartRoutine(manager.CheckUseDll());
        Assert.True(app.App.WaitUntil(() => app.App.Logs.Contains("HotUpdate:OnCompleteCheckDll")));
        return dll;
    }
}
