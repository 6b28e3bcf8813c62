using Engine.Logging;
using TestSupport;
using V1 = QVGameFramework.CSV;
using V1Helper = QVGameFramework.Core.QVGFHelper;
using V3 = QVGameFrameworkV3.CSV;
using V3Helper = QVGameFrameworkV3.Core.QVGFHelper;

namespace Framework.Tests.Csv;

/// <summary>Reading values of a row, as text and as numbers, under a comma-decimal culture.</summary>
public sealed class CsvRowTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly CultureScope culture = new("de-DE");

    public CsvRowTests()
    {
        V1Helper.ShowLog = true;
        V3Helper.ShowLog = true;
    }

    public void Dispose()
    {
        V1Helper.ShowLog = false;
        V3Helper.ShowLog = false;
        culture.Dispose();
        app.Dispose();
    }

    private static V1.CSVDataObject Row(string value) =>
        V1.CSVTable.CreateTable("t", "id,v\nother,0\nr," + value)!["r"]!;

    public static TheoryData<string, int, bool> Ints => new()
    {
        { "\"  12  \"", 12, true },
        { "\"1,000\"", 1000, true },
        { "(5)", -5, true },
        { "-7", -7, true },
        { "1.0", 1, true },
        { "1.5", -1, false },
        { "abc", -1, false },
        { "\" \"", -1, false },
        { "99999999999", -1, false },
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void GetIntForKey_parses_any_invariant_style_or_gives_the_default(string value, int expected, bool parses)
    {
        var first = Row(value).GetIntForKey("v", -1);
        var third = V3.CSVTable.CreateTable("t", "id,v\nother,0\nr," + value)!.DataObjDic["r"].GetIntForKey("v", -1);

        Assert.Equal(expected, first);
        Assert.Equal(expected, third);
        var lines = app.Logs.Messages.Select(line => CsvEdition.Untag(line, "CSVDataObject")).ToArray();
        var raw = value.Trim('"').Trim();
        Assert.Equal(parses ? [] : ["GetIntForKey v " + raw, "GetIntForKey v " + raw], lines);
    }

    [Fact]
    public void Real_and_long_getters_use_the_invariant_culture()
    {
        var row = V1.CSVTable.CreateTable("t", "id,f,d,l,bad\nx,0,0,0,0\nr,1.5,2.25e3,9007199254740993,1;5")!["r"]!;

        Assert.Equal(1.5f, row.GetFloatForKey("f"));
        Assert.Equal(2250.0, row.GetDoubleForKey("d"));
        Assert.Equal(9007199254740993L, row.GetLongForKey("l"));
        Assert.Empty(app.Logs.Entries);

        Assert.Equal(-1f, row.GetFloatForKey("bad", -1f));
        Assert.Equal(-1.0, row.GetDoubleForKey("bad", -1.0));
        Assert.Equal(-1L, row.GetLongForKey("bad", -1L));
        Assert.Equal(
            ["GetFloatForKey bad 1;5", "DoubleTryParse bad 1;5", "GetLongForKey bad 1;5"],
            app.Logs.Messages.Select(line => CsvEdition.Untag(line, "CSVDataObject")));
    }

    [Fact]
    public void A_missing_column_reads_empty_with_one_line_and_the_getter_adds_its_own()
    {
        var row = V1.CSVTable.CreateTable("t", "id,v\n1\n2,b")!["1"]!;

        Assert.Equal("", row.GetValue("v"));
        Assert.Equal(4, row.GetIntForKey("v", 4));

        Assert.Equal(
            ["1 The data not include value of this key v", "1 The data not include value of this key v", "GetIntForKey v "],
            app.Logs.MessagesAt(LogLevel.Info).Select(line => CsvEdition.Untag(line, "CSVDataObject")));
    }

    [Fact]
    public void Row_lines_are_silent_while_the_log_is_off()
    {
        V1Helper.ShowLog = false;
        V3Helper.ShowLog = false;
        var first = V1.CSVTable.CreateTable("t", "id,v\n1\n2,b")!["1"]!;
        var third = V3.CSVTable.CreateTable("t", "id,v\n1\n2,b")!.DataObjDic["1"];

        Assert.Equal(3, first.GetIntForKey("v", 3));
        Assert.Equal(3, third.GetIntForKey("v", 3));
        Assert.Equal("", third.GetValue("nope"));
        Assert.Empty(app.Logs.Entries);
    }

    [Fact]
    public void The_indexer_replaces_existing_values_and_never_adds_a_column()
    {
        var row = Row("a");

        row["v"] = "b";
        row["w"] = "c";

        Assert.Equal("b", row["v"]);
        Assert.Equal("id:rv:b", row.ToString());
        Assert.Equal("r The data not include the key w", CsvEdition.Untag(Assert.Single(app.Logs.Messages), "CSVDataObject"));
    }

    [Fact]
    public void Text_forms_signature_and_single_pass_iteration()
    {
        var values = new Dictionary<string, string> { ["id"] = "7", ["rule"] = "1#0" };
        var row = new V1.CSVDataObject("7", values, ["id", "rule", "dayMax"]);
        var third = new V3.CSVDataObject("7", values, ["id", "rule", "dayMax"]);

        Assert.Equal("id:7rule:1#0", row.ToString());
        Assert.Equal("id:7rule:1#0", third.ToString());
        Assert.Equal("id-rule-dayMax-", row.GetFormat());
        Assert.Equal("id-rule-dayMax-", third.GetFormat());
        Assert.Equal("", new V1.CSVDataObject("x", null, null).ToString());
        Assert.Equal("", new V1.CSVDataObject("x", null, null).GetFormat());

        using var pass = row.GetEnumerator();
        Assert.True(pass.MoveNext());
        Assert.Equal(new KeyValuePair<string, string>("id", "7"), pass.Current);
        Assert.Throws<NotSupportedException>(() => pass.Reset());
    }
}
