using Engine.Logging;
using TestSupport;

namespace Framework.Tests.Csv;

/// <summary>Reading texts into tables, the same in both editions.</summary>
public sealed class CsvParsingTests : IDisposable
{
    private const string Q = "\"";

    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    public static IEnumerable<object?[]> Texts => CsvEdition.ForBoth(new TheoryData<string, string[]?>
    {
        // Fewer than three non-empty lines: no table.
        { "id,v\n1,a", null },
        { "id,v\n\n\n1,a\n\n", null },
        { "id,v\n1,a\n2,b", ["1|id=1;v=a", "2|id=2;v=b"] },
        // "\r" goes wherever it is; blank lines anywhere are skipped.
        { "\r\nid,v\r\n\r\n1,a\r\n\r\n2,b\r\n", ["1|id=1;v=a", "2|id=2;v=b"] },
        { "id,v\n1,a\r\r\n2,b\rc\n", ["1|id=1;v=a", "2|id=2;v=bc"] },
        // A leading byte order mark is not part of the first column's key.
        { "\uFEFFid,v\r\n1,a\r\n2,b", ["1|id=1;v=a", "2|id=2;v=b"] },
        // Fields and keys are trimmed; a line of only spaces and commas is no record.
        { " id , v \n 7 , x \n  ,  , \n8,y", ["7|id=7;v=x", "8|id=8;v=y"] },
        // A tab is more than spaces: the line is a record with an empty ID.
        { "id,v\n\t,x\n8,y", ["|id=;v=x", "8|id=8;v=y"] },
        // Short rows have only their leading columns.
        { "id,v,w\n3\n4,d", ["3|id=3", "4|id=4;v=d"] },
        // Quoted fields: separators and doubled quotes inside.
        { $"id,v\n1,{Q}a,b{Q}\n2,{Q}say {Q}{Q}hi{Q}{Q}{Q}", ["1|id=1;v=a,b", $"2|id=2;v=say {Q}hi{Q}"] },
        { $"id,v\n{Q} k,1 {Q}, x\n2\r,{Q}b\r{Q}", ["k,1|id=k,1;v=x", "2|id=2;v=b"] },
    });

    [Theory]
    [MemberData(nameof(Texts))]
    public void CreateTable_reads_records_in_file_order(string edition, string text, string[]? rows)
    {
        Assert.Equal(rows, CsvEdition.Parse(edition, text));

        var errors = CsvEdition.TableErrors(edition, app.Logs);
        Assert.Equal(rows == null ? ["CreateTable err lines.Length < 3 t"] : [], errors);
    }

    public static IEnumerable<object?[]> Faults => CsvEdition.ForBoth(new TheoryData<string, string[], string[]>
    {
        {
            "id,v\n1,a\n1,b\n2,c",
            ["1|id=1;v=a", "2|id=2;v=c"],
            ["t AddDataObject 表中已经存在主键为 '1' 的对象！设置失败！"]
        },
        {
            "id,v,v\n1,a,b\n2,c",
            ["1|id=1;v=a", "2|id=2;v=c"],
            ["CreateTable t Add key v"]
        },
        {
            "id, v ,v\n1,a,b\n2,c,d",
            ["1|id=1;v=a", "2|id=2;v=c"],
            ["CreateTable t Add key v", "CreateTable t Add key v"]
        },
        // More fields than the header: the row keeps its columns, the rest is ignored with a line.
        {
            "id,v\n1,a,extra,more\n2,b",
            ["1|id=1;v=a", "2|id=2;v=b"],
            ["CreateTable t record 1 has 4 fields but the header has 2; the extra fields are ignored"]
        },
        {
            $"id,v\n1,{Q}{Q},x\n2,b",
            ["1|id=1;v=", "2|id=2;v=b"],
            ["csv字符串开始引号不为奇数", "csv字符串开始引号不为奇数", "FindOddQuotation csv 字符串没有引号结束", "FindOddQuotation Error"]
        },
    });

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faulty_records_are_logged_and_passed_over(string edition, string text, string[] rows, string[] errors)
    {
        Assert.Equal(rows, CsvEdition.Parse(edition, text));
        Assert.Equal(errors, CsvEdition.TableErrors(edition, app.Logs));
    }

    public static IEnumerable<object?[]> Lines => CsvEdition.ForBoth(new TheoryData<string, string[], string[]>
    {
        { "a,,b", ["a", "", "b"], [] },
        { "a,b,", ["a", "b"], [] },
        { " a , b", [" a ", " b"], [] },
        { ",", [""], [] },
        { "", [], [] },
        { $"ab{Q}c{Q},d", ["c", "d"], [] },
        { $"{Q}a{Q}x,b", ["a", "", "b"], [] },
        { $"{Q}a,b{Q},c", ["a,b", "c"], [] },
        { $"{Q}a{Q}{Q}b{Q},x", [$"a{Q}b", "x"], [] },
        { $"{Q}{Q}{Q}a{Q}{Q}{Q},x", [$"{Q}a{Q}", "x"], [] },
        { $"{Q}a{Q}", ["a"], [] },
        { $"{Q}{Q},x", [""], ["csv字符串开始引号不为奇数", "csv字符串开始引号不为奇数", "FindOddQuotation csv 字符串没有引号结束", "FindOddQuotation Error"] },
        { $"{Q}abc", [""], ["FindOddQuotation csv 字符串没有引号结束", "FindOddQuotation Error"] },
        { $"{Q}abc{Q}{Q}", [""], ["FindOddQuotation csv字符串结束引号不为奇数", "FindOddQuotation Error"] },
    });

    [Theory]
    [MemberData(nameof(Lines))]
    public void SplitLine_keeps_fields_untrimmed_and_reads_quotes(string edition, string line, string[] fields, string[] errors)
    {
        Assert.Equal(fields, CsvEdition.Split(edition, line));
        Assert.Equal(errors, CsvEdition.TableErrors(edition, app.Logs));
    }

    [Fact]
    public void Header_keys_stay_as_split_and_rows_share_the_header_array()
    {
        var table = QVGameFramework.CSV.CSVTable.CreateTable("t", "\uFEFF id ,rule\n1,a\n2,b")!;

        Assert.Equal([" id ", "rule"], table.AtrributeKeys);
        Assert.Equal(" id -rule-", table.GetFormat());
        var rows = table.DataObjDic.Values.ToArray();
        Assert.Same(rows[0].AllKeys, rows[1].AllKeys);
        Assert.Equal("1", rows[0]["id"]);
    }

    [Fact]
    public void Large_texts_keep_every_record()
    {
        var lines = Enumerable.Range(0, 5000).Select(i => $"key{i},{i},{Q}x,{i}{Q}");
        var text = "id,n,s\r\n" + string.Join("\r\n", lines);

        var table = QVGameFramework.CSV.CSVTable.CreateTable("big", text)!;

        Assert.Equal(5000, table.DataObjDic.Count);
        Assert.Equal("x,4999", table["key4999"]!["s"]);
        Assert.Empty(app.Logs.Entries);
    }
}
