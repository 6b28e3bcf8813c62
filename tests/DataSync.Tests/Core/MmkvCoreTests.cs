/*
 * Checks the typed layer over the key-value store, and the sets and lists it keeps as plain text.
 * Values go in through MmkvCore and are looked at through MMKVWrapper, or the other way round, so
 * the stored form is tested along with the result. Sets and lists share one format: each element
 * is preceded by the separator ",0", and reading splits the text there. The store has to be
 * initialised before any call, which the constructor does for each test.
 */
using DataSync.Tests.MMKV;
using Qv.Utils.DataSync;
using Qv.Utils.MMKV;

namespace DataSync.Tests.Core;

public sealed class MmkvCoreTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the bridge exists by the time Init
    /// asks it for a folder.
    /// </summary>
    private readonly StoreBridge bridge = new(Profile.Desktop);

    public MmkvCoreTests() => MMKVWrapper.Init(bridge.Folder(), "");

    public void Dispose() => bridge.Dispose();

    [Fact]
    public void Typed_values_go_to_the_matching_calls_and_booleans_travel_as_one_or_zero()
    {
        MmkvCore.Put("s", "text");
        MmkvCore.Put("i", 42);
        // This value needs more than 32 bits, so a detour through an int would lose it. 1.5 and
        // 2.25 are exact in binary and can be compared without a tolerance.
        MmkvCore.Put("l", 1L << 40);
        MmkvCore.Put("f", 1.5f);
        MmkvCore.Put("d", 2.25);
        MmkvCore.Put("t", true);
        MmkvCore.Put("n", false);
        // Written past the typed layer to show that a stored number other than 1 can still read as
        // true.
        MMKVWrapper.SetBool("seven", 7);

        Assert.Equal(("text", 42, 1L << 40, 1.5f, 2.25), (MmkvCore.Get("s", ""), MmkvCore.Get("i", 0), MmkvCore.Get("l", 0L),
            MmkvCore.Get("f", 0f), MmkvCore.Get("d", 0.0)));
        // The default -1 is neither 1 nor 0, so a missing key could not pass for a stored boolean.
        Assert.Equal((1, 0), (MMKVWrapper.GetBool("t", -1), MMKVWrapper.GetBool("n", -1)));
        Assert.True(MmkvCore.Get("t", false));
        Assert.False(MmkvCore.Get("n", true));
        Assert.True(MmkvCore.Get("seven", false));
        Assert.True(MmkvCore.Get("missing", true));
        Assert.Equal(-1L, MmkvCore.Get("missing", -1L));

        MmkvCore.RemoveKey("s", MmkvStoreType.STRING);
        MmkvCore.RemoveKey("t", MmkvStoreType.BOOL);
        Assert.Equal("", MmkvCore.Get("s", ""));
        Assert.False(MmkvCore.Get("t", false));
    }

    [Fact]
    public void A_set_adds_each_element_once_and_writes_only_when_it_adds()
    {
        Assert.True(MmkvCore.SetPut("set", "a"));
        Assert.Equal(",0a", MMKVWrapper.GetString("set", ""));
        Assert.False(MmkvCore.SetPut("set", "a"));
        Assert.Equal(new[] { "a" }, MmkvCore.SetGet("set"));

        // The bulk form returns how many elements it added: the second "a" is a duplicate within
        // the same call, so three given make two added.
        Assert.Equal(2, MmkvCore.SetPut("set2", new List<string> { "a", "b", "a" }));
        Assert.Equal(",0a,0b", MMKVWrapper.GetString("set2", ""));
        Assert.Equal(1, MmkvCore.SetPut("set2", new List<string> { "b", "c" }));
        Assert.Equal(new[] { "a", "b", "c" }, MmkvCore.SetGet("set2"));

        // With nothing to add nothing is written, so the key does not come into being.
        Assert.Equal(0, MmkvCore.SetPut("none", new List<string>()));
        Assert.Equal(0, MMKVWrapper.ContainsKey("none"));

        // The empty element leaves only the bare separator: it is never found, so it is "added" every time.
        Assert.True(MmkvCore.SetPut("empty", ""));
        Assert.True(MmkvCore.SetPut("empty", ""));
        Assert.Equal(",0,0", MMKVWrapper.GetString("empty", ""));
        Assert.Empty(MmkvCore.SetGet("empty"));
    }

    [Fact]
    public void Duplicates_in_a_stored_set_text_count_once_in_order_of_first_appearance()
    {
        // The text splits into b, a, b, a space and a. Repeats are dropped on reading, and the
        // space counts as an element of its own.
        MMKVWrapper.SetString("set", ",0b,0a,0b,0 ,0a");

        Assert.Equal(new[] { "b", "a", " " }, MmkvCore.SetGet("set"));
        Assert.False(MmkvCore.SetPut("set", " "));
        // Comparison is case-sensitive, so "B" is new beside "b".
        Assert.True(MmkvCore.SetPut("set", "B"));
    }

    [Fact]
    public void A_list_keeps_repetitions_and_order_and_its_bulk_form_always_writes()
    {
        MmkvCore.ListPut("list", "x");
        MmkvCore.ListPut("list", "x");
        Assert.Equal(new[] { "x", "x" }, MmkvCore.ListGet("list"));

        MmkvCore.ListPut("list", new List<string> { "y", "x" });
        Assert.Equal(new[] { "x", "x", "y", "x" }, MmkvCore.ListGet("list"));

        // Unlike the bulk set, an empty list still creates the key, with empty text. The default
        // "missing" tells that apart from an absent key.
        MmkvCore.ListPut("fresh", new List<string>());
        Assert.Equal(1, MMKVWrapper.ContainsKey("fresh"));
        Assert.Equal("", MMKVWrapper.GetString("fresh", "missing"));
        Assert.Empty(MmkvCore.ListGet("never"));
    }

    /// <summary>
    /// Elements are stored without escaping. "p,0q" becomes ",0p,0q" and returns as two, while "0b"
    /// becomes ",00b" and loses only the separator. An empty element leaves ",0", which reads as no
    /// element.
    /// </summary>
    [Theory]
    [InlineData("p,0q", new[] { "p", "q" })]
    [InlineData("a,", new[] { "a," })]
    [InlineData("0b", new[] { "0b" })]
    [InlineData(" ", new[] { " " })]
    [InlineData("", new string[0])]
    public void Elements_come_back_whole_unless_they_hold_the_separator(string element, string[] expected)
    {
        MmkvCore.ListPut("list", element);

        Assert.Equal(expected, MmkvCore.ListGet("list"));
    }

    [Fact]
    public void A_stored_text_splits_only_at_the_separator()
    {
        // The first comma after "a" is followed by another comma, so it belongs to the element.
        // The next one is followed by 0 and separates, leaving "0b".
        MMKVWrapper.SetString("list", ",0a,,00b");

        Assert.Equal(new[] { "a,", "0b" }, MmkvCore.ListGet("list"));
    }

    /// <summary>
    /// The count starts at 1, and zero or less gives -1. The search moves on by one character, so
    /// "aa" is found in "aaa" at 0 and 1. An empty text matches at each position including the end:
    /// in "ab" at 0, 1 and 2, so a fourth does not exist.
    /// </summary>
    [Theory]
    [InlineData("a-b-c", "-", 2, 3)]
    [InlineData("a-b", "-", 2, -1)]
    [InlineData("a-b", "-", 0, -1)]
    [InlineData("a-b", "-", -3, -1)]
    [InlineData("aaa", "aa", 2, 1)]
    [InlineData("aaa", "aa", 3, -1)]
    [InlineData("abc", "", 1, 0)]
    [InlineData("ab", "", 3, 2)]
    [InlineData("ab", "", 4, -1)]
    [InlineData("aAa", "a", 2, 2)]
    public void FindIndex_gives_the_count_th_occurrence_overlaps_included(string str, string subStr, int count, int expected)
    {
        Assert.Equal(expected, MmkvCore.FindIndex(str, subStr, count));
    }
}
