/*
 * Checks the typed store MmkvUtils over a record type: how values take a key's type, how changed
 * keys wait in the upload list, and how clearing, resetting and compacting leave the stored keys.
 * Every test works in the store folder that its own StoreApp opens, so nothing carries over
 * between tests. Changes go in through an MmkvUtils instance, and the results are read either
 * through it or as raw keys with MmkvCore. Building a second instance over the same space shows
 * what lives in the store and not in the object.
 */
using Engine.Logging;
using Qv.Utils.DataSync;
using TestSupport;

namespace DataSync.Tests.Store;

public sealed class MmkvUtilsTests : IDisposable
{
    /// <summary>
    /// The raw key names in Queue, KeySet and TypeCode spell this space out, so a new value here
    /// must be changed there too.
    /// </summary>
    private const string Space = "service";

    private readonly StoreApp store = new();

    public void Dispose() => store.Dispose();

    /// <summary>
    /// The field initializers are the defaults the tests expect, with the null text stored as the
    /// empty text. The declaration order is also the order in which GetDataAll is expected to list
    /// the keys.
    /// </summary>
    public sealed class Player
    {
        public string? uuid;
        public int level = 1;
        public bool flag;
        public double ratio = 0.5;
    }

    public sealed class WithDecimal
    {
        public decimal money;
    }

    private static MmkvUtils<Player> Build() => new(Space);

    /// <summary>
    /// The list is one stored text in which ",0" precedes each key, oldest first, so
    /// ",0level,0flag" reads as level, flag.
    /// </summary>
    private static List<string> Queue() => MmkvCore.ListGet("data_sync_service_todo");

    private static HashSet<string> KeySet() => MmkvCore.SetGet("data_sync_service_store");

    /// <summary>
    /// Falls back to 0, which the tests take to mean that the key has no recorded type.
    /// </summary>
    private static int TypeCode(string key) => MmkvCore.Get("data_sync_service_type_" + key, 0);

    [Fact]
    public void A_new_space_holds_the_defaults_of_the_records_fields_and_a_second_instance_keeps_the_values()
    {
        var first = Build();

        Assert.Equal(["uuid", "level", "flag", "ratio"], KeySet());
        Assert.Equal(1, first.Get("level"));
        Assert.Equal("", first.Get("uuid"));
        Assert.Equal(0.5, first.Get("ratio"));
        // Text is 1, int 2, bool 6 and double 5. The codes are kept in the store, so renumbering
        // them would misread values that are already saved.
        Assert.Equal([1, 2, 6, 5], new[] { "uuid", "level", "flag", "ratio" }.Select(TypeCode));
        Assert.Empty(Queue());
        Assert.Equal((0, 4), (first.GetUpdateCount(), first.GetStoreCount()));

        first.Set("level", 5, true);
        first.Set("level", 6, true);
        first.Set("coins", 10L, true);
        var second = Build();

        Assert.Equal(6, second.Get("level"));
        // The level changed twice but waits once, which with coins makes 2. The store count is 0
        // here and 4 above because the second instance found every field present and had no
        // default to add.
        Assert.Equal((2, 0), (second.GetUpdateCount(), second.GetStoreCount()));
    }

    [Fact]
    public void A_key_changed_again_while_it_waits_is_queued_once_also_across_instances_and_sent_with_its_last_value()
    {
        var utils = Build();

        utils.Set("level", 5, true);
        utils.Set("ratio", 0.25, true);
        utils.Set("level", 6, true);
        utils.Set(new Dictionary<string, object?> { ["level"] = 7, ["flag"] = true, ["uuid"] = "u" }, true);
        utils.Set("quiet", "x");
        Build().Set("ratio", 0.75, true);

        // A key keeps the place of its first change, and "quiet" is missing because it was set
        // without isUpdate. GetUpdate reads the values as they are now, hence level 7, and 0.75
        // from the other instance.
        Assert.Equal(["level", "ratio", "flag", "uuid"], Queue());
        Assert.Equal(4, utils.GetUpdateCount());
        Assert.Equal(new Dictionary<string, object?> { ["level"] = 7, ["ratio"] = 0.75, ["flag"] = true, ["uuid"] = "u" },
            utils.GetUpdate(utils.GetUpdateKey(4)));
    }

