using System.Buffers.Binary;
using System.Globalization;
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

    // A cut and a flipped byte at every offset (every 97th of the larger store), of the data file as a closed store
    // leaves it and as a killed writer does (with its end mark and what earlier generations left after it): each opens
    // as a state the store went through, at or after the backup's newest snapshot, says what it dropped unless nothing
    // was lost, and a file it did not take stays as it was.
    [Theory]
    [InlineData(false, 4, 30, 1, false)]
    [InlineData(true, 4, 30, 1, false)]
    [InlineData(false, 150, 120, 97, false)]
    [InlineData(false, 4, 30, 1, true)]
    [InlineData(true, 4, 30, 1, true)]
    [InlineData(false, 150, 120, 97, true)]
    public void A_compacted_store_cut_or_damaged_anywhere_opens_with_at_least_its_backup_and_says_what_it_dropped(bool encrypted,
        int keys, int textLength, int step, bool killed)
    {
        var written = Compacted(encrypted, keys, textLength);
        var folder = killed ? written.Killed : written.Folder;
        var data = File.ReadAllBytes(Path.Combine(folder, "qvuserdata"));
        var pastEndMark = written.LogEnd + written.EndMark;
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
                using (var store = OpenCopy(folder, copy, damaged, encrypted))
                {
                    content = StoreContent.Of(store);
                    // Past the end mark nothing is lost: the next write goes over the end mark, which stays in no log.
                    Assert.True(at < pastEndMark || store.MainLogEnd == written.LogEnd, $"{what}: the log goes on at {store.MainLogEnd}");
                    store.SetInt("after", at);
                }

                var index = Array.LastIndexOf(written.States, content);
                Assert.True(index >= written.BackupState, $"{what}: {(index < 0 ? "not a state the store went through" : $"state {index}")}, " +
                                                          $"the backup holds state {written.BackupState}");
                var told = app.Logs.Entries.Skip(logged).Where(e => e.Level == LogLevel.Error).ToList();
                // Nothing is lost, so nothing is told, by a cut at the end of a record after the compaction (an earlier
                // state), nor by anything that happens to what follows the end mark.
                if (at >= pastEndMark)
                {
                    Assert.Equal(written.States[^1], content);
                }

                if (cut && written.TailEnds.Contains(at) || at >= pastEndMark)
                {
                    Assert.True(told.Count == 0, $"{what}: {string.Join(" | ", told.Select(e => e.Message))}");
                }
                else
                {
                    Assert.True(told.Count > 0, $"{what}: nothing told");
                }

                foreach (var aside in Directory.GetFiles(copy, "*.dropped-*"))
                {
                    var expected = Path.GetFileName(aside).StartsWith("qvuserdata_backup", StringComparison.Ordinal)
                        ? File.ReadAllBytes(Path.Combine(folder, "qvuserdata_backup"))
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
        // One compaction: the backup holds one snapshot, which its first third does not hold whole.
        var written = Compacted(encrypted: false, keys: 12, textLength: 40, compactions: 1);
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

    // The backup holds its newest snapshot beside the ones before, which never go under a newer one. A power cut while
    // the newest was on its way to disk leaves some of its pages written and not others ("torn"; cut, where it went
    // past the file's end); a flipped byte stands for one that went bad. With the data file of no use (missing; torn
    // by a kill while a compaction wrote over it; or, after a power cut, whole but as an earlier compaction left it),
    // the newest whole snapshot is taken, also when the one before it holds more values, and never a torn one.
    [Theory]
    [InlineData("steady", "missing", "whole", 1)]
    [InlineData("steady", "missing", "torn", 2)]
    [InlineData("steady", "missing", "flipped", 2)]
    [InlineData("steady", "torn", "whole", 1)]
    [InlineData("steady", "torn", "torn", 2)]
    [InlineData("steady", "torn", "flipped", 2)]
    [InlineData("steady", "stale", "whole", 1)]
    [InlineData("steady", "stale", "torn", 2)]
    [InlineData("grown", "missing", "whole", 1)]
    [InlineData("grown", "missing", "torn", 2)]
    [InlineData("grown", "stale", "flipped", 2)]
    [InlineData("shrunk", "missing", "whole", 1)]
    [InlineData("shrunk", "torn", "torn", 2)]
    [InlineData("shrunk", "stale", "flipped", 2)]
    public void With_the_data_file_of_no_use_the_backup_gives_its_newest_whole_snapshot(string history, string data, string newest,
        int expectedFromEnd)
    {
        // Grown: the values get longer before the last compaction, whose snapshot then goes past the end of the file.
        // Shrunk: shorter, and some are removed; its snapshot goes at the start, over the oldest one, whose last bytes
        // stay after it. Before that the snapshots are all of one size, so they take turns at two places.
        // Shrunk removes one more key after each of the last compactions.
        var removed = 0;
        var written = history == "steady"
            ? Compacted(encrypted: false, keys: 12, textLength: 40)
            : Write(history, false, StoreContent.FastKeys(slack: 0), (store, i, compacted) =>
            {
                if (history == "shrunk" && removed < compacted - 2)
                {
                    store.RemoveValueForKey("k" + removed++);
                    return;
                }

                var text = new string('s', compacted < 3 ? 60 : history == "grown" ? 240 : 48);
                store.SetString("k" + Math.Max(i % 12, removed), text + i.ToString("D5", CultureInfo.InvariantCulture));
            }, compactions: history == "grown" ? 4 : 5);
        var last = written.Compactions[^1];
        var before = written.Compactions[^2];
        var (from, to) = Changed(before.Backup, last.Backup);
        Assert.True(history switch
        {
            "grown" => before.Backup.Length < to,
            "shrunk" => from < StoreDescriptor.Size + 8 && to + 1 < last.Backup.Length && last.Backup.Length == before.Backup.Length
                        && Values(written.States[last.State]) < Values(written.States[before.State]),
            _ => true,
        }, $"{history}: the newest snapshot lies at {from}..{to}, the file before was {before.Backup.Length} bytes long, now " +
           $"{last.Backup.Length}; {Values(written.States[before.State])} values before, {Values(written.States[last.State])} now");

        var middle = (from + to) / 2;
        var backup = newest switch
        {
            "whole" => last.Backup,
            "torn" => Torn(before.Backup, last.Backup, middle),
            _ => Flipped(last.Backup, middle),
        };
        var folder = Path.Combine(app.Root, "case");
        StoreContent.CopyFolder(written.Killed, folder);
        File.WriteAllBytes(Path.Combine(folder, "qvuserdata_backup"), backup);
        var dataPath = Path.Combine(folder, "qvuserdata");
        var snapshotMiddle = (StoreDescriptor.Size + last.SnapshotEnd) / 2;
        switch (data)
        {
            case "missing":
                File.Delete(dataPath);
                break;
            case "torn":
                File.WriteAllBytes(dataPath, Torn(last.DataBefore, last.Data, snapshotMiddle));
                break;
            default:
                File.WriteAllBytes(dataPath, written.Compactions[^3].Data);
                break;
        }

        using (var store = Open(folder, false))
        {
            var expected = written.Compactions[^expectedFromEnd].State;
            var index = Array.LastIndexOf(written.States, StoreContent.Of(store));
            Assert.True(index == expected, $"state {index}, expected {expected} (the last compactions took {before.State} and {last.State}; " +
                                           $"changed {from}..{to} of {before.Backup.Length}..{last.Backup.Length})");
        }

        Assert.Contains(app.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("it is restored from its backup pair"));
    }

    // A power cut can leave the data file's new snapshot on disk without the page after it, which holds its end mark: the
    // log of the generation before follows. When the snapshot holds the same state as the one before, byte for byte but
    // for its generation, only that tells a stale record after it from one of this generation.
    [Fact]
    public void A_stale_record_after_a_snapshot_of_the_same_state_as_the_generation_before_is_not_replayed()
    {
        // One value that, with the 96-byte head, the 22-byte snapshot mark and its own 18-byte frame, fills the first page:
        // the end mark starts the next. It is written as w and back as v between two compactions (the floor lets one
        // record follow a snapshot, not two), so both take v.
        var written = Write("same-state", false, StoreContent.FastKeys(slack: 4096),
            (store, i, _) => store.SetString("k", new string(i % 2 == 0 ? 'v' : 'w', 1979)), records: 1);
        var last = written.Compactions[^1];
        var before = written.Compactions[^2];
        Assert.Equal(4096, last.SnapshotEnd);
        Assert.Equal(written.States[before.State], written.States[last.State]);
        Assert.NotEqual(written.States[last.State - 1], written.States[last.State]);

        var folder = Path.Combine(app.Root, "spliced");
        StoreContent.CopyFolder(written.Killed, folder);
        File.WriteAllBytes(Path.Combine(folder, "qvuserdata"), Torn(last.DataBefore, last.Data, last.SnapshotEnd));
        using var store = Open(folder, false);
        Assert.Equal(written.States[last.State], StoreContent.Of(store));
    }

    // A write is cut short by a kill between two of its pages. A kill in the middle of a compaction's first write tears
    // that file, and the other must still hold every acknowledged write: the backup is written first, while the data
    // file still holds its log, and the data file only once the backup holds the snapshot. A kill between the two
    // writes leaves the same state in both: the data file is kept, and there is nothing to tell.
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_kill_in_the_middle_of_a_compaction_keeps_every_acknowledged_write(bool encrypted, bool inFirstWrite)
    {
        var written = Compacted(encrypted, keys: 12, textLength: 40);
        var last = written.Compactions[^1];
        var backupFirst = last.HalfwayBackup.AsSpan().SequenceEqual(last.Backup);
        Assert.True(backupFirst != last.HalfwayData.AsSpan().SequenceEqual(last.Data), "between the two writes, one file is written");

        var folder = Path.Combine(app.Root, "halfway");
        StoreContent.CopyFolder(written.Killed, folder);
        var previousBackup = written.Compactions[^2].Backup;
        var (from, to) = Changed(previousBackup, last.Backup);
        var tearBackup = inFirstWrite && backupFirst;
        var tearData = inFirstWrite && !backupFirst;
        File.WriteAllBytes(Path.Combine(folder, "qvuserdata_backup"), tearBackup ? Torn(previousBackup, last.Backup, (from + to) / 2) : last.HalfwayBackup);
        File.WriteAllBytes(Path.Combine(folder, "qvuserdata"),
            tearData ? Torn(last.DataBefore, last.Data, (StoreDescriptor.Size + last.SnapshotEnd) / 2) : last.HalfwayData);
        var logged = app.Logs.Entries.Count;
        using var store = Open(folder, encrypted);

        // The write that compacted had not returned: the state before it or after it.
        var index = Array.LastIndexOf(written.States, StoreContent.Of(store));
        Assert.True(index >= last.State - 1, $"state {index}, the compaction was at write {last.State}");
        if (!inFirstWrite)
        {
            Assert.DoesNotContain(app.Logs.Entries.Skip(logged), e => e.Level == LogLevel.Error);
            Assert.Empty(Directory.GetFiles(folder, "*.dropped-*"));
        }
    }

    // A kill while a compaction writes over the data file: the page with the mark goes last, so the earlier
    // generation's mark stands over a snapshot cut short while the backup holds the next one whole. Where the store
    // grew past its first page at this compaction, the earlier snapshot lies whole in that page, and its log is cut
    // short where it runs past it. The state is taken from the backup with an information line; nothing is told as
    // lost, nothing is kept aside.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_kill_while_a_compaction_writes_over_the_data_file_is_told_as_a_compaction_cut_short(bool encrypted, bool grown)
    {
        var page = Environment.SystemPageSize;
        var written = grown ? Grown(encrypted, slack: page) : Compacted(encrypted, keys: 60, textLength: 40);
        var last = written.Compactions[^1];
        var before = written.Compactions[^2];
        Assert.True(last.SnapshotEnd > page, "the snapshot spans more than its first page");
        Assert.True(!grown || before.SnapshotEnd < page && last.HalfwayData.Length > page,
            $"the snapshot before ends at {before.SnapshotEnd}, its log at {last.HalfwayData.Length}");

        var folder = Path.Combine(app.Root, "cut-" + encrypted);
        StoreContent.CopyFolder(written.Killed, folder);
        File.WriteAllBytes(Path.Combine(folder, "qvuserdata_backup"), last.HalfwayBackup);
        File.WriteAllBytes(Path.Combine(folder, "qvuserdata"), Torn(last.Data, last.HalfwayData, page));
        var logged = app.Logs.Entries.Count;
        using var store = Open(folder, encrypted);

        Assert.Equal(written.States[last.State], StoreContent.Of(store));
        var told = app.Logs.Entries.Skip(logged).ToList();
        Assert.True(!told.Any(e => e.Level == LogLevel.Error), string.Join(" | ", told.Select(e => e.Message)));
        Assert.Contains(told, e => e.Level == LogLevel.Info && e.Message.Contains("its last compaction was cut short"));
        Assert.Empty(Directory.GetFiles(folder, "*.dropped-*"));
    }

    // A power cut can leave the data file as it was before a compaction, with the last pages of its log not written:
    // its records stop past what the compaction went over, so writes were lost, and that is told.
    [Fact]
    public void A_data_file_left_at_the_compaction_before_with_its_log_cut_short_further_on_is_told_as_lost_writes()
    {
        var page = Environment.SystemPageSize;
        var written = Grown(encrypted: false, slack: 3 * page);
        var last = written.Compactions[^1];
        // Into the last record, before its end mark.
        var cutAt = last.HalfwayData.Length - 14 - 5;
        Assert.True(cutAt > last.SnapshotEnd + page, $"the log before ends at {last.HalfwayData.Length}, the snapshot at {last.SnapshotEnd}");

        var folder = Path.Combine(app.Root, "power-cut");
        StoreContent.CopyFolder(written.Killed, folder);
        File.WriteAllBytes(Path.Combine(folder, "qvuserdata_backup"), last.HalfwayBackup);
        File.WriteAllBytes(Path.Combine(folder, "qvuserdata"), last.HalfwayData[..cutAt]);
        using var store = Open(folder, false);

        Assert.Equal(written.States[last.State], StoreContent.Of(store));
        Assert.Contains(app.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("holds the whole snapshot of an earlier compaction"));
    }

    // A write past the page that holds the end mark goes in two, what lies past that page first, and the system may
    // stop either at a page boundary when the process is killed. The first write after opening must go over an end
    // mark too, whatever file opening found (a closed store's ends with its last record, a killed one's has a mark and
    // bytes of earlier generations after it; one written anew at opening, here after a kill between the two writes of
    // a compaction, is new), and the mark must lie within one page. A value of 2,020 bytes ends the records at 2,138; one of 3,970 at 4,088,
    // 8 bytes before a page boundary, as earlier versions left it. A kill at any page boundary of the first write
    // after opening tells nothing and keeps nothing aside.
    [Theory]
    [InlineData("closed", 1000)]
    [InlineData("killed", 1000)]
    [InlineData("written anew", 1000)]
    [InlineData("closed", 1975)]
    [InlineData("killed", 1975)]
    [InlineData("written anew", 1975)]
    [InlineData("closed by an earlier version", 1975)]
    public void A_kill_in_the_middle_of_the_first_write_after_opening_tells_nothing_and_keeps_nothing_aside(string left, int textLength)
    {
        var folder = Path.Combine(app.Root, "writer");
        var halfway = Path.Combine(app.Root, "halfway");
        var killed = Path.Combine(app.Root, "killed");
        // The value set twice: the second set compacts (the floor is 0), after which the records end where they did.
        var tuning = StoreContent.FastKeys(slack: 0) with { BetweenCompactionWrites = () => StoreContent.CopyFolder(folder, halfway) };
        using (var store = new MmkvHelper(folder, tuning))
        {
            store.Init(folder, "");
            store.SetString("a", new string('a', textLength));
            store.SetString("a", new string('b', textLength));
            StoreContent.CopyFolder(folder, killed);
        }

        var page = Environment.SystemPageSize;
        var folderLeft = left switch { "killed" => killed, "written anew" => halfway, _ => folder };
        var copy = Path.Combine(app.Root, "copy");
        StoreContent.CopyFolder(folderLeft, copy);
        var dataPath = Path.Combine(copy, "qvuserdata");
        var recordsEnd = 138 + 2 * textLength;
        if (left == "closed by an earlier version")
        {
            File.WriteAllBytes(dataPath, File.ReadAllBytes(dataPath)[..recordsEnd]);
        }

        byte[] opened, written;
        long logEnd;
        string before;
        using (var store = StoreContent.Open(copy, ""))
        {
            before = StoreContent.Of(store);
            logEnd = store.MainLogEnd;
            opened = File.ReadAllBytes(dataPath);
            // 10,020 bytes and the end mark: over the rest of the page and two pages past it.
            store.SetString("b", new string('c', 5000));
            written = File.ReadAllBytes(dataPath);
        }

        // Where the end mark would lie across the boundary, a record of 14 bytes that changes nothing goes before it.
        Assert.Equal(recordsEnd % page > page - 14 ? recordsEnd + 14 : recordsEnd, logEnd);

        // Opening leaves an end mark after the records (a closed store's file has none), chained to the record before it,
        // whose checksum is at its bytes 4..8, and nothing after it.
        var lastRecord = (int)logEnd - (logEnd == recordsEnd ? 20 + 2 * textLength : 14);
        var mark = new byte[14];
        mark[0] = 6;
        mark[8] = 5;
        var chain = StoreChecksum.Continue(BinaryPrimitives.ReadUInt32LittleEndian(opened.AsSpan(lastRecord + 4)), mark.AsSpan(0, 4));
        BinaryPrimitives.WriteUInt32LittleEndian(mark.AsSpan(4), StoreChecksum.Continue(chain, mark.AsSpan(8)));
        Assert.Equal([.. written[..(int)logEnd], .. mark], opened);

        // The cuts: at each page boundary of the piece past the page that holds the mark, and of the rest once that
        // piece is written whole (where the mark lies within one page, the rest is within it too).
        var pageEnd = (int)((logEnd + 14 + page - 1) / page * page);
        Assert.True(written.Length > pageEnd + page, $"the write ends at {written.Length}");
        var cuts = Enumerable.Range((int)(logEnd / page) + 1, (written.Length - 1) / page - (int)(logEnd / page)).Select(n => n * page)
            .Where(cut => cut != pageEnd).Append(written.Length);
        foreach (var cut in cuts)
        {
            // A file grown past its end has zeros in between.
            var pastPage = cut < pageEnd ? written.Length : cut;
            var torn = new byte[Math.Max(opened.Length, pastPage)];
            opened.CopyTo(torn, 0);
            written.AsSpan(pageEnd, pastPage - pageEnd).CopyTo(torn.AsSpan(pageEnd));
            if (cut < pageEnd)
            {
                written.AsSpan((int)logEnd, cut - (int)logEnd).CopyTo(torn.AsSpan((int)logEnd));
            }

            var logged = app.Logs.Entries.Count;
            using (var store = StoreContent.OpenCopy(folderLeft, copy, torn, "", PairFiles))
            {
                Assert.Equal(before, StoreContent.Of(store));
            }

            var told = app.Logs.Entries.Skip(logged).Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
            Assert.True(!told.Any(), $"{left}, cut at {cut}: {string.Join(" | ", told)}");
            Assert.Empty(Directory.GetFiles(copy, "*.dropped-*"));
        }
    }

    private static byte[] ReadIfPresent(string path) => File.Exists(path) ? File.ReadAllBytes(path) : [];

    // The bytes a write of after over before leaves when it is cut short at the given offset.
    private static byte[] Torn(byte[] before, byte[] after, int at) => [.. after[..at], .. before.Skip(at)];

    // The first and last byte where two files differ (a longer one differs in all it has past the other).
    private static (int From, int To) Changed(byte[] a, byte[] b)
    {
        var length = Math.Max(a.Length, b.Length);
        bool Differs(int i) => i >= a.Length || i >= b.Length || a[i] != b[i];
        var from = Enumerable.Range(0, length).First(Differs);
        var to = Enumerable.Range(0, length).Last(Differs);
        return (from, to);
    }

    private static int Values(string content) => content.Split("; ", StringSplitOptions.RemoveEmptyEntries).Length;

    private static byte[] Flipped(byte[] bytes, int at)
    {
        var flipped = (byte[])bytes.Clone();
        flipped[at] ^= 0x5A;
        return flipped;
    }

    // Four values that grow by 40 bytes a write, with a floor that lets the log run past the first page: the store grows
    // past its first page at its second compaction.
    private Written Grown(bool encrypted, long slack) =>
        Write($"grown-{encrypted}", encrypted, StoreContent.FastKeys(slack),
            (store, i, _) => store.SetString("k" + i % 4, new string('g', 200 + 20 * i)), compactions: 2);

    // Writes until the store has compacted (three times unless told) and written a few records after its last compaction.
    private Written Compacted(bool encrypted, int keys, int textLength, int compactions = 3) =>
        Write($"written-{encrypted}-{keys}", encrypted, StoreContent.FastKeys(slack: 0), (store, i, _) =>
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
        }, compactions);

    // Runs write(store, i, compactions so far) for i = 0, 1, ... on a new store until it has compacted `compactions`
    // times and written `records` since. Gives the content after each write; at each compaction the state it
    // took and its files as a killed writer leaves them, just before and after; the data file's record ends since
    // the last compaction; the folder as a killed writer leaves it after the last write (copied while the store
    // is open), and as it is once the store is closed.
    private Written Write(string name, bool encrypted, StoreTuning tuning, Action<MmkvHelper, int, int> write, int compactions = 3,
        int records = 3)
    {
        var folder = Path.Combine(app.Root, name);
        var killed = Path.Combine(app.Root, name + "-killed");
        var dataPath = Path.Combine(folder, "qvuserdata");
        var states = new List<string>();
        var taken = new List<Compaction>();
        var tailEnds = new List<int>();
        int logEnd, endMark = 0;
        (byte[] Data, byte[] Backup) halfway = ([], []);
        tuning = tuning with
        {
            BetweenCompactionWrites = () => halfway = (File.ReadAllBytes(dataPath), ReadIfPresent(dataPath + "_backup")),
        };
        using (var store = new MmkvHelper(folder, tuning))
        {
            store.Init(folder, encrypted ? Key : "");
            states.Add(StoreContent.Of(store));
            var data = File.ReadAllBytes(dataPath);
            byte[] lastBackup = [];
            for (var i = 0; taken.Count < compactions || tailEnds.Count <= records; i++)
            {
                Assert.True(i < 10_000, $"{taken.Count} compactions and {tailEnds.Count - 1} records since after {i} writes");
                write(store, i, taken.Count);
                states.Add(StoreContent.Of(store));
                var before = data;
                data = File.ReadAllBytes(dataPath);
                // The first write leaves the file ending with the end mark that follows its record.
                endMark = i == 0 ? data.Length - (int)store.MainLogEnd : endMark;
                var backup = ReadIfPresent(dataPath + "_backup");
                if (backup.Length > 0 && !backup.AsSpan().SequenceEqual(lastBackup))
                {
                    // Compacted at this write: the backup holds its snapshot.
                    taken.Add(new Compaction(states.Count - 1, (int)store.MainLogEnd, before, data, backup, halfway.Data, halfway.Backup));
                    lastBackup = backup;
                    tailEnds.Clear();
                }

                tailEnds.Add((int)store.MainLogEnd);
            }

            logEnd = (int)store.MainLogEnd;
            StoreContent.CopyFolder(folder, killed);
        }

        // Closed, the data file ends with its last record; killed, its end mark and bytes of earlier generations follow.
        Assert.Equal(logEnd, new FileInfo(dataPath).Length);
        Assert.True(new FileInfo(Path.Combine(killed, "qvuserdata")).Length > logEnd + endMark);
        return new Written(folder, killed, states.ToArray(), taken.ToArray(), tailEnds.ToHashSet(), logEnd, endMark);
    }

    // A copy of the store in folder copy whose data file holds the given bytes, beside the original's companion and backup pair.
    private static MmkvHelper OpenCopy(string folder, string copy, byte[] data, bool encrypted) =>
        StoreContent.OpenCopy(folder, copy, data, encrypted ? Key : "", PairFiles);

    private static MmkvHelper Open(string folder, bool encrypted) => StoreContent.Open(folder, encrypted ? Key : "");

    /// <param name="LogEnd">Where the records ended after the last write; the end mark of EndMark bytes follows in the killed folder.</param>
    private sealed record Written(string Folder, string Killed, string[] States, Compaction[] Compactions, HashSet<int> TailEnds, int LogEnd,
        int EndMark)
    {
        /// <summary>The state the backup's newest snapshot holds.</summary>
        public int BackupState => Compactions[^1].State;
    }

    /// <summary>
    /// A compaction: the state it took, where its snapshot ends, the data file before and after it, the backup after it,
    /// and both files between its two writes.
    /// </summary>
    private sealed record Compaction(int State, int SnapshotEnd, byte[] DataBefore, byte[] Data, byte[] Backup, byte[] HalfwayData,
        byte[] HalfwayBackup);
}
