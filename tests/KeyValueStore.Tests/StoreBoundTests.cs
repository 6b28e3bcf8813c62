using TestSupport;

namespace KeyValueStore.Tests;

/// <summary>A store near its bound: a write past it is refused before anything is written, and the store always opens.</summary>
public sealed class StoreBoundTests : IDisposable
{
    private const long MaxLive = 8 * 1024;
    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void A_write_that_would_pass_the_live_bound_is_refused_and_the_store_goes_on()
    {
        var folder = Path.Combine(app.Root, "full");
        using (var store = Open(folder, slack: 1 << 20))
        {
            store.SetString("big", new string('b', 3000));
            var state = StoreContent.Of(store);
            var length = new FileInfo(Path.Combine(folder, "qvuserdata")).Length;

            var refused = Assert.Throws<ArgumentException>(() => store.SetString("more", new string('m', 1200)));
            Assert.Contains("more than the 8192 bytes a store keeps", refused.Message);
            Assert.Equal(state, StoreContent.Of(store));
            Assert.Equal(length, new FileInfo(Path.Combine(folder, "qvuserdata")).Length);

            // A smaller value in place of the big one fits again.
            store.SetString("big", "b");
            store.SetString("more", new string('m', 1200));
        }

        using var reopened = Open(folder, slack: 1 << 20);
        Assert.Equal("b", reopened.GetString("big", ""));
        Assert.Equal(1200, reopened.GetString("more", "").Length);
    }

    // The floor alone would let the log grow far past the bound: the data file is compacted before it would pass twice the live bound.
    [Fact]
    public void The_data_file_never_passes_twice_the_live_bound()
    {
        var folder = Path.Combine(app.Root, "bounded");
        var data = Path.Combine(folder, "qvuserdata");
        using (var store = Open(folder, slack: 1 << 30))
        {
            for (var i = 0; i < 400; i++)
            {
                store.SetString("k" + i % 3, new string('v', 1000) + i);
                Assert.InRange(new FileInfo(data).Length, 0, 2 * MaxLive);
            }
        }

        using var reopened = Open(folder, slack: 1 << 30);
        Assert.EndsWith("399", reopened.GetString("k0", ""));
    }

    // Compaction cannot run (the backup's place is taken by a folder): a write that would pass the bound is refused, not taken.
    [Fact]
    public void A_write_that_finds_no_room_because_compaction_fails_is_refused_and_not_taken()
    {
        var folder = Path.Combine(app.Root, "stuck");
        using (var store = Open(folder, slack: 1 << 30))
        {
            Directory.CreateDirectory(Path.Combine(folder, "qvuserdata_backup"));
            IOException? refused = null;
            var taken = 0;
            for (var i = 0; i < 100 && refused == null; i++)
            {
                try
                {
                    store.SetString("k", new string('v', 1000) + i);
                    taken = i;
                }
                catch (IOException e)
                {
                    refused = e;
                }
            }

            Assert.NotNull(refused);
            Assert.Contains("compaction failed", refused.Message);
            Assert.Contains("the change is not written", refused.Message);
            Assert.EndsWith(taken.ToString(), store.GetString("k", ""));
            Assert.InRange(new FileInfo(Path.Combine(folder, "qvuserdata")).Length, 0, 2 * MaxLive);
            Directory.Delete(Path.Combine(folder, "qvuserdata_backup"));
            store.SetString("k", "after");
        }

        using var reopened = Open(folder, slack: 1 << 30);
        Assert.Equal("after", reopened.GetString("k", ""));
    }

    // A compaction that fails (the backup's place is taken by a folder) is tried again once the log has grown by the
    // floor, not at every write; once it can run, it does, and nothing written meanwhile is lost.
    [Fact]
    public void A_failed_compaction_is_tried_again_after_the_floor_not_at_every_write()
    {
        var folder = Path.Combine(app.Root, "retry");
        using (var store = Open(folder, slack: 2048))
        {
            Directory.CreateDirectory(Path.Combine(folder, "qvuserdata_backup"));
            for (var i = 0; i < 60; i++)
            {
                store.SetString("k" + i % 2, new string('v', 100) + i);
            }

            var failures = app.Logs.Entries.Count(e => e.Message.Contains("compaction failed"));
            Assert.InRange(failures, 1, 8);
            Directory.Delete(Path.Combine(folder, "qvuserdata_backup"));
            for (var i = 60; i < 120; i++)
            {
                store.SetString("k" + i % 2, new string('v', 100) + i);
            }

            Assert.Equal(failures, app.Logs.Entries.Count(e => e.Message.Contains("compaction failed")));
            Assert.True(File.Exists(Path.Combine(folder, "qvuserdata_backup")), "a compaction ran once it could");
        }

        using var reopened = Open(folder, slack: 2048);
        Assert.EndsWith("119", reopened.GetString("k1", ""));
        Assert.EndsWith("118", reopened.GetString("k0", ""));
    }

    private static MmkvHelper Open(string folder, long slack)
    {
        var store = new MmkvHelper(folder, new StoreTuning(slack, 1000, MaxLive));
        store.Init(folder, "");
        return store;
    }
}