    [Fact]
    public void Keys_that_share_their_start_or_end_in_a_comma_or_a_zero_are_each_queued_once()
    {
        var utils = Build();
        // Joined, these give ",0a,,0a,00,0a0,0,,0b,a". A plain search for ",0a" would already
        // match the entry "a,", so the check for a waiting key has to compare whole entries.
        string[] keys = ["a,", "a", "0", "a0", ",", "b,a"];

        // The second pass runs backwards, so each key is looked up again once all the others are
        // in the list.
        foreach (var key in keys.Concat(keys.Reverse()))
        {
            utils.Set(key, 1, true);
        }

        Assert.Equal(keys, Queue());
    }

    [Fact]
    public void While_a_flush_holds_the_first_entries_a_change_of_their_keys_is_queued_behind_them_once()
    {
        var utils = Build();
        utils.Set("level", 5, true);
        utils.Set("flag", true, true);
        // Marks the first two entries as being sent. A change to one of their keys must get a new
        // entry, because RemoveUpdateKey will drop the old one along with the value that was sent.
        utils.HoldUpdate(2);

        utils.Set("level", 6, true);
        utils.Set("level", 7, true);
        utils.Set("ratio", 0.25, true);
        utils.Set("ratio", 0.5, true);
        Assert.Equal(["level", "flag", "level", "ratio"], Queue());

        // The flush took what it sent off the list: the later change waits alone, once.
        utils.RemoveUpdateKey(2);
        // The hold ended with the removal, so the waiting level entry now counts and no second one
        // is added.
        utils.Set("level", 8, true);
        Assert.Equal(["level", "ratio"], Queue());
        Assert.Equal(2, utils.GetUpdateCount());
    }

    /// <summary>
    /// The hold covers 150 entries, but afterwards the list has none (clear) or three (compact). If
    /// the old number stayed in force, each new level entry would look held and the two changes
    /// below would queue level twice.
    /// </summary>
    [Theory]
    [InlineData("clear", new[] { "level" })]
    [InlineData("compact", new[] { "level", "flag", "ratio" })]
    public void A_list_cleared_or_compacted_while_a_flush_holds_it_holds_nothing_after(string change, string[] queued)
    {
        // 150 entries of three keys, as an earlier version left them; a flush holds them all.
        MmkvCore.Put("data_sync_service_todo", string.Concat(Enumerable.Range(0, 150).Select(i => ",0" + new[] { "level", "flag", "ratio" }[i % 3])));
        var utils = Build();
        utils.HoldUpdate(150);

        if (change == "clear")
        {
            utils.Clear();
        }
        else
        {
            utils.ShrinkUpdate();
        }

        utils.Set("level", 6, true);
        utils.Set("level", 7, true);
        Assert.Equal(queued, Queue());
    }

    /// <summary>
    /// The third column is the value read back, or the expected failure: an exception's type name,
    /// or the start of its message when it begins with "key". A recorded type wins over the type
    /// given, and halves round to the even number, so 2.5 gives 2 and 3.5 gives 4. A new key stores
    /// an int as long and a float as double.
    /// </summary>
    public static TheoryData<string, object?, object?> AnyValueCases => new()
    {
        // key (level: Int, uuid: String, flag: Bool, ratio: Double, others new), value given, value read back
        { "fresh", 5, 5L },
        { "fresh", 1.5f, 1.5d },
        { "fresh", "text", "text" },
        { "fresh", true, true },
        { "level", 7L, 7 },
        { "level", "12", 12 },
        { "level", 2.5, 2 },
        { "level", 3.5, 4 },
        { "level", true, 1 },
        { "level", null, 0 },
        { "uuid", null, "" },
        { "uuid", 2.5, "2.5" },
        { "flag", "TRUE", true },
        { "flag", 0, false },
        { "ratio", "1.25", 1.25 },
        { "ratio", "2024-01-02", "FormatException" },
        { "ratio", "1,5", "FormatException" },
        { "ratio", "1,000.5", "FormatException" },
        { "ratio", " -2E-3 ", -0.002 },
        { "level", "x", "FormatException" },
        { "level", 3e10, "OverflowException" },
        { "flag", "yes", "FormatException" },
        { "fresh", null, "key对应value的类型不支持" },
        { "fresh", (short)1, "key对应value的类型不支持" },
        { "fresh", 1m, "key对应value的类型不支持" },
        { "fresh", 1u, "key对应value的类型不支持" },
    };

