/*
 * Runs FixMMKVRootDir around an open store and checks which values survive. OldLayout builds a
 * real store and renames its files to the earlier names; the test then mixes Init, writes and the
 * fix, and Restart closes the store. A second MmkvHelper opens the same root folder afterwards, so
 * what it returns comes from the files and not from the wrapper's memory. A store brought in
 * replaces the open one as a whole and is not merged with it.
 */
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
        var oldFolder = OldLayout(bridge, "old", "the old layout", cryptKey);
        MMKVWrapper.Init("", cryptKey);
        // The old store holds "shared" = 1, so reading 1 after the fix proves that its value
        // replaced this 2. The next key exists only in the open store and has to vanish.
        MMKVWrapper.SetInt("shared", 2);
        MMKVWrapper.SetString("before the fix", "replaced by the old store");
        var root = MMKVWrapper.GetMMKVRootDir();

        MMKVWrapper.FixMMKVRootDir(oldFolder);

        Assert.Equal("the old layout", MMKVWrapper.GetString("from", ""));
        Assert.Equal(1, MMKVWrapper.GetInt("shared", 0));
        // These writes must land in the files just moved in. A store still writing to the replaced
        // files would answer correctly now and lose them at the restart.
        for (var i = 0; i < 100; i++)
        {
            MMKVWrapper.SetInt("after" + i, i);
        }

        MMKVWrapper.SetString("shared-text", new string('x', 10_000));
        // A removal is a write too: "from" came in with the old store and must still be gone after
        // the restart.
        MMKVWrapper.RemoveValueForKey("from");
        Restart(bridge);

        using var restarted = new MmkvHelper(root);
        restarted.Init(root, cryptKey);
        // Keys come back in text order, which puts "after10" ahead of "after2".
        Assert.Equal(["after0", "after1", "after10"], restarted.GetAllKeys().Take(3));
        // The default -1 lies outside the written values 0 to 99, so a lost key cannot pass for a
        // stored one.
        Assert.Equal(Enumerable.Range(0, 100), Enumerable.Range(0, 100).Select(i => restarted.GetInt("after" + i, -1)));
        Assert.Equal(10_000, restarted.GetString("shared-text", "").Length);
        Assert.Equal(1, restarted.GetInt("shared", 0));
        Assert.Equal(0, restarted.ContainsKey("from"));
        Assert.Equal(0, restarted.ContainsKey("before the fix"));
        Assert.Empty(Directory.GetFiles(oldFolder));
    }

    // The other orders of calls: the fix before Init, two fixes that each bring a store in, the fix with the
    // Extra store open beside the main one. A write made before a fix that brings a store in is replaced with it.
    [Theory]
    [InlineData("before Init", Profile.Desktop)]
    [InlineData("twice", Profile.Desktop)]
    [InlineData("twice", Profile.Android)]
    [InlineData("with Extra open", Profile.Desktop)]
    [InlineData("with Extra open", Profile.Android)]
    public void In_every_order_of_calls_each_write_after_the_fix_is_there_after_a_restart(string order, Profile profile)
    {
        using var bridge = new StoreBridge(profile);
        var oldFolder = OldLayout(bridge, "old", "first", "");
        // Here the files are in place before any store is open, and Init below simply opens them.
        if (order == "before Init")
        {
            MMKVWrapper.FixMMKVRootDir(oldFolder);
        }

        MMKVWrapper.Init("", "");
        var extra = order == "with Extra open";
        if (extra)
        {
            MMKVWrapper.InitExtra("", "");
            MMKVWrapper.SetIntExtra("extra", 1);
        }

        // This write survives only in the "before Init" order, where no later fix brings a store
        // in; in the others the key is gone, and the final read gives its default 0.
        MMKVWrapper.SetInt("between", 1);
        if (order != "before Init")
        {
            MMKVWrapper.FixMMKVRootDir(oldFolder);
        }

        if (order == "twice")
        {
            MMKVWrapper.SetInt("between", 2);
            // The second old store is built and closed while the main one is open, then replaces
            // it, so "from" changes from "first" to "second" and "between" = 2 is lost.
            MMKVWrapper.FixMMKVRootDir(OldLayout(bridge, "older", "second", ""));
        }

        var root = MMKVWrapper.GetMMKVRootDir();
        var from = order == "twice" ? "second" : "first";
        Assert.Equal(from, MMKVWrapper.GetString("from", ""));
        for (var i = 0; i < 50; i++)
        {
            MMKVWrapper.SetInt("after" + i, i);
        }

        if (extra)
        {
            // Written again after the fix, so the value 2 at the end shows that the Extra store
            // still reaches its files after the main store was replaced.
            MMKVWrapper.SetIntExtra("extra", 2);
        }

        Restart(bridge);
        using var restarted = new MmkvHelper(root);
        restarted.Init(root, "");
        Assert.Equal(from, restarted.GetString("from", ""));
        Assert.Equal(Enumerable.Range(0, 50), Enumerable.Range(0, 50).Select(i => restarted.GetInt("after" + i, -1)));
        Assert.Equal(order == "before Init" ? 1 : 0, restarted.GetInt("between", 0));
        if (extra)
        {
            // The main and Extra stores are opened separately, even from one folder.
            restarted.InitExtra(root, "");
            Assert.Equal(2, restarted.GetIntExtra("extra", 0));
        }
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

        // Only the data file takes the earlier name here; its ".crc" keeps the current one.
        File.Move(Path.Combine(oldFolder, "qvuserdata"), Path.Combine(oldFolder, "mmkv.default"));
        File.WriteAllText(Path.Combine(oldFolder, "qvuserdata_backup"), "old backup");
        MMKVWrapper.Init("", "");
        var root = MMKVWrapper.GetMMKVRootDir();
        // A folder with the backup's name makes that move fail after the data file has gone over.
        Directory.CreateDirectory(Path.Combine(root, "qvuserdata_backup"));

        Assert.ThrowsAny<IOException>(() => MMKVWrapper.FixMMKVRootDir(oldFolder));

        // Despite the exception the open store already reads the moved data file, so the routine
        // has to take up the moved files before the error leaves it.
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
        // Forgets the Init call above, so that the check below counts only what the fix does.
        bridge.StandIn!.ClearCalls();

        // Folder does not create "empty", so this also covers an old folder that does not exist.
        MMKVWrapper.FixMMKVRootDir(bridge.Folder("empty"));

        // No second Init means that the store was not reopened, which is needed only when files
        // have moved.
        Assert.Empty(bridge.StandIn.CallsTo("Init"));
        Assert.Equal(7, MMKVWrapper.GetInt("kept", 0));
    }

    // A store of the earlier layout in folder <name>: "mmkv.default" and its ".crc", holding "from" and "shared" = 1.
    private static string OldLayout(StoreBridge bridge, string name, string from, string cryptKey)
    {
        var folder = bridge.Folder(name);
        // The block closes the store before its files are renamed below. MmkvHelper writes them
        // under the current names, hence the two moves.
        using (var old = new MmkvHelper(folder))
        {
            old.Init(folder, cryptKey);
            old.SetString("from", from);
            old.SetInt("shared", 1);
        }

        File.Move(Path.Combine(folder, "qvuserdata"), Path.Combine(folder, "mmkv.default"));
        File.Move(Path.Combine(folder, "qvuserdata.crc"), Path.Combine(folder, "mmkv.default.crc"));
        return folder;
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
