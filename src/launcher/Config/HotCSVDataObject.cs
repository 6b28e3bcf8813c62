using System.Collections;
using QVGameFramework.CSV;

namespace QUARVEL.HotUpdate;

/// <summary>
/// One row of a <see cref="HotCSVTable"/>: its primary key and its values by trimmed column key. The typed
/// getters raise <see cref="FormatException"/> when the value is not such a number (a missing column reads "").
/// </summary>
public class HotCSVDataObject : IEnumerable<KeyValuePair<string, string>>, ICsvRow
{
    private CsvRowData data;

    /// <param name="major">The primary key.</param>
    /// <param name="atrributeDic">Values by column key; kept, not copied.</param>
    /// <param name="allKeys">The header's keys as split; kept, not copied.</param>
    public HotCSVDataObject(string major, Dictionary<string, string>? atrributeDic, string[]? allKeys)
    {
        ID = major;
        data = new CsvRowData(atrributeDic);
        AllKeys = allKeys;
    }

    internal HotCSVDataObject(string major, CsvRowData data, string[] allKeys)
    {
        ID = major;
        this.data = data;
        AllKeys = allKeys;
    }

    public string ID { get; }

    public string[]? AllKeys { get; }

    /// <summary>Reads a value ("" for a missing column), or replaces the value of an existing column.</summary>
    public string this[string key]
    {
        get => GetValue(key);
        set => SetKey(key, value);
    }

    string ICsvRow.RowId => ID;

    string[]? ICsvRow.RowKeys => AllKeys;

    ref CsvRowData ICsvRow.RowData => ref data;

    /// <summary>The value of a column; "" and an error line when the row has no such column.</summary>
    public string GetValue(string key) => CsvRowOps.GetValue(this, key, HotCsvDiagnostics.Instance);

    /// <summary>Whether the row has a value for the column; no message when it has none.</summary>
    internal bool HasColumn(string key) => data.TryGetValue(key, out _);

    /// <exception cref="FormatException">The value is not an integer.</exception>
    public int GetIntForKey(string key) => HotExtension.IntParse(GetValue(key));

    /// <exception cref="FormatException">The value is not a number.</exception>
    public float GetFloatForKey(string key) => HotExtension.FloatParse(GetValue(key));

    /// <exception cref="FormatException">The value is not an integer.</exception>
    public long GetLongForKey(string key) => HotExtension.LongParse(GetValue(key));

    /// <exception cref="FormatException">The value is not a number.</exception>
    public double GetDoubleForKey(string key) => HotExtension.DoubleParse(GetValue(key));

    /// <summary>The header signature: every key followed by "-".</summary>
    public string GetFormat() => CsvRowOps.GetFormat(AllKeys);

    public override string ToString() => CsvRowOps.ToText(this);

    /// <summary>One pass over the values in column order; it cannot be reset.</summary>
    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => CsvRowOps.Enumerate(this);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void SetKey(string key, string value) => CsvRowOps.SetKey(this, key, value, HotCsvDiagnostics.Instance);
}