    /// <summary>
    /// German writes the decimal point as a comma, so "1,5" would pass as 1.5 if the current
    /// culture were used. It must fail instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(AnyValueCases))]
    public void A_value_of_any_type_takes_the_keys_recorded_type_in_the_invariant_culture(string key, object? value, object? expected)
    {
        var utils = Build();
        // The untyped Get throws for a key that was never stored, so "fresh" has no earlier value
        // to read.
        var before = key == "fresh" ? null : utils.Get(key);
        using (new CultureScope("de-DE"))
        {
            if (expected is string failure && (failure.EndsWith("Exception") || failure.StartsWith("key")))
            {
                var error = Assert.ThrowsAny<Exception>(() => utils.Set(key, value, true));
                Assert.True(error.GetType().Name == failure || error.Message.StartsWith(failure), $"{error.GetType().Name}: {error.Message}");
                // Only a failed conversion writes an error line naming the key; an unsupported
                // type just throws.
                Assert.Equal(failure.EndsWith("Exception") ? 1 : 0,
                    store.App.Logs.MessagesAt(LogLevel.Error).Count(line => line.Contains($"for the key '{key}' cannot be read as")));
                // A refused value leaves no trace: the old value stays, no type is recorded and
                // nothing is queued.
                Assert.Equal(before, key == "fresh" ? null : utils.Get(key));
                Assert.Equal(0, TypeCode("fresh"));
                Assert.Empty(Queue());
                return;
            }

            utils.Set(key, value, true);
        }

        Assert.Equal(expected, utils.Get(key));
        // Pins the type as well as the value: 7L given to level must come back as an int.
        Assert.Equal(expected!.GetType(), utils.Get(key)!.GetType());
        Assert.Equal([key], Queue());
    }

    /// <summary>
    /// Only the overload taking any value turns null into the empty text; the string overload
    /// throws.
    /// </summary>
    [Fact]
    public void A_null_value_is_told_in_the_log()
    {
        var utils = Build();

        utils.Set("uuid", (object?)null, true);

        Assert.Contains("检测到mmkv设置了空的字符串value,自动将value设置为空字符串。 key = uuid, isUpdate = True", store.App.Logs.MessagesAt(LogLevel.Info));
        Assert.Throws<ArgumentNullException>(() => utils.Set("uuid", (string)null!));
    }

    /// <summary>
    /// The empty key and any key containing the separator ",0" would split wrongly when the list is
    /// read back.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(",0")]
    [InlineData("a,0b")]
    [InlineData("end,0")]
    public void Keys_that_could_not_be_read_back_are_refused_before_anything_is_written(string key)
    {
        var utils = Build();
        var keysBefore = KeySet();

        Assert.Throws<ArgumentException>(() => utils.Set(key, 1, true));
        Assert.Throws<ArgumentException>(() => utils.Set(key, (object)"x", true));
        // The whole batch is checked first, so "good" is not written either, as its missing type
        // code shows below.
        Assert.Throws<ArgumentException>(() => utils.Set(new Dictionary<string, object?> { ["good"] = 1, [key] = 2 }, true));

        Assert.Equal(keysBefore, KeySet());
        Assert.Empty(Queue());
        Assert.Equal(0, TypeCode("good"));
    }

    /// <summary>
    /// The untyped Get has no default to fall back on, so a missing key is an error there.
    /// </summary>
    [Fact]
    public void Getting_a_key_never_stored_fails_and_the_typed_get_gives_the_default()
    {
        var utils = Build();

        var error = Assert.Throws<ArgumentException>(() => utils.Get("never"));

        Assert.StartsWith("key 不存在. 该接口调用必须先确保本地存储了该数据", error.Message);
        Assert.Equal(7, utils.Get("never", 7));
        Assert.Equal(7L, utils.Get("never", 7L));
        Assert.Null(utils.Get("never", (string?)null));
        Assert.True(utils.Get("never", true));
    }

    /// <summary>
    /// With 99 entries nothing happens, and with 100 the list is compacted. In the third row 61 of
    /// 120 entries are new keys, so the list stays as it is, although 59 entries over 40 keys hold
    /// 19 repeats. In the last row 10 old keys and 50 new ones leave 60.
    /// </summary>
    [Theory]
    [InlineData(120, 40, 0, 40)]
    [InlineData(99, 40, 0, 99)]
    [InlineData(120, 40, 61, 120)]
    [InlineData(100, 10, 50, 60)]
    public void ShrinkUpdate_compacts_a_long_list_when_few_keys_were_new(int entries, int distinct, int newKeys, int expected)
    {
        Build().Set(Enumerable.Range(0, distinct).ToDictionary(i => $"k{i}", i => (object?)i));
        // Repeats as an earlier version left them, or flushes that failed with changes on the way.
        MmkvCore.Put("data_sync_service_todo", string.Concat(Enumerable.Range(newKeys, entries - newKeys).Select(i => $",0k{i % distinct}")));
        // Built after the k keys were stored, so only the keys set in the loop below are new to
        // this instance.
        var utils = Build();
        for (var i = 0; i < newKeys; i++)
        {
            utils.Set($"new{i}", i, true);
        }

        utils.ShrinkUpdate();

        var queue = Queue();
        Assert.Equal(expected, queue.Count);
        Assert.Equal(expected, utils.GetUpdateCount());
        if (expected < entries)
        {
            // First occurrences in order: the k keys as the list held them, then the new keys.
            var firsts = Enumerable.Range(0, distinct).Select(i => $"k{(newKeys + i) % distinct}").Concat(Enumerable.Range(0, newKeys).Select(i => $"new{i}"));
            Assert.Equal(firsts, queue);
        }
    }

