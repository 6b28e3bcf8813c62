using TestSupport;

namespace KeyValueStore.Tests;

// Compaction writes the data file over in place and does not flush it; only the backup is flushed. A power cut
// may then leave on disk a data file whose pages are those of its last flush: a whole snapshot, but of an
// earlier compaction than the backup's.
public sealed class StorePowerCutFaultTests : IDisposable
{
    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    [Theory]
    [InlineData("")]
    [InlineData("power-key")]
    public void A_data_file_left_at_its_last_flush_gives_way_to_the_newer_backup(string cryptKey)
    {
        var folder = Path.Combine(app.Root, "store");
        var dataPath = Path.Combine(folder, "qvuserdata");
        string atLastCompaction;
        byte[] asFlushed;
        using (var store = new MmkvHelper(folder, StoreContent.FastKeys(slack: 4096)))
        {
            // A new store's data file is flushed as it is made; after that, compactions write over it in place.
            store.Init(folder, cryptKey);
            asFlushed = File.ReadAllBytes(dataPath);
            CompactTimes(store, 4);
            atLastCompaction = StoreContent.Of(store);
            Assert.NotEqual("", atLastCompaction);
        }

        // The power cut: the data file's pages written since it was last flushed are lost; the backup was flushed.
        File.WriteAllBytes(dataPath, asFlushed);
        using var reopened = new MmkvHelper(folder, StoreContent.FastKeys(slack: 4096));
        reopened.Init(folder, cryptKey);
        Assert.Equal(atLastCompaction, StoreContent.Of(reopened));
        Assert.Contains(app.Logs.Entries, e => e.Message.Contains("earlier compaction"));
    }

    // A kill between a compaction's two writes leaves the backup a generation ahead of a data file of the same
    // state. The writes taken after that open are in the data file alone and must stay the current state.
    [Fact]
    public void Writes_after_a_kill_between_a_compactions_two_writes_outlast_the_backup_made_then()
    {
        var folder = Path.Combine(app.Root, "store");
        var dataPath = Path.Combine(folder, "qvuserdata");
        byte[] beforeCompaction;
        using (var store = new MmkvHelper(folder, StoreContent.FastKeys(slack: 4096)))
        {
            store.Init(folder, "");
            CompactTimes(store, 2);

            // The same value again: the log grows and compacts, the state stays as it was.
            long last;
            do
            {
                beforeCompaction = File.ReadAllBytes(dataPath);
                last = store.MainLogEnd;
                store.SetString("k0", store.GetString("k0", ""));
            }
            while (store.MainLogEnd > last);
        }

        // The kill: the backup holds the new snapshot, the data file is as it was before the compaction.
        File.WriteAllBytes(dataPath, beforeCompaction);
        string expected;
        using (var store = new MmkvHelper(folder, StoreContent.FastKeys(slack: 4096)))
        {
            store.Init(folder, "");
            store.SetInt("after the kill", 1);
            expected = StoreContent.Of(store);
        }

        using var reopened = new MmkvHelper(folder, StoreContent.FastKeys(slack: 4096));
        reopened.Init(folder, "");
        Assert.Equal(expected, StoreContent.Of(reopened));
        Assert.DoesNotContain(app.Logs.Entries, e => e.Message.Contains("dropped") || e.Message.Contains("restored"));
    }

    // Writes until the store has compacted count times, and stops right after the last of them.
    private static void CompactTimes(MmkvHelper store, int count)
    {
        var last = store.MainLogEnd;
        for (var n = 0; count > 0; n++)
        {
            store.SetString("k" + (n % 17), new string((char)('a' + n % 26), 100 + n % 300));
            var now = store.MainLogEnd;
            if (now < last)
            {
                count--;
            }

            last = now;
        }
    }
}
