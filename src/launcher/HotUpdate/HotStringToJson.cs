using Json;

namespace QUARVEL.HotUpdate;

/// <summary>
/// JSON object texts for analytics properties. With <c>isContaionSign</c> true the text keeps its outer
/// braces; with false exactly one outer pair is removed, so the properties can be joined into another object.
/// </summary>
public static class HotStringToJson
{
    /// <summary>One text property per index that both arrays have, in index order; extra names or values are ignored.</summary>
    public static string ToJson(string[] key, string[] value, bool isContaionSign)
    {
        ArgumentNullException.ThrowIfNull(key, nameof(key));
        ArgumentNullException.ThrowIfNull(value, nameof(value));
        var json = new JsonObject();
        var count = Math.Min(key.Length, value.Length);
        for (var i = 0; i < count; i++)
        {
            json[CheckName(key[i], i)] = Text(value[i]);
        }

        return Finish(json, isContaionSign);
    }

    /// <summary>One text property.</summary>
    public static string ToJson(string key, string value, bool isContaionSign)
    {
        var json = new JsonObject();
        json[CheckName(key)] = Text(value);
        return Finish(json, isContaionSign);
    }

    /// <summary>One property whose value is an array of the texts in order.</summary>
    public static string ToJson(string key, string[] valueArray, bool isContaionSign)
    {
        ArgumentNullException.ThrowIfNull(valueArray, nameof(valueArray));
        var array = new JsonProperty(new List<JsonProperty>());
        foreach (var value in valueArray)
        {
            array.Add(value);
        }

        var json = new JsonObject();
        json[CheckName(key)] = array;
        return Finish(json, isContaionSign);
    }

    /// <summary>
    /// One property whose value is an array with an object {"id": key, "num": value} per map entry, in map
    /// order; the braces are always kept.
    /// </summary>
    public static string ToJsonValueArray(string key, Dictionary<int, int> valueArray)
    {
        ArgumentNullException.ThrowIfNull(valueArray, nameof(valueArray));
        var array = new JsonProperty(new List<JsonProperty>());
        foreach (var entry in valueArray)
        {
            var item = new JsonObject();
            item["id"] = new JsonProperty((object)entry.Key);
            item["num"] = new JsonProperty((object)entry.Value);
            array.Add(item);
        }

        var json = new JsonObject();
        json[CheckName(key)] = array;
        return Finish(json, true);
    }

    // The value stays a text as it stands: the tree's text constructor would read it as JSON.
    private static JsonProperty Text(string? value) => new((object?)value);

    private static string CheckName(string? name, int? index = null)
    {
        if (name == null)
        {
            throw new ArgumentException(index == null
                ? "A JSON property needs a name; the name is null."
                : $"A JSON property needs a name; the name at index {index} is null.", nameof(name));
        }

        return name;
    }

    private static string Finish(JsonObject json, bool isContaionSign)
    {
        var text = json.ToString();
        if (isContaionSign)
        {
            return text;
        }

        // Exactly one pair: an object value at the end keeps its own closing brace.
        return text.Length >= 2 && text[0] == '{' && text[^1] == '}' ? text[1..^1] : text;
    }
}