    [Fact]
    public void RemoveUpdateKey_drops_the_oldest_entries()
    {
        var utils = Build();
        foreach (var key in new[] { "a", "b", "c", "d", "e" })
        {
            utils.Set(key, 1, true);
        }

        // Asking for more entries than the list holds throws and removes nothing.
        Assert.Throws<ArgumentException>(() => utils.RemoveUpdateKey(6));
        Assert.Throws<ArgumentException>(() => utils.GetUpdateKey(6));
        Assert.Equal(5, utils.GetUpdateCount());
        Assert.Equal(3, utils.RemoveUpdateKey(3));
        Assert.Equal(["d", "e"], Queue());
        utils.RemoveUpdateKey(2);

        // An emptied list stays stored as the empty text; "none" would mean that the key itself
        // was gone.
        Assert.Equal("", MmkvCore.Get("data_sync_service_todo", "none"));
        Assert.Equal(0, utils.GetUpdateCount());
    }

    /// <summary>
    /// Keys outside the record, such as coins, go together with their type code, while the fields
    /// return to their initializers.
    /// </summary>
    [Fact]
    public void Reset_leaves_exactly_the_records_defaults()
    {
        var utils = Build();
        utils.Set("level", 9, true);
        utils.Set("coins", 3L, true);

        utils.Reset();

        Assert.Equal(new Dictionary<string, object?> { ["uuid"] = "", ["level"] = 1, ["flag"] = false, ["ratio"] = 0.5 }, utils.GetDataAll());
        Assert.Equal(0, TypeCode("coins"));
        Assert.Equal(0L, utils.Get("coins", 0L));
        Assert.Empty(Queue());
        Assert.Equal(0, utils.GetUpdateCount());
    }

    [Fact]
    public void A_key_left_without_its_type_code_is_skipped_with_a_log_line_by_GetDataAll_and_Clear()
    {
        var utils = Build();
        utils.Set("coins", 3L);
        utils.Set("gems", 4L);
        // Leaves coins in the key set with no type, a state in which its value cannot be read.
        MmkvCore.RemoveKey("data_sync_service_type_coins", "int");

        var all = utils.GetDataAll();
        utils.Clear();

        Assert.Equal(["uuid", "level", "flag", "ratio", "gems"], all.Keys);
        // One line comes from GetDataAll and one from Clear. Neither stops at the broken key: gems
        // is still listed and then removed.
        Assert.Equal(2, store.App.Logs.MessagesAt(LogLevel.Error).Count(line => line.Contains("'coins' has no type code")));
        Assert.Empty(KeySet());
        Assert.Equal(0L, utils.Get("gems", 0L));
    }

    /// <summary>
    /// Invariant parsing that allows thousands separators would read "1,5" as 15, so the text has
    /// to be refused. The cast to object picks the overload that converts to the recorded type.
    /// </summary>
    [Fact]
    public void A_float_given_as_text_is_read_in_the_invariant_form_only()
    {
        var utils = Build();
        utils.Set("speed", 1f);

        Assert.Throws<FormatException>(() => utils.Set("speed", (object)"1,5"));
        Assert.Equal(1f, utils.Get("speed"));
        utils.Set("speed", (object)"2.5");
        Assert.Equal(2.5f, utils.Get("speed"));
    }

    [Fact]
    public void A_record_with_a_field_of_another_type_fails_construction()
    {
        var error = Assert.Throws<AggregateException>(() => new MmkvUtils<WithDecimal>("odd"));

        // The exact match also means there is no inner exception, since .NET appends inner
        // messages to this text.
        Assert.Equal("value 类型不支持", error.Message);
    }
}
