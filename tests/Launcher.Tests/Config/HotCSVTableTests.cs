using Engine.Logging;
using QUARVEL.HotUpdate;

namespace Launcher.Tests.Config;

public class HotCSVTableTests
{
    private const string Header = "ID,Country,Percent,NextUse,SHA,Url";

    [Fact]
    public void A_header_alone_gives_a_table_without_rows_and_one_record_is_enough()
    {
        using var fixture = new RolloutFixture();

        var empty = HotCSVTable.CreateTable("hotConfig", Header + "\r\n");
        Assert.NotNull(empty);
        Assert.Empty(empty!.DataObjDic);

        var single = HotCSVTable.CreateTable("hotConfig", Header + "\nGameMain_25,ALL,100,0,abc,https://cdn/x.zip");
        Assert.NotNull(single);
        var row = Assert.Single(single!);
        Assert.Equal("GameMain_25", row.ID);
        Assert.Equal("https://cdn/x.zip", row["Url"]);
        Assert.Equal(100, row.GetIntForKey("Percent"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n\r\n\n")]
    public void A_text_without_a_non_empty_line_gives_no_table(string text)
    {
        using var fixture = new RolloutFixture();

        Assert.Null(HotCSVTable.CreateTable("hotConfig", text));
    }

    [Fact]
    public void Missing_rows_and_columns_are_logged_with_the_launcher_texts_at_error_level()
    {
        using var fixture = new RolloutFixture();
        var table = HotCSVTable.CreateTable("hotConfig", Header + "\nGameMain_25,ALL")!;

        Assert.Null(table["GameMain_24"]);
        Assert.Equal("", table["GameMain_25"]!["SHA"]);
        table.DeleteDataObject("nothing");
        table["GameMain_25"]!["Missing"] = "x";

        Assert.Equal(new[]
        {
            "The table not include data of this key.GameMain_24",
            "The data not include value of this key.",
            "The table not include the key.",
            "The data not include the key.",
        }, fixture.App.Logs.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void Rows_that_cannot_enter_the_table_are_refused_with_the_launcher_texts()
    {
        using var fixture = new RolloutFixture();
        var table = HotCSVTable.CreateTable("hotConfig", Header + "\nGameMain_25,ALL\nGameMain_25,US")!;
        var keys = Header.Split(',');

        table["Other"] = new HotCSVDataObject("Different", new Dictionary<string, string>(), keys);
        table["Row"] = new HotCSVDataObject("Row", new Dictionary<string, string>(), new[] { "ID" });
        Assert.Equal("ALL", table["GameMain_25"]!["Country"]);

        Assert.Equal(new[]
        {
            "表中已经存在主键为 hotConfig GameMain_25 的对象！设置失败！",
            "所设对象的主键值与给定主键值不同！设置失败！",
            "所设对象的的签名与表的签名不同！设置失败！",
        }, fixture.App.Logs.MessagesAt(LogLevel.Error));

        table.DeleteAllDataObject();
        Assert.Equal(Header, table.GetContent());
        Assert.Equal(new[] { "The table is empty, fuction named 'GetContent()' will just retrun key's list." },
            fixture.App.Logs.MessagesAt(LogLevel.Warning));
    }

    [Theory]
    [InlineData("\"abc\"\"", new[] { "csv字符串结束引号不为奇数", "FindOddQuotation Error" })]
    [InlineData("\"abc", new[] { "csv 字符串没有引号结束", "FindOddQuotation Error" })]
    [InlineData("\"\"x", new[] { "csv字符串开始引号不为奇数", "csv 字符串没有引号结束", "FindOddQuotation Error" })]
    public void Quoting_faults_are_logged_with_the_launcher_texts(string line, string[] expected)
    {
        using var fixture = new RolloutFixture();

        HotCSVTable.SplitLine(line);

        Assert.Equal(expected, fixture.App.Logs.MessagesAt(LogLevel.Error));
    }

    [Theory]
    [InlineData(" 12 ", 12)]
    [InlineData("-7", -7)]
    [InlineData("+3", 3)]
    public void GetIntForKey_reads_plain_integers_with_white_space_around(string value, int expected)
    {
        using var fixture = new RolloutFixture();
        var row = new HotCSVDataObject("r", new Dictionary<string, string> { ["Percent"] = value }, new[] { "Percent" });

        Assert.Equal(expected, row.GetIntForKey("Percent"));
    }

    [Theory]
    [InlineData("1,000")]
    [InlineData("1.5")]
    [InlineData("50%")]
    [InlineData("")]
    [InlineData("abc")]
    public void GetIntForKey_raises_a_format_error_for_anything_else(string value)
    {
        using var fixture = new RolloutFixture();
        var row = new HotCSVDataObject("r", new Dictionary<string, string> { ["Percent"] = value }, new[] { "Percent" });

        Assert.Throws<FormatException>(() => row.GetIntForKey("Percent"));
    }

    [Fact]
    public void A_missing_column_reads_empty_so_every_typed_getter_raises()
    {
        using var fixture = new RolloutFixture();
        var row = new HotCSVDataObject("r", new Dictionary<string, string>(), Array.Empty<string>());

        Assert.Throws<FormatException>(() => row.GetIntForKey("Percent"));
        Assert.Throws<FormatException>(() => row.GetLongForKey("Percent"));
        Assert.Throws<FormatException>(() => row.GetFloatForKey("Percent"));
        Assert.Throws<FormatException>(() => row.GetDoubleForKey("Percent"));
    }

    [Fact]
    public void Floating_point_getters_take_thousands_separators_and_exponents()
    {
        using var fixture = new RolloutFixture();
        var row = new HotCSVDataObject("r", new Dictionary<string, string> { ["v"] = "1,000.5", ["e"] = "2e3" }, new[] { "v", "e" });

        Assert.Equal(1000.5, row.GetDoubleForKey("v"));
        Assert.Equal(2000f, row.GetFloatForKey("e"));
        Assert.Throws<FormatException>(() => row.GetLongForKey("v"));
    }
}
