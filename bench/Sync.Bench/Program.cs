/*
 * Runs the sync benchmarks one after another in a temporary folder that is deleted at the end,
 * even after a failure. One DataSync instance serves them all, and each benchmark points
 * MMKVWrapper at its own subfolder and calls Init again, so stored data does not carry over.
 * Updates and GetAll are measured side by side with hand-written store calls that do comparable
 * work; the offline and flush benchmarks have their own classes.
 */
using Bench.Shared;
using Engine.App;
using Engine.Frames;
using Engine.Logging;
using Qv.Utils.DataSync;
using Qv.Utils.MMKV;
using Sync.Bench;

// The typed store and the sync against the store's own cost for the same bytes: Update of keys that
// already wait, with the upload list at 10, 1,000 and 10,000 entries (long lists as an earlier version
// left them); one key changed 20,000 times while flushing is off; GetDataAll of 1,000 keys; a flush of
// 1,000 queued keys against the dev services' player-data server, in frames of 60 a second.
const int Rounds = 11;
const int UpdatesPerRun = 50;
const int DistinctKeys = 100;
const double Goal = 3;

var root = Directory.CreateTempSubdirectory("sync-bench-").FullName;
try
{
    Log.SetSinks();
    EngineLoop.Reset();
    AppInfo.Configure(AppEnvironment.UnderFolder(root));
    var sync = DataSync<BenchUser>.GetInstance();

    foreach (var entries in new[] { 10, 1_000, 10_000 })
    {
        MMKVWrapper.Init(Path.Combine(root, "update-" + entries), "");
        sync.Init(1, [], int.MaxValue);
        // Stores the 100 keys first, so the timed Updates change existing keys instead of adding
        // new ones.
        for (var i = 0; i < DistinctKeys; i++)
        {
            sync.Update(Keys.Key(i), (long)i, UpdateMode.Raw);
        }

        // Each entry is ",0" plus a key, and the keys repeat after 100: 10 entries hold key0 to
        // key9 once, 1,000 hold each key ten times. The list is written straight to the store, so
        // the sync is initialized again after it.
        var queued = string.Concat(Enumerable.Range(0, entries).Select(i => ",0" + Keys.Key(i % DistinctKeys)));
        MMKVWrapper.SetString(Keys.Todo, queued);
        sync.Init(1, [], int.MaxValue);
        // Both sides raise this one counter, so no write repeats an earlier value.
        var value = 0L;
        var timings = Measure.Sides(Rounds, Measure.Memory.Running,
        [
            new Side("DataSync.Update", () =>
            {
                for (var i = 0; i < UpdatesPerRun; i++)
                {
                    sync.Update(Keys.Key(i), ++value);
                }

                // Returns the number of operations done; the delegate after it puts the prepared
                // list back, since the Updates may change it.
                return UpdatesPerRun;
            }, () => MMKVWrapper.SetString(Keys.Todo, queued)),
            new Side("store: value, type, key set, list read", () =>
            {
                for (var i = 0; i < UpdatesPerRun; i++)
                {
                    var key = Keys.Key(i);
                    MMKVWrapper.SetLong(Keys.Data + key, ++value);
                    MMKVWrapper.SetInt(Keys.Type + key, 3);
                    GC.KeepAlive(MMKVWrapper.GetString(Keys.Store, ""));
                    // The closing ",0" keeps a key from matching a longer one: ",0key1,0" is not
                    // found in ",0key10,0".
                    GC.KeepAlive(MMKVWrapper.GetString(Keys.Todo, "").Contains(",0" + key + ",0", StringComparison.Ordinal));
                }

                return UpdatesPerRun;
            }, () => MMKVWrapper.SetString(Keys.Todo, queued)),
        ]);
        Measure.Report($"{UpdatesPerRun} Updates, upload list at {entries:N0} entries, {DistinctKeys} keys", timings, Goal);
    }

    MMKVWrapper.Init(Path.Combine(root, "all"), "");
    sync.Init(1, [], int.MaxValue);
    // Also handed to the flush benchmark below, which queues the same thousand keys.
    var thousand = Enumerable.Range(0, 1_000).ToDictionary(Keys.Key, i => (object?)(long)i);
    sync.Update(thousand, UpdateMode.Raw);
    var keyCount = sync.GetAll().Count;
    Measure.Report($"GetDataAll of {keyCount:N0} keys", Measure.Sides(Rounds, Measure.Memory.Running,
    [
        new Side("DataSync.GetAll", () => sync.GetAll().Count),
        new Side("store: key set, each type and value", () =>
        {
            var text = MMKVWrapper.GetString(Keys.Store, "");
            var read = 0;
            // Entries start with the separator, so splitting ",0a,0b" gives an empty first piece,
            // which is removed.
            foreach (var key in text.Split(",0", StringSplitOptions.RemoveEmptyEntries))
            {
                // Counts only keys with a type above 0; a key without a stored type reads as 0.
                read += MMKVWrapper.GetInt(Keys.Type + key, 0) > 0 ? 1 : 0;
                GC.KeepAlive(MMKVWrapper.GetLong(Keys.Data + key, 0));
            }

            return read;
        }),
    ]), Goal);

    OfflineChanges.Run(root, sync, Rounds);
    Flush.Run(root, sync, thousand, Rounds);
    return 0;
}
finally
{
    Directory.Delete(root, recursive: true);
}
