using QUARVEL.HotUpdate;

namespace Launcher.Tests.Native;

public sealed class HotStringToJsonTests
{
    public static TheoryData<string, string> Cases => new()
    {
        // Names and values pair by index; extras on either side are ignored.
        { HotStringToJson.ToJson(new[] { "a", "b", "c" }, new[] { "1", "2" }, true), "{\"a\": \"1\",\"b\": \"2\"}" },
        { HotStringToJson.ToJson(new[] { "a" }, new[] { "1", "2" }, true), "{\"a\": \"1\"}" },
        { HotStringToJson.ToJson(new string[0], new string[0], true), "{}" },
        { HotStringToJson.ToJson(new[] { "a", "b" }, new[] { "1", "2" }, false), "\"a\": \"1\",\"b\": \"2\"" },
        { HotStringToJson.ToJson("file", "GameMain", true), "{\"file\": \"GameMain\"}" },
        { HotStringToJson.ToJson("file", "GameMain", false), "\"file\": \"GameMain\"" },
        // Values are texts as they stand, never read as JSON, and only the one outer pair of braces goes.
        { HotStringToJson.ToJson("json", "{\"x\": 1}", true), "{\"json\": \"{\\\"x\\\": 1}\"}" },
        { HotStringToJson.ToJson("braces", "}}", false), "\"braces\": \"}}\"" },
        { HotStringToJson.ToJson("list", new[] { "x", "y" }, true), "{\"list\": [\"x\", \"y\"]}" },
        { HotStringToJson.ToJson("list", new string[0], false), "\"list\": []" },
        { HotStringToJsonTests.ValueArray(new()), "{\"items\": []}" },
        { HotStringToJsonTests.ValueArray(new() { [7] = 3, [2] = -1 }), "{\"items\": [{\"id\": 7,\"num\": 3}, {\"id\": 2,\"num\": -1}]}" },
    };

    private static string ValueArray(Dictionary<int, int> map) => HotStringToJson.ToJsonValueArray("items", map);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Property_texts_are_built_in_index_order_with_or_without_the_outer_braces(string actual, string expected) =>
        Assert.Equal(expected, actual);

    [Fact]
    public void A_missing_name_is_refused_with_its_index()
    {
        var failure = Assert.Throws<ArgumentException>(() => HotStringToJson.ToJson(new[] { "a", null! }, new[] { "1", "2" }, true));
        Assert.Contains("index 1", failure.Message);
    }
}
