using Engine.Logging;
using TestSupport;
using V1 = QVGameFramework.CSV;
using V3 = QVGameFrameworkV3.CSV;
using V3Helper = QVGameFrameworkV3.Core.QVGFHelper;

namespace Framework.Tests.Csv;

/// <summary>Editing tables and writing them back.</summary>
public sealed class CsvTableTests : IDisposable
{
    private const string Q = "\"";
    private const string RuleTable = "id,rule,dayMax\n1,a,5\n2,b,6\n3,c,7";

    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    private static V1.CSVTable Rules() => V1.CSVTable.CreateTable("rules", RuleTable)!;

    private static V1.CSVDataObject NewRow(string id, params string[] keys) =>
        new(id, keys.ToDictionary(key => key, key => key + id), keys);

    [Fact]
    public void Indexed_read_of_a_missing_key_gives_null_and_an_error()
    {
        Assert.Null(Rules()["9"]);
        Assert.Equal("GetDataObject The table rules not include the key: 9", Assert.Single(app.Logs.MessagesAt(LogLevel.Error)));
    }

    public static TheoryData<string, string, V1.CSVDataObject, string?> Adds => new()
    {
        { "new row", "4", NewRow("4", "id", "rule", "dayMax"), null },
        { "key differs from ID", "5", NewRow("4", "id", "rule", "dayMax"), "rules AddDataObject 所设对象的主键值与给定主键值不同！设置失败！5 4" },
        {
            "other signature", "4", NewRow("4", "id", "rule"),
            "rules AddDataObject 所设对象的的签名与表的签名不同！设置失败！4 id-rule- id-rule-dayMax-"
        },
        { "key present", "2", NewRow("2", "id", "rule", "dayMax"), "rules AddDataObject 表中已经存在主键为 '2' 的对象！设置失败！" },
    };

    [Theory]
    [MemberData(nameof(Adds))]
    public void Indexed_write_adds_only_a_new_matching_row(string _, string key, V1.CSVDataObject row, string? error)
    {
        var table = Rules();
        var before = table.DataObjDic.ToArray();

        table[key] = row;

        Assert.Equal(error == null ? [] : [error], app.Logs.MessagesAt(LogLevel.Error));
        if (error == null)
        {
            Assert.Same(row, table[key]);
            Assert.Equal(["1", "2", "3", "4"], table.DataObjDic.Keys);
        }
        else
        {
            Assert.Equal(before, table.DataObjDic);
        }
    }

    [Fact]
    public void A_row_of_equal_keys_in_another_array_may_enter()
    {
        var table = Rules();
        table["4"] = NewRow("4", "id", "rule", "dayMax");

        // Signatures are compared as texts, so keys that join to the same text match too.
        var joined = new V1.CSVTable("j", ["a-b"]);
        joined["x"] = NewRow("x", "a", "b");

        Assert.Equal(4, table.DataObjDic.Count);
        Assert.Single(joined.DataObjDic);
        Assert.Empty(app.Logs.Entries);
    }

