using Engine.Logging;
using TestSupport;

namespace KeyValueStore.Tests;

/// <summary>Damage to a compacted store, which has its backup pair: what opening keeps, drops, tells and keeps aside.</summary>
public sealed class StoreDamageTests : IDisposable
{
    private const string Key = "damage-key";
    private static readonly string[] PairFiles = { "qvuserdata.crc", "qvuserdata_backup", "qvuserdata_backup.crc" };
    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    // A cut and a flipped byte at every offset (every 97th of the larger store): each opens as a state the store
    // went through, at or after the backup's, says what it dropped, and a file it did not take stays as it was.
    [Theory]
    [InlineData(false, 4, 30, 1)]
    [InlineData(true, 4, 30, 1)]
    [InlineData(false, 150, 120, 97)]
    public void A_compacted_store_cut_or_damaged_anywhere_opens_with_at_least_its_backup_and_says_what_it_dropped(bool encrypted,
        int keys, int textLength, int step)
    {
        var written = Compacted(encrypted, keys, textLength);
        var data = File.ReadAllBytes(Path.Combine(written.Folder, "qvuserdata"));
        var copy = Path.Combine(app.Root, "copy");
        for (var at = 0; at < data.Length; at += step)
        {
            var flipped = (byte[])data.Clone();
            flipped[at] ^= 0x5A;
            foreach (var (damaged, cut) in new[] { (data[..at], true), (flipped, false) })
            {
                var what = $"{(cut ? "cut" : "flip")} at {at}";
                var logged = app.Logs.Entries.Count;
                string content;
                using (var store = OpenCopy(written.Folder, copy, damaged, encrypted))
                {
                    content = StoreContent.Of(store);
                    store.SetInt("after", at);
                }

                var index = Array.LastIndexOf(written.States, content);
                Assert.True(index >= written.BackupState, $"{what}: {(index < 0 ? "not a state the store went through" : $"state {index}")}, " +
                                                          $"the backup holds state {written.BackupState}");
                var told = app.Logs.Entries.Skip(logged).Where(e => e.Level == LogLevel.Error).ToList();
                // Only a cut at the end of a record after the compaction leaves nothing to tell: it is an earlier state.
                if (!(cut && written.TailEnds.Contains(at)))
                {
                    Assert.True(told.Count > 0, $"{what}: nothing told");
                }

                foreach (var aside in Directory.GetFiles(copy, "*.dropped-*"))
                {
                    var expected = Path.GetFileName(aside).StartsWith("qvuserdata_backup", StringComparison.Ordinal)
                        ? File.ReadAllBytes(Path.Combine(written.Folder, "qvuserdata_backup"))
                        : damaged;
                    Assert.True(expected.AsSpan().SequenceEqual(File.ReadAllBytes(aside)), $"{what}: {Path.GetFileName(aside)} was changed");
                    Assert.Contains(told, e => e.Message.Contains(Path.GetFileName(aside)));
                    File.Delete(aside);
                }

                using var reopened = Open(copy, encrypted);
                Assert.Equal(at, reopened.GetInt("after", -1));
                reopened.RemoveValueForKey("after");
                Assert.Equal(content, StoreContent.Of(reopened));
            }
        }

        Assert.Contains(app.Logs.Entries, e => e.Message.Contains("it is restored from its backup pair"));
        Assert.True(step > 1 || app.Logs.Entries.Any(e => e.Message.Contains("(damage)") && e.Message.Contains("kept as")));
    }

    [Theory]
    [InlineData("zeroed head", true, "backup")]
    [InlineData("zeroed head", false, "refused")]
    [InlineData("another kind", true, "backup")]
    [InlineData("another kind", false, "refused")]
    [InlineData("empty", false, "empty")]
    [InlineData("empty", true, "backup")]
    public void A_data_file_that_is_not_a_store_is_never_taken_for_an_empty_one(string data, bool withBackup, string outcome)
    {
        var written = Compacted(encrypted: false, keys: 60, textLength: 40);
        var folder = Path.Combine(app.Root, "case");
        StoreContent.CopyFolder(written.Folder, folder);
        if (!withBackup)
        {
            File.Delete(Path.Combine(folder, "qvuserdata_backup"));
            File.Delete(Path.Combine(folder, "qvuserdata_backup.crc"));
        }

        var path = Path.Combine(folder, "qvuserdata");
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 4096);
        var replaced = data switch
        {
            "zeroed head" => bytes.Select((b, i) => i < 4096 ? (byte)0 : b).ToArray(),
            "another kind" => Enumerable.Range(0, 3000).Select(i => (byte)(i * 31 + 7)).ToArray(),
            _ => Array.Empty<byte>(),
        };
        File.WriteAllBytes(path, replaced);
        var before = StoreContent.Files(folder);

