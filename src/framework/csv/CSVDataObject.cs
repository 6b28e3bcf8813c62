using System.Collections;
using QVGameFramework.Core;

namespace QVGameFramework.CSV;

/// <summary>
/// One record of a <see cref="CSVTable"/>: its primary key and its values by trimmed column key. All
/// values are texts; the typed getters parse them in the invariant culture.
/// </summary>
public class CSVDataObject : IEnumerable<KeyValuePair<string, string>>, ICsvRow
{
    private CsvRowData data;

    /// <param name="major">The primary key.</param>
    /// <param name="atrributeDic">Values by column key; kept, not copied.</param>
    /// <param name="allKeys">The header's keys as split; kept, not copied.</param>
    public CSVDataObject(string major, Dictionary<string, string>? atrributeDic, string[]? allKeys)
    {
        ID = major;
        data = new CsvRowData(atrributeDic);
        AllKeys = allKeys;
    }

    /// <summary>A parsed row: its fields over the parse's shared columns.</summary>
    internal CSVDataObject(string major, CsvRowData data, string[] allKeys)
    {
        ID = major;
        this.data = data;
        AllKeys = allKeys;
    }

    public string ID { get; }

    public string[]? AllKeys { get; }

    /// <summary>Reads a value ("" for a missing key), or replaces the value of an existing key.</summary>
    public string this[string key]
    {
        get => GetValue(key);
        set => SetKey(key, value);
    }

    string ICsvRow.RowId => ID;

    string[]? ICsvRow.RowKeys => AllKeys;

    ref CsvRowData ICsvRow.RowData => ref data;

    /// <summary>The value of a column; "" and a log line when the row has no such column.</summary>
    public string GetValue(string key) => CsvRowOps.GetValue(this, key, CsvDiagnostics.FirstEdition);

    public int GetIntForKey(string key, int defVaule = 0) =>
        CsvRowOps.GetNumber(this, key, defVaule, Extensions.IntTryParse, "GetIntForKey", CsvDiagnostics.FirstEdition);

    public float GetFloatForKey(string key, float defVaule = 0f) =>
        CsvRowOps.GetNumber(this, key, defVaule, Extensions.FloatTryParse, "GetFloatForKey", CsvDiagnostics.FirstEdition);

    public long GetLongForKey(string key, long defVaule = 0) =>
        CsvRowOps.GetNumber(this, key, defVaule, Extensions.LongTryParse, "GetLongForKey", CsvDiagnostics.FirstEdition);

    public double GetDoubleForKey(string key, double defVaule = 0.0) =>
        CsvRowOps.GetNumber(this, key, defVaule, Extensions.DoubleTryParse, "DoubleTryParse", CsvDiagnostics.FirstEdition);

    /// <summary>The header signature: every key followed by "-".</summary>
    public string GetFormat() => CsvRowOps.GetFormat(AllKeys);

    public override string ToString() => CsvRowOps.ToText(this);

    /// <summary>One pass over the values in column order; it cannot be reset.</summary>
    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => CsvRowOps.Enumerate(this);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void SetKey(string key, string value) => CsvRowOps.SetKey(this, key, value, CsvDiagnostics.FirstEdition);
}
