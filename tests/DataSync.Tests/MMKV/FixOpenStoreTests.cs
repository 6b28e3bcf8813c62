using KeyValueStore;
using Qv.Utils.MMKV;

namespace DataSync.Tests.MMKV;

/// <summary>The fix run after Init, with the main store open: the old store comes in and no later write is lost.</summary>
public sealed class FixOpenStoreTests
{
    [Theory]
    [InlineData(Profile.Desktop, "")]
    [InlineData(Profile.Android, "")]
    [InlineData(Profile.Desktop, "fix-Schlüssel")]
    [InlineData(Profile.Android, "fix-Schlüssel")]
    public void With_the_store_open_the_old_store_comes_in_and_every_later_write_is_there_after_a_restart(Profile profile, string cryptKey)
    {
        using var bridge = new StoreBridge(profile);
        var oldFolder = bridge.Folder("old");
        using (var old = new MmkvHelper(oldFolder))
        {
            old.Init(oldFolder, cryptKey);
            old.SetString("from", "the old layout");
            old.SetInt("shared", 1);
        }

        File.Move(Path.Combine(oldFolder, "qvuserdata"), Path.Combine(oldFolder, "mmkv.default"));
        File.Move(Path.Combine(oldFolder, "qvuserdata.crc"), Path.Combine(oldFolder, "mmkv.default.crc"));
        MMKVWrapper.Init("", cryptKey);
        MMKVWrapper.SetInt("shared", 2);
        MMKVWrapper.SetString("before the fix", "replaced by the old store");
        var root = MMKVWrapper.GetMMKVRootDir();

        MMKVWrapper.FixMMKVRootDir(oldFolder);

        Assert.Equal("the old layout", MMKVWrapper.GetString("from", ""));
        Assert.Equal(1, MMKVWrapper.GetInt("shared", 0));
        for (var i = 0; i < 100; i++)
        {
            MMKVWrapper.SetInt("after" + i, i);
        }

        MMKVWrapper.SetString("shared-text", new string('x', 10_000));
        MMKVWrapper.RemoveValueForKey("from");
        Restart(bridge);

        using var restarted = new MmkvHelper(root);
        restarted.Init(root, cryptKey);
        Assert.Equal(["after0", "after1", "after10"], restarted.GetAllKeys().Take(3));
        Assert.Equal(Enumerable.Range(0, 100), Enumerable.Range(0, 100).Select(i => restarted.GetInt("after" + i, -1)));
        Assert.Equal(10_000, restarted.GetString("shared-text", "").Length);
        Assert.Equal(1, restarted.GetInt("shared", 0));
        Assert.Equal(0, restarted.ContainsKey("from"));
        Assert.Equal(0, restarted.ContainsKey("before the fix"));
        Assert.Empty(Directory.GetFiles(oldFolder));
    }

    [Fact]
    public void A_move_that_fails_reaches_the_caller_and_the_store_goes_on_with_the_files_moved_before()
    {
        using var bridge = new StoreBridge(Profile.Desktop);
        var oldFolder = bridge.Folder("old");
        using (var old = new MmkvHelper(oldFolder))
        {
            old.Init(oldFolder, "");
            old.SetString("from", "the old layout");
        }

        File.Move(Path.Combine(oldFolder, "qvuserdata"), Path.Combine(oldFolder, "mmkv.default"));
        File.WriteAllText(Path.Combine(oldFolder, "qvuserdata_backup"), "old backup");
        MMKVWrapper.Init("", "");
        var root = MMKVWrapper.GetMMKVRootDir();
        Directory.CreateDirectory(Path.Combine(root, "qvuserdata_backup"));

        Assert.ThrowsAny<IOException>(() => MMKVWrapper.FixMMKVRootDir(oldFolder));

        Assert.Equal("the old layout", MMKVWrapper.GetString("from", ""));
        MMKVWrapper.SetInt("after", 1);
        Restart(bridge);
        using var restarted = new MmkvHelper(root);
        restarted.Init(root, "");
        Assert.Equal((1, "the old layout"), (restarted.GetInt("after", 0), restarted.GetString("from", "")));
    }

    [Fact]
    public void With_nothing_to_move_the_open_store_is_left_as_it_is()
    {
        using var bridge = new StoreBridge(Profile.Android);
        MMKVWrapper.Init("", "");
        MMKVWrapper.SetInt("kept", 7);
        bridge.StandIn!.ClearCalls();

        MMKVWrapper.FixMMKVRootDir(bridge.Folder("empty"));

        Assert.Empty(bridge.StandIn.CallsTo("Init"));
        Assert.Equal(7, MMKVWrapper.GetInt("kept", 0));
    }

    // The store as a killed process leaves it: every file as it is, the lock let go.
    private static void Restart(StoreBridge bridge)
    {
        if (bridge.StandIn != null)
        {
            bridge.StandIn.Dispose();
        }
        else
        {
            DesktopMmkv.Store.Dispose();
        }
    }
}
