/*
 * Checks what a key-value store gives back when its files are cut, damaged, missing, in an earlier
 * format or opened with the wrong key. Written runs a fixed script of writes into a new store and
 * records the content after each one; the cut and damage tests then open altered copies of the
 * data file through OpenAs and look the result up among those states. Other tests build their own
 * folders under app.Root and compare files, values or sizes directly. What the store told about a
 * loss is read from app.Logs, which gathers entries over the whole test, so checks on it depend on
 * where they stand.
 */
using Engine.Logging;
using TestSupport;

namespace KeyValueStore.Tests;

public sealed class StoreRecoveryTests : IDisposable
{
    private const string Key = "s3cr3t-Schlüssel";

    // One record each: every kind of value, a replacement, a removal and a clearing.
    private static readonly Action<MmkvHelper>[] Writes =
    {
        s => s.SetInt("a", 1),
        s => s.SetString("b", "héllo\ud800\0"),
        s => s.SetLong("c", long.MinValue),
        s => s.SetDouble("d", Math.E),
        s => s.RemoveValueForKey("a"),
        s => s.SetString("b", "second"),
        s => s.SetFloat("e", 0.25f),
        s => s.ClearAll(),
        s => s.SetBool("f", 1),
        s => s.SetString("g", new string('x', 40)),
    };

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each row of a theory has a
    /// TestApp of its own, and a log entry that is found comes from that row.
    /// </summary>
    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// A longer cut holds at least the whole records of a shorter one, so the state found may stay
    /// or move on but not go back. Each copy is also written to and reopened, to show that new
    /// records follow the last good one and are not lost behind the torn bytes.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_data_file_cut_at_any_byte_opens_as_the_state_after_some_earlier_write_and_goes_on_from_there(bool encrypted)
    {
        var (folder, states) = Written(encrypted);
        var data = File.ReadAllBytes(Path.Combine(folder, "qvuserdata"));
        var copy = Path.Combine(app.Root, "cut");
        var seen = 0;
        // Both ends count: a cut of 0 gives an empty data file beside a full companion, and a cut
        // of data.Length gives the whole file.
        for (var cut = 0; cut <= data.Length; cut++)
        {
            using (var store = OpenAs(folder, copy, data.AsSpan(0, cut), encrypted))
            {
                // The search starts at seen because two states can read alike: ClearAll, the
                // eighth write, leaves the store as empty as state 0. Once seen is 7, an empty
                // store is found at 8; a search from the start would give 0 and look like a step
                // back. No match gives -1, which fails the next check.
                var index = Array.IndexOf(states, StoreContent.Of(store), seen);
                Assert.True(index >= seen, $"cut at {cut}: not a state at or after write {seen}: {StoreContent.Of(store)}");
                seen = index;
                store.SetInt("after", cut);
            }

            using (var reopened = Open(copy, encrypted))
            {
                // Zero is a real value here, for the first cut, so the default is -1 to tell a
                // lost write from it.
                Assert.Equal(cut, reopened.GetInt("after", -1));
                // With the extra key gone, the content must equal the recovered state exactly, so
                // nothing of the dropped tail has come back on the second open.
                reopened.RemoveValueForKey("after");
                Assert.Equal(states[seen], StoreContent.Of(reopened));
            }
        }

        // The last cut was the whole file, so the search must have ended at the state after the
        // last write; stopping earlier would mean that complete records were dropped.
        Assert.Equal(states.Length - 1, seen);
    }