    [Fact]
    public void SetDataObject_replaces_in_place_after_its_checks()
    {
        var table = Rules();
        var replacement = NewRow("2", "id", "rule", "dayMax");

        table.SetDataObject("2", replacement);
        table.SetDataObject("9", replacement);
        table.SetDataObject("2", NewRow("2", "id"));

        Assert.Same(replacement, table["2"]);
        Assert.Equal(["1", "2", "3"], table.DataObjDic.Keys);
        Assert.Equal(
            [
                "SetDataObject rules 所设对象的主键值与给定主键值不同！设置失败！9",
                "SetDataObject rules 所设对象的的签名与表的签名不同！设置失败！2 id- id-rule-dayMax-",
            ],
            app.Logs.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void Deleting_keeps_the_order_of_the_rest_and_new_rows_go_last()
    {
        var table = Rules();

        table.DeleteDataObject("1");
        table.DeleteDataObject("1");
        table["1"] = NewRow("1", "id", "rule", "dayMax");

        Assert.Equal(["2", "3", "1"], table.Select(row => row.ID));
        Assert.Equal("DeleteDataObject The table rules not include the key: 1", Assert.Single(app.Logs.Messages));
        table.DeleteAllDataObject();
        Assert.Empty(table.DataObjDic);
    }

    [Fact]
    public void The_copy_has_its_own_keys_and_map_but_shares_the_rows()
    {
        var table = Rules();
        var copy = new V1.CSVTable(table);

        copy.DeleteDataObject("1");
        copy.AtrributeKeys.Add("extra");

        Assert.Equal("rules", copy.Name);
        Assert.Equal(3, table.DataObjDic.Count);
        Assert.Equal(["id", "rule", "dayMax"], table.AtrributeKeys);
        Assert.Same(table["2"], copy["2"]);
    }

    [Fact]
    public void GetContent_reads_back_to_the_same_table_under_a_comma_decimal_culture()
    {
        using var culture = new CultureScope("de-DE");
        var text = $"id,name,price\r\n1,{Q}Smith, J.{Q},1.5\r\n2,{Q}say {Q}{Q}hi{Q}{Q}{Q},2.25\r\n3,plain,3";
        var table = V1.CSVTable.CreateTable("shop", text)!;

        var content = table.GetContent();
        var again = V1.CSVTable.CreateTable("shop", content)!;

        Assert.Equal($"id,name,price\n1,{Q}Smith, J.{Q},1.5\n2,{Q}say {Q}{Q}hi{Q}{Q}{Q},2.25\n3,plain,3", content);
        Assert.Equal(table.Select(row => row.ToString()), again.Select(row => row.ToString()));
        Assert.Equal(1.5f, again["1"]!.GetFloatForKey("price"));
        Assert.Equal(2.25, again["2"]!.GetDoubleForKey("price"));
        Assert.Empty(app.Logs.Entries);
    }

    [Fact]
    public void GetContent_of_short_rows_and_of_an_empty_table()
    {
        var table = V1.CSVTable.CreateTable("t", "id,v,w\n1,a\n2,b,c")!;

        Assert.Equal("id,v,w\n1,a,\n2,b,c", table.GetContent());
        table.DeleteAllDataObject();
        Assert.Equal("id,v,w", table.GetContent());
        Assert.Equal(" GetContent The table t is empty, retrun key's list.", Assert.Single(app.Logs.MessagesAt(LogLevel.Warning)));
    }

    [Fact]
    public void ToString_lists_each_row_on_its_own_line()
    {
        Assert.Equal("id:1rule:adayMax:5\nid:2rule:bdayMax:6\nid:3rule:cdayMax:7\n", Rules().ToString());
        Assert.Equal("", new V1.CSVTable("e", []).ToString());
        Assert.Equal("", new V1.CSVTable("e", []).GetFormat());
        using var pass = Rules().GetEnumerator();
        Assert.Throws<NotSupportedException>(() => pass.Reset());
    }

    [Fact]
    public void Version3_table_messages_always_go_through_its_helper()
    {
        V3Helper.ShowLog = false;
        var table = V3.CSVTable.CreateTable("adsconfig.csv", "id,v\n1,a\n1,b\n2,c")!;
        Assert.Null(V3.CSVTable.CreateTable("adsconfig.csv", "id,v\n1,a"));
        table["3"] = new V3.CSVDataObject("4", new Dictionary<string, string> { ["id"] = "4" }, ["id", "v"]);

        Assert.Equal(["1", "2"], table.DataObjDic.Keys);
        Assert.Equal("id-v-", table.GetFormat());
        Assert.Equal(
            [
                "adsconfig.csv AddDataObject 表中已经存在主键为 '1' 的对象！设置失败！",
                "CreateTable err lines.Length < 3 adsconfig.csv",
                "adsconfig.csv AddDataObject 所设对象的主键值与给定主键值不同！设置失败！3 4",
            ],
            CsvEdition.TableErrors(CsvEdition.Version3, app.Logs));
    }
}