        if (outcome == "refused")
        {
            var refused = Assert.Throws<InvalidDataException>(() => Open(folder, false));
            Assert.Contains("move the data file away", refused.Message);
            Assert.Equal(before, StoreContent.Files(folder));
            return;
        }

        using (var store = Open(folder, false))
        {
            Assert.Equal(outcome == "backup" ? written.States[written.BackupState] : "", StoreContent.Of(store));
        }

        var error = Assert.Single(app.Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(data == "empty" ? "is empty" : data == "zeroed head" ? "is not a store file" : "not a store file", error.Message);
        var aside = Directory.GetFiles(folder, "qvuserdata.dropped-*");
        if (replaced.Length > 0)
        {
            Assert.Equal(replaced, File.ReadAllBytes(Assert.Single(aside)));
            Assert.Contains(Path.GetFileName(aside[0]), error.Message);
        }
        else
        {
            Assert.Empty(aside);
        }
    }

    // The data file's snapshot is damaged, and the backup worse: the data file is taken, and the backup, which may
    // hold values the data file lost, is kept aside instead of being replaced by the next compaction.
    [Fact]
    public void A_backup_that_is_not_taken_while_it_may_hold_more_is_kept_aside()
    {
        var written = Compacted(encrypted: false, keys: 12, textLength: 40);
        var folder = Path.Combine(app.Root, "both");
        StoreContent.CopyFolder(written.Folder, folder);
        var dataPath = Path.Combine(folder, "qvuserdata");
        var backupPath = Path.Combine(folder, "qvuserdata_backup");
        var dataBytes = File.ReadAllBytes(dataPath);
        var backupBytes = File.ReadAllBytes(backupPath);
        File.WriteAllBytes(dataPath, dataBytes[..(dataBytes.Length * 2 / 3)]);
        File.WriteAllBytes(backupPath, backupBytes[..(backupBytes.Length / 3)]);

        using (var store = Open(folder, false))
        {
            Assert.NotEmpty(store.GetAllKeys());
            for (var i = 0; i < 200; i++)
            {
                store.SetString("k0", new string('n', 40) + i);
            }
        }

        var aside = Assert.Single(Directory.GetFiles(folder, "qvuserdata_backup.dropped-*"));
        Assert.Equal(backupBytes[..(backupBytes.Length / 3)], File.ReadAllBytes(aside));
        Assert.Contains(app.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("its backup pair holds fewer"));
    }

    // Writes until the store has compacted and written a few records after its last compaction. Gives the content
    // after each write, which of them the backup holds, and the data file's length after each write since.
    private Written Compacted(bool encrypted, int keys, int textLength)
    {
        var folder = Path.Combine(app.Root, $"written-{encrypted}-{keys}");
        var dataPath = Path.Combine(folder, "qvuserdata");
        var states = new List<string>();
        var tailEnds = new List<int>();
        using (var store = new MmkvHelper(folder, StoreContent.FastKeys(slack: 0)))
        {
            store.Init(folder, encrypted ? Key : "");
            states.Add(StoreContent.Of(store));
            var backupState = -1;
            byte[] lastBackup = [];
            for (var i = 0; backupState < 0 || tailEnds.Count < 4; i++)
            {
                var key = "k" + i % keys;
                switch (i % 7)
                {
                    case 3:
                        store.RemoveValueForKey(key);
                        break;
                    case 5:
                        store.SetInt(key, i);
                        break;
                    default:
                        store.SetString(key, new string((char)('a' + i % 26), textLength) + i);
                        break;
                }

                states.Add(StoreContent.Of(store));
                var backup = File.Exists(dataPath + "_backup") ? File.ReadAllBytes(dataPath + "_backup") : null;
                if (backup != null && !backup.AsSpan().SequenceEqual(lastBackup))
                {
                    // Compacted at this write: the backup holds its snapshot.
                    backupState = states.Count - 1;
                    lastBackup = backup;
                    tailEnds.Clear();
                }

                tailEnds.Add((int)store.MainLogEnd);
            }

            Assert.True(File.Exists(dataPath + "_backup"));
            return new Written(folder, states.ToArray(), backupState, tailEnds.ToHashSet());
        }
    }

    // A copy of the store in folder copy whose data file holds the given bytes, beside the original's companion and backup pair.
    private static MmkvHelper OpenCopy(string folder, string copy, byte[] data, bool encrypted) =>
        StoreContent.OpenCopy(folder, copy, data, encrypted ? Key : "", PairFiles);

    private static MmkvHelper Open(string folder, bool encrypted) => StoreContent.Open(folder, encrypted ? Key : "");

    private sealed record Written(string Folder, string[] States, int BackupState, HashSet<int> TailEnds);
}