    /// <summary>
    /// Works in two passes: the first learns which state is left when the file ends just before
    /// each byte, the second damages that byte in the full file and expects the same state. The
    /// record boundaries thus come from the store itself and need not be worked out here.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_damaged_byte_drops_its_record_and_the_later_ones_and_keeps_every_earlier_one(bool encrypted)
    {
        var (folder, states) = Written(encrypted);
        var data = File.ReadAllBytes(Path.Combine(folder, "qvuserdata"));
        var copy = Path.Combine(app.Root, "flip");
        var afterCut = new int[data.Length];
        for (var cut = 0; cut < data.Length; cut++)
        {
            using var store = OpenAs(folder, copy, data.AsSpan(0, cut), encrypted);
            // This search may start at 0: the cleared state is then found as state 0 instead of 8,
            // but only the content is compared later and the two are equal. A content that matches
            // no state gives -1, and indexing states with it below ends the test.
            afterCut[cut] = Array.IndexOf(states, StoreContent.Of(store));
        }

        for (var at = 0; at < data.Length; at++)
        {
            // A fresh clone for each position keeps the damage to one byte; XOR with a value other
            // than zero changes the byte whatever it held.
            var damaged = (byte[])data.Clone();
            damaged[at] ^= 0x5A;
            using var store = OpenAs(folder, copy, damaged, encrypted);

            // A damaged head is read through the companion's copy: every record stays. Further on, the
            // damaged record and those after it go, and every record before it stays.
            var expected = at < StoreDescriptor.Size ? states[^1] : states[afterCut[at]];
            Assert.Equal(expected, StoreContent.Of(store));
        }

        Assert.Contains(app.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("do not check out"));
        Assert.Contains(app.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("companion file's copy"));
    }

