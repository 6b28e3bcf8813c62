using Engine.Logging;
using QVGameFramework.CSV;

namespace QUARVEL.HotUpdate;

/// <summary>
/// The launcher table's own message texts: every one straight to the engine log, row messages included
/// (they are never switched off).
/// </summary>
internal sealed class HotCsvDiagnostics : CsvDiagnostics
{
    public static readonly HotCsvDiagnostics Instance = new();

    private HotCsvDiagnostics()
        : base(Log.Error, Log.Warning, () => true, Log.Error)
    {
    }

    public override void ClosingQuotesEven()
    {
        TableError("csv字符串结束引号不为奇数");
        TableError("FindOddQuotation Error");
    }

    public override void QuoteNotClosed()
    {
        TableError("csv 字符串没有引号结束");
        TableError("FindOddQuotation Error");
    }

    public override void MissingRow(string name, string key) => TableError("The table not include data of this key." + key);

    public override void AddKeyMismatch(string name, string key, string id) => TableError("所设对象的主键值与给定主键值不同！设置失败！");

    public override void AddFormatMismatch(string name, string id, string rowFormat, string tableFormat) =>
        TableError("所设对象的的签名与表的签名不同！设置失败！");

    public override void AddKeyPresent(string name, string key) => TableError("表中已经存在主键为 " + name + " " + key + " 的对象！设置失败！");

    public override void SetKeyMismatch(string name, string key, string id) => AddKeyMismatch(name, key, id);

    public override void SetFormatMismatch(string name, string id, string rowFormat, string tableFormat) =>
        AddFormatMismatch(name, id, rowFormat, tableFormat);

    public override void DeleteMissing(string name, string key) => TableError("The table not include the key.");

    public override void EmptyContent(string name) =>
        TableWarning("The table is empty, fuction named 'GetContent()' will just retrun key's list.");

    public override void RowMissingValue(string id, string? key) => RowLog("The data not include value of this key.");

    public override void RowMissingKey(string id, string? key) => RowLog("The data not include the key.");
}
