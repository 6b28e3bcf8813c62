/*
 * Fixes how JSON reading and building fail: which exception type, which message, and that a failed
 * read leaves the property unchanged. The Failures table drives the single cases. The nesting
 * tests use small generators that build text of a given depth, first at the limit of 128, where
 * reading and writing back must work, then beyond it, where an ordinary parse failure is expected.
 */
using Json;

namespace SdkBridge.Tests.Json;

public class JsonFailureTests
{
    /// <summary>
    /// Says that the text passed in is not valid JSON. The rejected text follows directly after it,
    /// so the table builds each expected message as NotJson plus that text; for empty or null text
    /// nothing follows.
    /// </summary>
    private const string NotJson = "传入文本不符合Json格式!";
    /// <summary>
    /// Says that a JSON array could not be parsed. Unlike NotJson it is expected alone, without the
    /// rejected text.
    /// </summary>
    private const string BadArray = "无法解析Json Array对象!";

    /// <summary>
    /// A null message means that only the exception type is checked. Casts such as (object)"x"
    /// choose the overload that takes a plain value, so the text is not parsed. When a nested
    /// object is at fault, the message quotes just that inner object: "[{\"a\": ]}]" is reported
    /// with {"a": ]}.
    /// </summary>
    public static TheoryData<string, Action, Type, string?> Failures => new()
    {
        { "object with a leading space", () => new JsonObject(" {}"), typeof(ArgumentException), NotJson + " {}" },
        { "empty object text", () => new JsonObject(""), typeof(ArgumentException), NotJson },
        { "no object text", () => new JsonObject((string?)null), typeof(ArgumentException), NotJson },
        { "unclosed object", () => new JsonObject("{\"a\": 1"), typeof(ArgumentException), NotJson + "{\"a\": 1" },
        { "array as object", () => new JsonObject("[1]"), typeof(ArgumentException), NotJson + "[1]" },
        { "lone brace", () => new JsonObject("{"), typeof(ArgumentException), NotJson + "{" },
        { "extra closing brace", () => new JsonObject("{\"a\": 1}}"), typeof(ArgumentException), NotJson + "{\"a\": 1}}" },
        { "stray closing bracket", () => new JsonObject("{\"a\": ]}"), typeof(ArgumentException), NotJson + "{\"a\": ]}" },
        { "malformed nested object", () => new JsonProperty("[{\"a\": ]}]"), typeof(ArgumentException), NotJson + "{\"a\": ]}" },
        { "unclosed nested array", () => new JsonProperty("[1, [2]"), typeof(ArgumentException), BadArray },
        { "unclosed string in array", () => new JsonProperty("[\"abc]"), typeof(ArgumentException), BadArray },
        { "unbalanced array in object", () => new JsonObject("{\"a\": [1, [2]}"), typeof(ArgumentException), BadArray },
        { "bad hex digit", () => new JsonProperty("\"\\u00G1\""), typeof(FormatException), null },
        { "short unicode escape", () => new JsonProperty("\"\\u12\""), typeof(FormatException), null },
        { "short unicode escape in a key", () => new JsonObject("{\"\\u12\": 1}"), typeof(FormatException), null },
        { "short unicode escape in an element", () => new JsonProperty("[\"\\u12G4\"]"), typeof(FormatException), null },
        { "plain value of no usable kind", () => new JsonProperty(new object()), typeof(ArgumentException), "System.Object 错误的参数类型!" },
        { "enumeration value", () => new JsonProperty(DayOfWeek.Monday), typeof(ArgumentException), "Monday 错误的参数类型!" },
        { "add to a text", () => new JsonProperty((object)"x").Add(1), typeof(NotSupportedException), "Json属性不是Array类型，无法添加元素!" },
        { "add to an object", () => new JsonProperty(new JsonObject()).Add(1), typeof(NotSupportedException), "Json属性不是Array类型，无法添加元素!" },
        { "named set on a number", () => new JsonProperty(5)["k"] = new JsonProperty(), typeof(NotSupportedException), "Json属性不是对象类型!" },
        { "negative position", () => _ = new JsonProperty(new List<JsonProperty>())[-1], typeof(ArgumentOutOfRangeException), null },
        { "negative position on a text", () => _ = new JsonProperty((object)"x")[-1], typeof(ArgumentOutOfRangeException), null },
        { "null property set", () => new JsonObject()["a"] = null, typeof(ArgumentNullException), null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ReportsEachFailure(string name, Action act, Type type, string? message)
    {
        // The name merely labels the case in the test output; the discard marks it as used.
        _ = name;
        Exception? failure = Record.Exception(act);

        Assert.NotNull(failure);
        // IsType wants the exact type, so an ArgumentNullException does not pass where
        // ArgumentException is listed.
        Assert.IsType(type, failure);
        if (message != null) Assert.Equal(message, failure.Message);
    }

    [Theory]
    [InlineData("[1, [2]")]
    [InlineData("{\"a\": ]}")]
    [InlineData("\"\\u12\"")]
    public void FailedReadLeavesThePropertyAsItWas(string text)
    {
        // Starts from a valid number so that any partial change is visible: Parse must not touch
        // type or value before the whole text has been read.
        var property = new JsonProperty(5);

        Assert.NotNull(Record.Exception(() => property.Parse(text)));

        Assert.Equal(JsonPropertyType.Number, property.Type);
        Assert.Equal("5", property.ToString());
    }

    /// <summary>
    /// A depth of 2 gives {"a": {"a": 1}}. The space after the colon matches the writer's format,
    /// which lets the round trip compare whole texts.
    /// </summary>
    private static string NestedObjects(int depth) =>
        string.Concat(Enumerable.Repeat("{\"a\": ", depth)) + "1" + new string('}', depth);

    private static string NestedArrays(int depth) => new string('[', depth) + "1" + new string(']', depth);

    private static string NestedMixed(int depth)
    {
        // Objects sit at the odd depths, arrays at the even ones.
        int pairs = depth / 2;
        // The division rounds down, so a mixed text has an even depth: 130 gives 65 pairs, while
        // 129 would give 64 pairs and stay at 128 levels, within the limit.
        return string.Concat(Enumerable.Repeat("{\"a\": [", pairs)) + "1" + string.Concat(Enumerable.Repeat("]}", pairs));
    }

    [Fact]
    public void ReadsObjectsNestedUpToTheLimit()
    {
        // Wrapped in a property so that the loop can use the same indexer from the first level on;
        // 128 steps then lead to the innermost 1.
        JsonProperty? current = new JsonProperty(new JsonObject(NestedObjects(128)));
        for (int level = 0; level < 128; level++) current = current!["a"];
        Assert.Equal(1, current!.Number);
        Assert.Equal(NestedObjects(128), new JsonObject(NestedObjects(128)).ToString());
    }

    [Fact]
    public void ReadsArraysNestedUpToTheLimit()
    {
        JsonProperty? current = new JsonProperty(NestedArrays(128));
        for (int level = 0; level < 128; level++) current = current![0];
        Assert.Equal(1, current!.Number);
        Assert.Equal(NestedArrays(128), new JsonProperty(NestedArrays(128)).ToString());
    }

    /// <summary>
    /// 129 is one level too many, and 130 is the first even depth past the limit. With mixed
    /// nesting level 129 is an object, hence the NotJson message. The very deep rows make sure that
    /// the limit stops the recursion: a stack overflow cannot be caught in .NET and would end the
    /// whole test run.
    /// </summary>
    [Theory]
    [InlineData("objects", 129, NotJson)]
    [InlineData("arrays", 129, BadArray)]
    [InlineData("mixed", 130, NotJson)]
    [InlineData("objects", 50_000, NotJson)]
    [InlineData("arrays", 200_000, BadArray)]
    [InlineData("mixed", 100_000, NotJson)]
    public void NestingBeyondTheLimitFailsAsAParseFailure(string kind, int depth, string messageStart)
    {
        string text = kind switch
        {
            "objects" => NestedObjects(depth),
            "arrays" => NestedArrays(depth),
            _ => NestedMixed(depth),
        };

        // Mixed text starts with a brace as well but goes in through JsonProperty, so objects are
        // limited on both ways in.
        Exception? failure = kind == "objects"
            ? Record.Exception(() => new JsonObject(text))
            : Record.Exception(() => new JsonProperty(text));

        Assert.IsType<ArgumentException>(failure);
        // Compares the start alone, because NotJson is followed by the rejected text.
        Assert.StartsWith(messageStart, failure.Message);
    }
}
