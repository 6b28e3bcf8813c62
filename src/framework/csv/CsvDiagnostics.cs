/*
 * Turns each problem met while parsing, reading, editing or printing a CSV table into one or two
 * log lines. The parser, the row helpers and the table store call the virtual methods, which build
 * the text and hand it to TableError, TableWarning or RowLog; those pass it to the delegates given
 * at construction. Reporting does not decide the outcome: the caller itself then returns null or a
 * default, or goes on. An instance holds nothing but read-only delegates, so the two static
 * editions can be shared by many tables.
 */
using Engine.Logging;
using V1Helper = QVGameFramework.Core.QVGFHelper;
using V3Helper = QVGameFrameworkV3.Core.QVGFHelper;

namespace QVGameFramework.CSV;

/// <summary>
/// The messages of one table edition and where they go. Both framework editions write the same texts
/// and differ only in the channel; a table copy elsewhere (the launcher's) derives its own texts.
/// </summary>
internal class CsvDiagnostics
{
    public const string RowTag = "CSVDataObject";
    /// <summary>
    /// Used by Version3 only, since FirstEdition hands its table texts to the engine log without a
    /// tag.
    /// </summary>
    public const string TableTag = "CSVTable";

    /// <summary>First edition: table messages straight to the engine log, row messages behind the helper's switch.</summary>
    public static readonly CsvDiagnostics FirstEdition = new(
        Log.Error,
        Log.Warning,
        () => V1Helper.ShowLog,
        text => V1Helper.DebugLog(RowTag, text));

    /// <summary>Version 3: table messages always through the helper's error log, row messages behind its switch.</summary>
    public static readonly CsvDiagnostics Version3 = new(
        text => V3Helper.LogError(TableTag, text),
        text => V3Helper.LogError(TableTag, text),
        () => V3Helper.ShowLog,
        text => V3Helper.Log(RowTag, text));

    private readonly Action<string> tableError;
    private readonly Action<string> tableWarning;
    /// <summary>
    /// Asked again at each read of RowLogEnabled, so flipping the helper's switch takes effect on
    /// existing tables.
    /// </summary>
    private readonly Func<bool> rowLogEnabled;
    private readonly Action<string> rowLog;

    /// <summary>
    /// Protected, so other channels or texts need a derived type, which may override single
    /// messages and keep the rest.
    /// </summary>
    protected CsvDiagnostics(Action<string> tableError, Action<string> tableWarning, Func<bool> rowLogEnabled, Action<string> rowLog)
    {
        this.tableError = tableError;
        this.tableWarning = tableWarning;
        this.rowLogEnabled = rowLogEnabled;
        this.rowLog = rowLog;
    }

    /// <summary>Row lines may be switched off; callers skip building the text then.</summary>
    public bool RowLogEnabled => rowLogEnabled();

    /// <summary>
    /// The parser returns null after this call: with minimumLines 2, a text holding just its header
    /// line gives this message and no table.
    /// </summary>
    public virtual void TooFewLines(string? tableName, int minimumLines) =>
        TableError("CreateTable err lines.Length < " + minimumLines + " " + tableName);

    /// <summary>
    /// Raised per record, not per table: a header a,b,a followed by 50 records of three fields logs
    /// 50 lines.
    /// </summary>
    public virtual void RepeatedColumn(string? tableName, string key) =>
        TableError("CreateTable " + tableName + " Add key " + key);

    public virtual void ExtraFields(string? tableName, string id, int fieldCount, int columnCount) =>
        TableError("CreateTable " + tableName + " record " + id + " has " + fieldCount +
            " fields but the header has " + columnCount + "; the extra fields are ignored");

    public virtual void OpeningQuotesEven() => TableError("csv字符串开始引号不为奇数");

    /// <summary>
    /// The line ended in an even run of quotes, as in "ab"" where the pair reads as an escaped
    /// quote; the field becomes empty.
    /// </summary>
    public virtual void ClosingQuotesEven()
    {
        TableError("FindOddQuotation csv字符串结束引号不为奇数");
        TableError("FindOddQuotation Error");
    }

    /// <summary>
    /// The line ended outside a run of quotes, as in "ab,c; the rest of the line is consumed and
    /// the field becomes empty.
    /// </summary>
    public virtual void QuoteNotClosed()
    {
        TableError("FindOddQuotation csv 字符串没有引号结束");
        TableError("FindOddQuotation Error");
    }

    public virtual void MissingRow(string name, string key) =>
        TableError("GetDataObject The table " + name + " not include the key: " + key);

    public virtual void AddKeyMismatch(string name, string key, string id) =>
        TableError(name + " AddDataObject 所设对象的主键值与给定主键值不同！设置失败！" + key + " " + id);

    /// <summary>
    /// Both formats list each key followed by "-", so columns id and name show as id-name-.
    /// </summary>
    public virtual void AddFormatMismatch(string name, string id, string rowFormat, string tableFormat) =>
        TableError(name + " AddDataObject 所设对象的的签名与表的签名不同！设置失败！" + id + " " + rowFormat + " " + tableFormat);

    public virtual void AddKeyPresent(string name, string key) =>
        TableError(name + " AddDataObject 表中已经存在主键为 '" + key + "' 的对象！设置失败！");

    public virtual void SetKeyMismatch(string name, string key, string id) =>
        TableError("SetDataObject " + name + " 所设对象的主键值与给定主键值不同！设置失败！" + key);

    public virtual void SetFormatMismatch(string name, string id, string rowFormat, string tableFormat) =>
        TableError("SetDataObject " + name + " 所设对象的的签名与表的签名不同！设置失败！" + id + " " + rowFormat + " " + tableFormat);

    public virtual void DeleteMissing(string name, string key) =>
        TableError("DeleteDataObject The table " + name + " not include the key: " + key);

    public virtual void EmptyContent(string name) =>
        TableWarning(" GetContent The table " + name + " is empty, retrun key's list.");

    public virtual void RowMissingValue(string id, string? key) =>
        RowLog(id + " The data not include value of this key " + key);

    public virtual void RowMissingKey(string id, string? key) =>
        RowLog(id + " The data not include the key " + key);

    /// <summary>
    /// For a missing column, text is the empty string from GetValue, so RowMissingValue's line
    /// comes just before this one.
    /// </summary>
    public virtual void NumberParseFailed(string getterName, string? key, string text) =>
        RowLog(getterName + " " + key + " " + text);

    protected void TableError(string text) => tableError(text);

    protected void TableWarning(string text) => tableWarning(text);

    /// <summary>
    /// Does not test the switch itself; CsvRowOps asks RowLogEnabled before it calls a row message.
    /// </summary>
    protected void RowLog(string text) => rowLog(text);
}
