/*
 * Pins down what the JSON reader accepts, including much that strict JSON forbids, such as single
 * quotes, bare words, keys without quotes and stray commas. Text goes in through JsonProperty or
 * JsonObject, and the tests look at the resulting type and value or at the text written back out.
 * The tables are the specification of this leniency: a change to the reader that alters a row
 * changes how existing input is understood.
 */
using Json;

namespace SdkBridge.Tests.Json;

public class JsonReadingTests
{
    /// <summary>
    /// Spaces around a number are ignored, but a space before a bracket makes the whole text a
    /// string, space included. Quotes are removed only as a matching pair, so a lone quote or 'x"
    /// stays as it is. Keywords are case-sensitive: true is a Bool, True is text. Empty text is an
    /// empty string, while a null reference reads as Null.
    /// </summary>
    public static TheoryData<string?, JsonPropertyType, object?> Values => new()
    {
        { "12", JsonPropertyType.Number, 12.0 },
        { " 12 ", JsonPropertyType.Number, 12.0 },
        { "-1.5e3", JsonPropertyType.Number, -1500.0 },
        { "0.25", JsonPropertyType.Number, 0.25 },
        { "1,5", JsonPropertyType.String, "1,5" },
        { "abc", JsonPropertyType.String, "abc" },
        { "'x'", JsonPropertyType.String, "x" },
        { "\"x\"", JsonPropertyType.String, "x" },
        { "\"\"", JsonPropertyType.String, "" },
        { "", JsonPropertyType.String, "" },
        { "\"", JsonPropertyType.String, "\"" },
        { "'", JsonPropertyType.String, "'" },
        { "\"x\\\"", JsonPropertyType.String, "x" },
        { "'x\"", JsonPropertyType.String, "'x\"" },
        { " [1]", JsonPropertyType.String, " [1]" },
        { "true", JsonPropertyType.Bool, true },
        { "false", JsonPropertyType.Bool, false },
        { "True", JsonPropertyType.String, "True" },
        { "null", JsonPropertyType.Null, null },
        { null, JsonPropertyType.Null, null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ReadsPlainValues(string? text, JsonPropertyType type, object? value)
    {
        var property = new JsonProperty(text);
        Assert.Equal(type, property.Type);
        // Numbers come back as double even when written without a fraction, so "12" gives 12.0.
        Assert.Equal(value, property.GetValue());
    }

    /// <summary>
    /// The second argument affects bare numbers alone: " 1.5" stays text with its space, whereas
    /// quotes are still removed and true and arrays are still recognised. Value gives a Bool as
    /// "True", with a capital, and is null for an array.
    /// </summary>
    [Theory]
    [InlineData("12", JsonPropertyType.String, "12")]
    [InlineData(" 1.5", JsonPropertyType.String, " 1.5")]
    [InlineData("'x'", JsonPropertyType.String, "x")]
    [InlineData("true", JsonPropertyType.Bool, "True")]
    [InlineData("[1]", JsonPropertyType.Array, null)]
    public void ForcedStringsKeepBareNumbersAsText(string text, JsonPropertyType type, string? value)
    {
        var property = new JsonProperty(text, true);
        Assert.Equal(type, property.Type);
        Assert.Equal(value, property.Value);
    }

    [Theory]
    [InlineData("\"\\u0041\"", "A")]
    [InlineData("\"\\u00e9\\u00E9\"", "éé")]
    [InlineData("\"\\ud83d\\ude00\"", "😀")]
    [InlineData("\"a\\qb\"", "ab")]
    [InlineData("\"a\\\"b\"", "a\"b")]
    [InlineData("'\\''", "'")]
    [InlineData("\"\\/\\\\\"", "/\\")]
    [InlineData("\"\\b\\f\\n\\r\\t\"", "\b\f\n\r\t")]
    [InlineData("\"中文 かな 한국어\"", "中文 かな 한국어")]
    public void DecodesEscapes(string text, string expected)
    {
        // The same text is read alone, as a property's value and as a key, since all three places
        // must decode alike.
        Assert.Equal(expected, new JsonProperty(text).Value);
        Assert.Equal(expected, new JsonObject("{\"k\": " + text + "}")["k"]!.Value);
        Assert.Equal(expected, new JsonObject("{" + text + ": 1}").GetPropertyNames()![0]);
    }

    [Fact]
    public void ReadsObjectWithCommasInTextsAndArrays()
    {
        // Both commas that must not split the object are here: one inside a text, one inside an
        // array.
        var read = new JsonObject("{\"a\": \"x, y\", \"b\": [1, 2]}");

        Assert.Equal("x, y", read["a"]!.Value);
        Assert.Equal(JsonPropertyType.Array, read["b"]!.Type);
        Assert.Equal(new[] { 1.0, 2.0 }, read["b"]!.Items.Select(item => item.Number));
    }

    [Fact]
    public void ReadsNestedObjectsAndArrays()
    {
        var read = new JsonObject("{\"o\": {\"p\": {\"q\": [1, {\"r\": \"s}]\"}, [true, null]]}}, \"t\": false}");

        // The array has three elements, although the text "s}]" contains closing marks; inside
        // quotes these must not end the object or the array.
        JsonProperty q = read["o"]!["p"]!["q"]!;
        Assert.Equal(3, q.Count);
        Assert.Equal(1, q[0]!.Number);
        Assert.Equal("s}]", q[1]!["r"]!.Value);
        Assert.True(q[2]![0]!.IsTrue);
        Assert.Equal(JsonPropertyType.Null, q[2]![1]!.Type);
        Assert.Equal(JsonPropertyType.Bool, read["t"]!.Type);
        // Written output puts ", " between array elements but a bare comma between properties, so
        // it differs from the text that was read.
        Assert.Equal("{\"o\": {\"p\": {\"q\": [1, {\"r\": \"s}]\"}, [true, null]]}},\"t\": false}", read.ToString());
    }

    /// <summary>
    /// Keys match without regard to case: the first spelling and position stay, the last value
    /// wins, so Name 1 and name 2 give {"Name": 2}. A missing value is null at the end of the
    /// object but an empty string before a comma. Empty entries between commas are dropped. An
    /// array that never closes, as in [1, [2, is kept as text, and bare text loses the spaces
    /// around it.
    /// </summary>
    public static TheoryData<string, string> Objects => new()
    {
        // text read, then written again
        { "{a:1}", "{\"a\": 1}" },
        { "{}", "{}" },
        { "{ }", "{}" },
        { "{\" a b \": 1, 'c': 'd'}", "{\" a b \": 1,\"c\": \"d\"}" },
        { "{\"Name\": 1, \"name\": 2}", "{\"Name\": 2}" },
        { "{\"a\": 1, \"b\": 2, \"A\": 3}", "{\"a\": 3,\"b\": 2}" },
        { "{\"a\":}", "{\"a\": null}" },
        { "{\"a\": ,\"b\": 1}", "{\"a\": \"\",\"b\": 1}" },
        { "{,,\"a\": 1,,}", "{\"a\": 1}" },
        { "{\"a\": \"it's \\\"quoted\\\"\"}", "{\"a\": \"it's \\\"quoted\\\"\"}" },
        { "{\"a\": [1, [2}", "{\"a\": \"[1, [2\"}" },
        { "{\"a\": bare text , \"b\" : \r\n\t-7 }", "{\"a\": \"bare text\",\"b\": -7}" },
    };

    [Theory]
    [MemberData(nameof(Objects))]
    public void ReadsObjects(string text, string written)
    {
        Assert.Equal(written, new JsonObject(text).ToString());
    }

    /// <summary>
    /// Empty places are skipped, so [1, , 2,] has two elements and not four. When a quoted text
    /// follows a bare value without a comma, the quoted one replaces it: [1 "x"] gives just "x". A
    /// stray brace is ordinary text.
    /// </summary>
    public static TheoryData<string, string[]> Arrays => new()
    {
        // array text, then each element's kind and text
        { "[1, true, \"s\"]", new[] { "Number 1", "Bool true", "String \"s\"" } },
        { "[]", System.Array.Empty<string>() },
        { "[ ]", System.Array.Empty<string>() },
        { "[[1, 2], [3]]", new[] { "Array [1, 2]", "Array [3]" } },
        { "[{\"a\": [1]}, null]", new[] { "Object {\"a\": [1]}", "Null null" } },
        { "['a,b', \"c]\", \"\\\"\\u0041\"]", new[] { "String \"a,b\"", "String \"c]\"", "String \"\\\"A\"" } },
        { "[1, , 2,]", new[] { "Number 1", "Number 2" } },
        { "[abc, -0.5]", new[] { "String \"abc\"", "Number -0.5" } },
        { "[1 \"x\"]", new[] { "String \"x\"" } },
        { "[x}]", new[] { "String \"x}\"" } },
    };

    [Theory]
    [MemberData(nameof(Arrays))]
    public void ReadsArrays(string text, string[] elements)
    {
        var read = new JsonProperty(text);

        Assert.Equal(JsonPropertyType.Array, read.Type);
        // Joins kind and written form, so a number 1 and a text "1" cannot be mistaken for each
        // other.
        Assert.Equal(elements, read.Items.Select(item => $"{item.Type} {item}"));
    }
}
