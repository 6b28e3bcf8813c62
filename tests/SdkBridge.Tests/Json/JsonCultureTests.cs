/*
 * Runs JSON reading and writing with the thread set to German or French, where a decimal comma
 * would show up at once if the code used the current culture. Each test opens a CultureScope, does
 * its work inside it and gets the previous culture back when the scope is disposed. The cases
 * cover single values, values inside objects and arrays, and a round trip between two cultures.
 */
using System.Globalization;
using Json;
using TestSupport;

namespace SdkBridge.Tests.Json;

/// <summary>Under a comma-decimal thread culture numbers still read and write with a point.</summary>
public class JsonCultureTests
{
    private static CultureScope German()
    {
        var scope = new CultureScope("de-DE");
        // Guards the tests themselves: if this culture did not use a comma, they would pass
        // without proving anything.
        Assert.Equal(",", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);
        return scope;
    }

    /// <summary>
    /// Values come in boxed, so double, int and float are each tried. The small number also fixes
    /// the exponent form: 1.5e-7 is written as 1.5E-07.
    /// </summary>
    [Theory]
    [InlineData(1.5, "1.5")]
    [InlineData(-1234.25, "-1234.25")]
    [InlineData(1234567, "1234567")]
    [InlineData(1.5e-7, "1.5E-07")]
    [InlineData(1.5f, "1.5")]
    public void Numbers_are_written_with_a_point(object value, string expected)
    {
        using var culture = German();
        var jsonObject = new JsonObject { ["n"] = new JsonProperty(value) };

        Assert.Equal("{\"n\": " + expected + "}", jsonObject.ToString());
        Assert.Equal(expected, jsonObject["n"]!.Value);
    }

    [Fact]
    public void A_decimal_plain_value_keeps_its_fraction()
    {
        using var culture = German();
        // Decimal is a type of its own here: going through culture-formatted text would give
        // "2,25" on the way and put the fraction at risk.
        Assert.Equal(2.25, new JsonProperty(2.25m).Number);
    }

    /// <summary>
    /// In German "1.000" means one thousand and "1,5" one and a half. Here the first must read as
    /// 1, and the second is no number at all and stays text.
    /// </summary>
    [Theory]
    [InlineData("1.5", JsonPropertyType.Number, "1.5")]
    [InlineData("1.000", JsonPropertyType.Number, "1")]
    [InlineData("-2.5e3", JsonPropertyType.Number, "-2500")]
    [InlineData("1,5", JsonPropertyType.String, "1,5")]
    public void Numbers_are_read_with_a_point(string text, JsonPropertyType type, string value)
    {
        using var culture = German();
        var read = new JsonProperty(text);

        Assert.Equal(type, read.Type);
        Assert.Equal(value, read.Value);
    }

    [Fact]
    public void Numbers_inside_objects_are_read_with_a_point()
    {
        using var culture = German();
        var read = new JsonObject("{\"a\": 1.5, \"b\": [2.25, 1.000]}");

        Assert.Equal(1.5, read["a"]!.Number);
        Assert.Equal(new[] { 2.25, 1.0 }, read["b"]!.Items.Select(item => item.Number));
    }

    [Fact]
    public void Numbers_written_under_one_culture_read_back_under_another()
    {
        string written;
        using (German())
        {
            written = new JsonProperty(new List<JsonProperty> { new(0.1), new(1234.5) }).ToString();
        }
        // The German scope has ended by now, so the text is read under French alone, another
        // culture with a decimal comma.
        using (new CultureScope("fr-FR"))
        {
            var read = new JsonProperty(written);
            Assert.Equal(new[] { 0.1, 1234.5 }, read.Items.Select(item => item.Number));
        }
    }
}
