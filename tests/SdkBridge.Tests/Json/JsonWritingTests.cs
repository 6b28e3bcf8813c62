using Json;

namespace SdkBridge.Tests.Json;

public class JsonWritingTests
{
    private static JsonObject Object(params (string Key, JsonProperty Value)[] properties)
    {
        var jsonObject = new JsonObject();
        foreach (var (key, value) in properties) jsonObject[key] = value;
        return jsonObject;
    }

    private static JsonProperty Text(string text) => new((object)text);

    private static JsonProperty Array(params object?[] values)
    {
        var array = new JsonProperty();
        foreach (object? value in values) array.Add(value);
        return array;
    }

    public static TheoryData<string, Func<object>, string> Trees => new()
    {
        { "empty object", () => new JsonObject(), "{}" },
        { "number and text", () => Object(("a", new JsonProperty(5)), ("b", Text("x"))), "{\"a\": 5,\"b\": \"x\"}" },
        { "array of kinds", () => Array(1, "x", true), "[1, \"x\", true]" },
        { "empty array", () => new JsonProperty(new List<JsonProperty>()), "[]" },
        { "null", () => new JsonProperty(), "null" },
        { "false", () => new JsonProperty(false), "false" },
        {
            "nested objects and arrays",
            () => Object(
                ("o", new JsonProperty(Object(("n", new JsonProperty()), ("t", new JsonProperty(true))))),
                ("l", new JsonProperty(new List<JsonProperty> { new(new JsonObject()), new(new List<JsonProperty>()), new(new List<JsonProperty> { Array(1, 2) }) }))),
            "{\"o\": {\"n\": null,\"t\": true},\"l\": [{}, [], [[1, 2]]]}"
        },
        {
            "escaped text",
            () => Text("q\"b\\s/'\b\f\n\r\t\u0001\u001f 中文 😀"),
            "\"q\\\"b\\\\s/'\\b\\f\\n\\r\\t\\u0001\\u001f 中文 😀\""
        },
        { "escaped key", () => Object(("a\"b\n", new JsonProperty(1))), "{\"a\\\"b\\n\": 1}" },
        { "object removed to empty", () => { var o = Object(("a", new JsonProperty(1))); o.RemoveProperty("a"); return o; }, "{}" },
    };

    [Theory]
    [MemberData(nameof(Trees))]
    public void WritesTheExactFormat(string name, Func<object> build, string expected)
    {
        _ = name;
        Assert.Equal(expected, build().ToString());
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(-42, "-42")]
    [InlineData(int.MinValue, "-2147483648")]
    [InlineData(123456789012345L, "123456789012345")]
    [InlineData(-999999999999999L, "-999999999999999")]
    [InlineData(1.5, "1.5")]
    [InlineData(0.1, "0.1")]
    [InlineData(1e15, "1000000000000000")]
    [InlineData(1e300, "1E+300")]
    [InlineData(0.1f, "0.1")]
    public void WritesNumbers(object value, string expected)
    {
        var property = new JsonProperty(value);
        Assert.Equal(expected, property.ToString());
        Assert.Equal(expected, property.Value);
    }

    [Fact]
    public void FormatIsHandedDownAndIgnored()
    {
        var jsonObject = Object(("a", Array(1, "x")));
        Assert.Equal(jsonObject.ToString(), jsonObject.ToString("anything"));
        Assert.Equal(jsonObject.ToString(), jsonObject.ToString(null));
    }

    [Fact]
    public void HeldObjectsAreWrittenAsTheyAreNow()
    {
        var inner = new JsonObject();
        var outer = Object(("inner", new JsonProperty(inner)));
        inner["late"] = new JsonProperty(1);
        Assert.Equal("{\"inner\": {\"late\": 1}}", outer.ToString());
    }

    [Theory]
    [InlineData("say \"hi\"\nbye")]
    [InlineData("tab\tcr\r feed\f back\b")]
    [InlineData("\u0001\u001f\u007f")]
    [InlineData("back\\slash/ and 'single'")]
    [InlineData("中文 한국어 かな ＜全角＞")]
    [InlineData("😀 emoji")]
    [InlineData("")]
    [InlineData("{not: [an, object]}")]
    [InlineData("a, b: c")]
    [InlineData("12")]
    [InlineData("true")]
    public void TextsReadBackAsWritten(string text)
    {
        var written = Object((text, Text(text)), ("after", new JsonProperty(1))).ToString();

        var read = new JsonObject(written);

        Assert.Equal(new[] { text, "after" }, read.GetPropertyNames());
        Assert.Equal(JsonPropertyType.String, read[text]!.Type);
        Assert.Equal(text, read[text]!.Value);
        Assert.Equal(1, read["after"]!.Number);
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(1.0 / 3)]
    [InlineData(-2.5e-300)]
    [InlineData(double.MaxValue)]
    [InlineData(123456789.123)]
    [InlineData(4503599627370497.0)]
    public void NumbersReadBackAsTheSameValue(double number)
    {
        var written = new JsonProperty(new List<JsonProperty> { new(number) }).ToString();
        Assert.Equal(number, new JsonProperty(written)[0]!.Number);
    }
}