    [Fact]
    public void A_data_file_that_is_no_store_file_is_refused_and_left_as_it_is()
    {
        var folder = Path.Combine(app.Root, "foreign");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "qvuserdata"), Enumerable.Range(0, 500).Select(i => (byte)(i * 31)).ToArray());
        File.WriteAllText(Path.Combine(folder, "qvuserdata.crc"), "not ours either");
        // Taken before the open, so that a store which made itself a new file over the foreign
        // one, or added files beside it, would be noticed.
        var before = StoreContent.Files(folder);

        var error = Assert.Throws<InvalidDataException>(() => Open(folder, false));

        Assert.Contains("cannot be read", error.Message);
        Assert.Equal(before, StoreContent.Files(folder));
    }

    [Fact]
    public void A_mismatched_or_missing_companion_is_written_anew_from_the_data_file()
    {
        var (folder, states) = Written(encrypted: true);
        File.Delete(Path.Combine(folder, "qvuserdata.crc"));
        using (var store = Open(folder, true))
        {
            Assert.Equal(states[^1], StoreContent.Of(store));
        }

        // The second store has the same key and the same writes, so neither a wrong key nor other
        // content explains the mismatch: the companion simply belongs to another data file.
        var (other, _) = Written(encrypted: true, name: "other");
        File.Copy(Path.Combine(other, "qvuserdata.crc"), Path.Combine(folder, "qvuserdata.crc"), overwrite: true);
        using (var store = Open(folder, true))
        {
            Assert.Equal(states[^1], StoreContent.Of(store));
        }

        // Correct values alone would not show a repair, since the store could have ignored the
        // foreign companion. The two files were equal after the copy, so a difference now means
        // that it was written over.
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(other, "qvuserdata.crc")), File.ReadAllBytes(Path.Combine(folder, "qvuserdata.crc")));
        Assert.Contains(app.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("does not match its data file"));
    }

    [Theory]
    [InlineData(Key, "another key", "does not open with this cryptKey")]
    [InlineData(Key, "", "is encrypted: open it with its cryptKey")]
    [InlineData("", Key, "is not encrypted: open it without a cryptKey")]
    public void A_wrong_missing_or_unexpected_key_is_refused_and_leaves_the_files_as_they_are(string createdWith, string openedWith,
        string error)
    {
        var folder = Path.Combine(app.Root, "keyed");
        using (var store = new MmkvHelper(folder, StoreContent.FastKeys()))
        {
            store.Init(folder, createdWith);
            store.SetString("progress", "level 12");
        }

        var before = StoreContent.Files(folder);
        using (var store = new MmkvHelper(folder, StoreContent.FastKeys()))
        {
            var refused = Assert.Throws<InvalidOperationException>(() => store.Init(folder, openedWith));
            Assert.Contains(error, refused.Message);
            Assert.DoesNotContain(Key, refused.Message);
            // A refused Init must leave the object without an open store, so a read throws and
            // does not fall back to the default value.
            Assert.Throws<InvalidOperationException>(() => store.GetString("progress", ""));
            Assert.Equal(before, StoreContent.Files(folder));

            // The same object is used again, so the refused Init may keep no lock or half-open
            // state behind. The files are compared before this line because an open that succeeds
            // may write to them.
            store.Init(folder, createdWith);
            Assert.Equal("level 12", store.GetString("progress", ""));
        }

        Assert.DoesNotContain(app.Logs.Entries, e => e.Message.Contains(Key));
    }

    [Fact]
    public void Encrypted_files_hold_neither_the_key_nor_the_values_in_the_clear()
    {
        var folder = Path.Combine(app.Root, "keyed");
        var value = "gold coins: 123456";
        using (var store = new MmkvHelper(folder, new StoreTuning(1024, 1000)))
        {
            store.Init(folder, Key);
            for (var i = 0; i < 40; i++)
            {
                store.SetString("wallet", value + i);
            }
        }

        // The forty replacements are there to bring on a compaction. Without a backup file the
        // scan below would pass without having looked at one.
        Assert.True(File.Exists(Path.Combine(folder, "qvuserdata_backup")));
        foreach (var file in Directory.GetFiles(folder))
        {
            var bytes = File.ReadAllBytes(file);
            foreach (var secret in new[] { Key, value, "wallet" })
            {
                // The value is searched for without its number, so the one pattern matches all
                // forty texts. Both encodings are tried, as text could reach a file in either.
                Assert.Equal(-1, bytes.AsSpan().IndexOf(System.Text.Encoding.Unicode.GetBytes(secret)));
                Assert.Equal(-1, bytes.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(secret)));
            }
        }
    }

    [Fact]
    public void Compaction_keeps_the_files_bounded_and_leaves_a_backup_pair_that_restores_a_lost_store()
    {
        var folder = Path.Combine(app.Root, "compact");
        // With this slack, the limit checked on the data file in the loop is 10,300 + 5,150 +
        // 8,192 + 2,100 = 25,742 bytes.
        const long slack = 8 * 1024;
        var text = new string('v', 1000);
        // Five framed texts of some 1,000 characters and an int, after the file's head: the live data.
        const long live = 10_300;
        string snapshot;
        using (var store = new MmkvHelper(folder, StoreContent.FastKeys(slack)))
        {
            store.Init(folder, "");
            for (var i = 0; i < 3000; i++)
            {
                // Each text ends in the number of its write, and key j gets only numbers that
                // leave j when divided by 5. The check on the restored backup relies on both.
                store.SetString("k" + (i % 5), text + i);
                store.RemoveValueForKey("gone");
                store.SetInt("gone", i);
                // Dead records pass half the live ones plus the floor by one write at most; the backup holds two
                // snapshots, and room for growth between them.
                Assert.True(new FileInfo(Path.Combine(folder, "qvuserdata")).Length < live + live / 2 + slack + 2100, $"write {i}");
                var backup = new FileInfo(Path.Combine(folder, "qvuserdata_backup"));
                // No backup exists before the first compaction, and FileInfo.Length throws for a
                // missing file.
                var backupLength = backup.Exists ? backup.Length : 0;
                // The limit is 10,300 * 17 / 8 = 21,887 bytes: two snapshots take 20,600 and 1,287
                // are left for growth.
                Assert.True(backupLength < live * 17 / 8, $"write {i}: backup of {backupLength} bytes");
            }

            snapshot = StoreContent.Of(store);
        }

        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        using (var store = new MmkvHelper(folder, StoreContent.FastKeys(slack)))
        {
            store.Init(folder, "");
            Assert.Equal(snapshot, StoreContent.Of(store));
        }

        // The backup is the store as of its last compaction: a state the store went through.
        File.Delete(Path.Combine(folder, "qvuserdata"));
        // Both files of the main pair go, so the values read next can come only from the backup
        // pair.
        File.Delete(Path.Combine(folder, "qvuserdata.crc"));
        using (var store = new MmkvHelper(folder, StoreContent.FastKeys(slack)))
        {
            store.Init(folder, "");
            // Every value is the one it had at one moment: the last write to each key up to the latest one kept.
            var numbers = Enumerable.Range(0, 5).Select(j => int.Parse(store.GetString("k" + j, "").AsSpan(text.Length))).ToArray();
            var latest = numbers.Max();
            Assert.InRange(latest, 0, 2999);
            // With latest at 2998, key 3 must hold 2998 and key 4 must hold 2998 - 2994 % 5 =
            // 2994. A mix of two moments would break this pattern.
            Assert.All(Enumerable.Range(0, 5), j => Assert.Equal(latest - (latest - j) % 5, numbers[j]));
            // A snapshot may fall between the three writes of a round. After the text of round i,
            // "gone" still holds i - 1; after the removal it is absent and the default gives i -
            // 1; after SetInt it is i.
            Assert.InRange(store.GetInt("gone", latest - 1), latest - 1, latest);
        }

        Assert.Contains(app.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("restored from its backup pair"));
    }

    // A store of the first format: records right after the head, chained from its checksum. Of the second: the same,
    // after a mark (an Int) that tells how many values the snapshot holds, and no end marks.
    [Theory]
    [InlineData(StoreDescriptor.FirstVersion, "holds no record that checks out")]
    [InlineData(StoreDescriptor.MarkedVersion, "holds no snapshot mark that checks out")]
    public void A_store_of_an_earlier_format_opens_with_every_value_and_is_written_anew_in_the_current_one(ushort version, string damage)
    {
        var folder = Path.Combine(app.Root, $"format-{version}");
        Directory.CreateDirectory(folder);
        var head = StoreDescriptor.CreatePlain().WithVersion(version);
        var file = new List<byte>(head.Encode(StoreDescriptor.DataMagic));
        var chain = head.ChainSeed();
        var records = new (byte, string, int?)[] { (1, "level", 7), (1, "coins", 120), (2, "level", null), (1, "gems", 3) };
        var marked = version == StoreDescriptor.MarkedVersion ? records.Prepend(((byte)4, "", 2)) : records;
        foreach (var (operation, key, value) in marked)
        {
            // A record's body is the operation, a flag for a value, the key's length in
            // characters, the key in UTF-16 and the value if there is one. Setting "level" to 7
            // takes 1 + 1 + 4 + 10 + 4 = 20 bytes.
            var body = new List<byte> { operation, (byte)(value == null ? 0 : 1) };
            body.AddRange(BitConverter.GetBytes(key.Length));
            body.AddRange(System.Text.Encoding.Unicode.GetBytes(key));
            if (value != null)
            {
                body.AddRange(BitConverter.GetBytes(value.Value));
            }

            var length = BitConverter.GetBytes(body.Count);
            // The checksum runs over the length and then the body, starting from the previous
            // record's checksum, so a record checks out only in its place in the chain.
            chain = StoreChecksum.Continue(StoreChecksum.Continue(chain, length), body.ToArray());
            file.AddRange(length);
            file.AddRange(BitConverter.GetBytes(chain));
            file.AddRange(body);
        }

        File.WriteAllBytes(Path.Combine(folder, "qvuserdata"), file.ToArray());
        File.WriteAllBytes(Path.Combine(folder, "qvuserdata.crc"), head.Encode(StoreDescriptor.CompanionMagic));

        using (var store = Open(folder, false))
        {
            // "level" is set and later removed in the script, so it must be absent, which shows
            // that removals are replayed too.
            Assert.Equal("coins=int:120; gems=int:3", StoreContent.Of(store));
            store.SetInt("level", 8);
        }

        Assert.Equal(StoreDescriptor.CurrentVersion, File.ReadAllBytes(Path.Combine(folder, "qvuserdata"))[8]);
        Assert.Equal(StoreDescriptor.CurrentVersion, File.ReadAllBytes(Path.Combine(folder, "qvuserdata.crc"))[8]);
        using (var store = Open(folder, false))
        {
            Assert.Equal("coins=int:120; gems=int:3; level=int:8", StoreContent.Of(store));
        }

        // Has to come before the damaged copy is opened, as that open adds its own messages to the
        // same log.
        Assert.DoesNotContain(app.Logs.Entries, e => e.Level == LogLevel.Error);

        // A file of the first format has no mark to weigh it by, one of the second a mark of its own: one whose first
        // record does not check out gives way to its backup.
        var damaged = Path.Combine(app.Root, $"format-{version}-damaged");
        Directory.CreateDirectory(damaged);
        var bytes = file.ToArray();
        // The backup must be written before the byte is flipped, since the same array is then
        // changed in place for the data file.
        File.WriteAllBytes(Path.Combine(damaged, "qvuserdata_backup"), bytes);
        File.WriteAllBytes(Path.Combine(damaged, "qvuserdata_backup.crc"), head.Encode(StoreDescriptor.CompanionMagic));
        File.WriteAllBytes(Path.Combine(damaged, "qvuserdata.crc"), head.Encode(StoreDescriptor.CompanionMagic));
        // Eight bytes of length and checksum come before the body, so this hits the third byte of
        // the first record's key length. The record's own length stays readable, and it is the
        // checksum that no longer agrees.
        bytes[StoreDescriptor.Size + 12] ^= 0x5A;
        File.WriteAllBytes(Path.Combine(damaged, "qvuserdata"), bytes);
        using (var store = Open(damaged, false))
        {
            Assert.Equal("coins=int:120; gems=int:3", StoreContent.Of(store));
        }

        Assert.Contains(app.Logs.Entries, e => e.Message.Contains(damage) && e.Message.Contains("backup pair"));
    }

    [Fact]
    public void Calls_from_many_threads_all_take_effect()
    {
        var folder = Path.Combine(app.Root, "threads");
        using (var store = new MmkvHelper(folder, StoreContent.FastKeys(4096)))
        {
            store.Init(folder, "");
            Parallel.For(0, 8, t =>
            {
                for (var i = 0; i < 500; i++)
                {
                    store.SetString($"t{t}", $"{t}:{i}");
                    store.SetInt($"t{t}.{i}", i);
                }
            });
        }

        using var reopened = new MmkvHelper(folder);
        reopened.Init(folder, "");
        // Each of the 8 lanes leaves 500 numbered ints and one text that it kept replacing, so 501
        // keys, 4,008 in all.
        Assert.Equal(8 * 501, reopened.GetAllKeys().Length);
        Assert.All(Enumerable.Range(0, 8), t => Assert.Equal($"{t}:499", reopened.GetString($"t{t}", "")));
    }

    // Writes the script into a new store; gives its folder and the content after 0, 1, ... writes.
    private (string Folder, string[] States) Written(bool encrypted, string name = "written")
    {
        var folder = Path.Combine(app.Root, name);
        var states = new List<string>();
        // The store is disposed on return, so callers read and copy its files only once it is
        // closed.
        using var store = Open(folder, encrypted);
        states.Add(StoreContent.Of(store));
        foreach (var write in Writes)
        {
            write(store);
            states.Add(StoreContent.Of(store));
        }

        return (folder, states.ToArray());
    }

    // Opens a copy of the store in folder copy whose data file holds the given bytes; the companion is the original's.
    private static MmkvHelper OpenAs(string folder, string copy, ReadOnlySpan<byte> data, bool encrypted) =>
        StoreContent.OpenCopy(folder, copy, data, encrypted ? Key : "", "qvuserdata.crc");

    private static MmkvHelper Open(string folder, bool encrypted) => StoreContent.Open(folder, encrypted ? Key : "");
}
