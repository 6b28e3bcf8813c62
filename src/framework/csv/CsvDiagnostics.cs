using Engine.Logging;
using V1Helper = QVGameFramework.Core.QVGFHelper;
using V3Helper = QVGameFrameworkV3.Core.QVGFHelper;

namespace QVGameFramework.CSV;

/// <summary>
/// Where one edition's table and row messages go. The texts are the same in both editions; only
/// the channel differs.
/// </summary>
internal sealed class CsvDiagnostics
{
    public const string RowTag = "CSVDataObject";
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
    private readonly Func<bool> rowLogEnabled;
    private readonly Action<string> rowLog;

    private CsvDiagnostics(Action<string> tableError, Action<string> tableWarning, Func<bool> rowLogEnabled, Action<string> rowLog)
    {
        this.tableError = tableError;
        this.tableWarning = tableWarning;
        this.rowLogEnabled = rowLogEnabled;
        this.rowLog = rowLog;
    }

    public void TableError(string text) => tableError(text);

    public void TableWarning(string text) => tableWarning(text);

    /// <summary>Row lines are switched off by default; callers skip building the text then.</summary>
    public bool RowLogEnabled => rowLogEnabled();

    public void RowLog(string text) => rowLog(text);
}
