using System.Collections;
using QVGameFramework.CSV;
using QVGameFrameworkV3.Core;

namespace QVGameFrameworkV3.CSV;

/// <summary>One record of a version 3 <see cref="CSVTable"/>: its primary key and its values by trimmed column key.</summary>
public class CSVDataObject : IEnumerable<KeyValuePair<string, string>>, ICsvRow
{
    private CsvRowData data;
    private readonly string[]? allKeys;

    public CSVDataObject(string major, Dictionary<string, string>? atrributeDic, string[]? allKeys)
    {
        ID = major;
        data = new CsvRowData(atrributeDic);
        this.allKeys = allKeys;
    }

    internal CSVDataObject(string major, CsvRowData data, string[] allKeys)
    {
        ID = major;
        this.data = data;
        this.allKeys = allKeys;
    }

    public string ID { get; }

    string ICsvRow.RowId => ID;

    string[]? ICsvRow.RowKeys => allKeys;

    ref CsvRowData ICsvRow.RowData => ref data;

    /// <summary>The value of a column; "" when the row has no such column (logged while the log is on).</summary>
    public string GetValue(string key) => CsvRowOps.GetValue(this, key, CsvDiagnostics.Version3);

    public int GetIntForKey(string key, int defVaule = 0) =>
        CsvRowOps.GetNumber(this, key, defVaule, QVExtensions.IntTryParse, "GetIntForKey", CsvDiagnostics.Version3);

    public string GetFormat() => CsvRowOps.GetFormat(allKeys);

    public override string ToString() => CsvRowOps.ToText(this);

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => CsvRowOps.Enumerate(this);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
