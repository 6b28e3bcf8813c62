using Json;

namespace SdkBridge.Tests.Json;

public class JsonTreeTests
{
    [Fact]
    public void NewObjectIsNullUntilAPropertyIsSet()
    {
        var jsonObject = new JsonObject();
        Assert.True(jsonObject.IsNull());
        Assert.Null(jsonObject.GetPropertyNames());
        Assert.Null(jsonObject["a"]);

        var property = new JsonProperty(1);
        jsonObject["a"] = property;
        Assert.Same(property, jsonObject.RemoveProperty("A"));
        Assert.Null(jsonObject.RemoveProperty("a"));

        Assert.Equal("{}", jsonObject.ToString());
        Assert.False(jsonObject.IsNull());
        Assert.Null(jsonObject.GetPropertyNames());
    }

    [Fact]
    public void NamesIgnoreLetterCaseAndKeepTheirFirstFormAndPlace()
    {
        var jsonObject = new JsonObject();
        jsonObject["Key"] = new JsonProperty(1);
        jsonObject["other"] = new JsonProperty(2);
        jsonObject["key"] = new JsonProperty(3);

        Assert.Equal(new[] { "Key", "other" }, jsonObject.GetPropertyNames());
        Assert.Equal("{\"Key\": 3,\"other\": 2}", jsonObject.ToString());
        Assert.Equal(3, jsonObject["KEY"]!.Number);
    }

    [Fact]
    public void CallbackSetsTheNewObjectsProperties()
    {
        JsonObject? seen = null;
        var jsonObject = new JsonObject(target =>
        {
            seen = target;
            target["file"] = new JsonProperty((object)"GameMain");
        });

        Assert.Same(jsonObject, seen);
        Assert.Equal("{\"file\": \"GameMain\"}", jsonObject.ToString());
        Assert.True(new JsonObject((SetProperties?)null).IsNull());
    }

    [Fact]
    public void TypedLookupGivesValuesOfTheRequestedKindOnly()
    {
        var read = new JsonObject("{\"s\": \"x\", \"n\": 2.5, \"b\": true, \"o\": {\"k\": 1}, \"l\": [1], \"z\": null}");

        Assert.Equal("x", read.Properties<string>("s"));
        Assert.Equal(2.5, read.Properties<double>("n"));
        Assert.True(read.Properties<bool>("b"));
        Assert.Equal("{\"k\": 1}", read.Properties<JsonObject>("o")!.ToString());
        Assert.Single(read.Properties<List<JsonProperty>>("l")!);
        Assert.Null(read.Properties<string>("n"));
        Assert.Null(read.Properties<object>("z"));
        Assert.Null(read.Properties<string>("missing"));
        Assert.Equal(0, read.Properties<int>("n"));
    }

    [Fact]
    public void AddTurnsANullIntoAnArray()
    {
        var array = new JsonProperty();

        JsonProperty first = array.Add(1);
        array.Add("two");
        array.Add(null);

        Assert.Equal(JsonPropertyType.Array, array.Type);
        Assert.Same(first, array[0]);
        Assert.Equal(3, array.Count);
        Assert.Null(array[3]);
        Assert.Equal("[1, \"two\", null]", array.ToString());
    }

    [Fact]
    public void AddAfterAnArrayWasSetToNullStartsAFreshList()
    {
        var held = new List<JsonProperty> { new(1) };
        var property = new JsonProperty(held);

        property.SetValue(null);
        property.Add(2);

        Assert.Equal("[2]", property.ToString());
        Assert.Single(held);
    }

    [Fact]
    public void NonArraysActAsTheirOwnSingleElement()
    {
        var text = new JsonProperty((object)"x");

        Assert.Equal(1, text.Count);
        Assert.Same(text, text[0]);
        Assert.Null(text[1]);
        Assert.Same(text, Assert.Single(text.Items));
        Assert.Null(text["x"]);
        Assert.Equal(0, new JsonProperty(new List<JsonProperty>()).Count);
    }

    [Fact]
    public void ArrayItemsAreTheHeldList()
    {
        var held = new List<JsonProperty> { new(1) };
        var array = new JsonProperty(held);

        Assert.Same(held, array.Items);
        held.Add(new JsonProperty(2));
        Assert.Equal("[1, 2]", array.ToString());
    }

    public static TheoryData<JsonProperty, string?, double, bool, bool> Accessors => new()
    {
        // property, Value, Number, IsTrue, has Object
        { new JsonProperty((object)"x"), "x", double.NaN, false, false },
        { new JsonProperty(12), "12", 12, false, false },
        { new JsonProperty(-0.5), "-0.5", -0.5, false, false },
        { new JsonProperty(true), "True", double.NaN, true, false },
        { new JsonProperty(false), "False", double.NaN, false, false },
        { new JsonProperty(), null, double.NaN, false, false },
        { new JsonProperty(new JsonObject()), null, double.NaN, false, true },
        { new JsonProperty("[1]"), null, double.NaN, false, false },
    };

    [Theory]
    [MemberData(nameof(Accessors))]
    public void AccessorsReadOnlyTheirOwnKind(JsonProperty property, string? value, double number, bool isTrue, bool hasObject)
    {
        Assert.Equal(value, property.Value);
        Assert.Equal(number, property.Number);
        Assert.Equal(isTrue, property.IsTrue);
        Assert.Equal(hasObject, property.Object != null);
    }

    [Theory]
    [InlineData((byte)7, 7.0)]
    [InlineData((short)-2, -2.0)]
    [InlineData(3, 3.0)]
    [InlineData(4L, 4.0)]
    [InlineData(5UL, 5.0)]
    [InlineData(ulong.MaxValue, 18446744073709551615.0)]
    [InlineData(1.5f, 1.5)]
    [InlineData(2.5, 2.5)]
    [InlineData('9', 9.0)]
    public void EveryNumericPlainValueBecomesANumber(object value, double expected)
    {
        var property = new JsonProperty(value);
        Assert.Equal(JsonPropertyType.Number, property.Type);
        Assert.Equal(expected, property.Number);
    }

    [Fact]
    public void DecimalBecomesANumber()
    {
        Assert.Equal(3.25, new JsonProperty(3.25m).Number);
    }

    [Fact]
    public void NamedSetOnAnObjectValueSetsTheObjectsProperty()
    {
        var jsonObject = new JsonObject();
        var property = new JsonProperty(jsonObject);

        property["k"] = new JsonProperty(1);

        Assert.Equal(1, jsonObject["k"]!.Number);
        Assert.Same(jsonObject["k"], property["K"]);
    }

    [Fact]
    public void ClearMakesANull()
    {
        var property = new JsonProperty("{\"a\": [1]}");

        property.Clear();

        Assert.Equal(JsonPropertyType.Null, property.Type);
        Assert.Null(property.GetValue());
        Assert.Null(property.Object);
        Assert.Equal("null", property.ToString());
    }
}
