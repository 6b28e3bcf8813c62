using System.Collections;
using QVGameFramework.CSV;

namespace QUARVEL.HotUpdate;

/// <summary>
/// The launcher's table of the hot-update configuration: the framework's table format without a minimum
/// line count (a header alone gives a table without rows), its messages straight to the engine log.
/// </summary>
public class HotCSVTable : IEnumerable<HotCSVDataObject>
{
    // Only a text without any non-empty line gives no table.
    private const int MinimumLines = 1;

    private readonly CsvTableStore<HotCSVDataObject> store;

    /// <summary>An empty table; <paramref name="attributeKeys"/> is copied.</summary>
    public HotCSVTable(string tableName, string[] attributeKeys)
    {
        ArgumentNullException.ThrowIfNull(attributeKeys);
        store = new CsvTableStore<HotCSVDataObject>(tableName, new List<string>(attributeKeys), new(), HotCsvDiagnostics.Instance);
    }

    /// <summary>A copy with its own key list and row map; the rows themselves are shared.</summary>
    public HotCSVTable(HotCSVTable tmpCsv)
    {
        ArgumentNullException.ThrowIfNull(tmpCsv);
        store = new CsvTableStore<HotCSVDataObject>(tmpCsv.Name, new List<string>(tmpCsv.AtrributeKeys),
            new OrderedDictionary<string, HotCSVDataObject>(tmpCsv.DataObjDic), HotCsvDiagnostics.Instance);
    }

    public string Name => store.Name;

    /// <summary>The header's fields as split (untrimmed); the table's own list.</summary>
    public List<string> AtrributeKeys => store.Keys;

    /// <summary>The rows by primary key, in file order; the table's own map.</summary>
    public OrderedDictionary<string, HotCSVDataObject> DataObjDic => store.Rows;

    /// <summary>
    /// Reads a row (null and an error line when missing), or adds one: the key must be the row's
    /// <see cref="HotCSVDataObject.ID"/>, its signature the table's, and the key new. Never replaces.
    /// </summary>
    public HotCSVDataObject? this[string dataMajorKey]
    {
        get => GetDataObject(dataMajorKey);
        set => AddDataObject(dataMajorKey, value!);
    }

    /// <summary>Parses a whole text; null when it has no non-empty line.</summary>
    public static HotCSVTable? CreateTable(string tableName, string tableContent) =>
        CsvTextParser.CreateTable(tableName, tableContent, MinimumLines, HotCsvDiagnostics.Instance,
            (header, _) => new HotCSVTable(tableName, header),
            (table, id, fields, header) => table.AddDataObject(id, new HotCSVDataObject(id, fields, header)));

    /// <summary>One line's fields, untrimmed; quoted fields with doubled quotes made single.</summary>
    public static string[] SplitLine(string tmpLine) => CsvTextParser.SplitLine(tmpLine, HotCsvDiagnostics.Instance);

    /// <summary>Whether the table has a row with this key; no message when it has none.</summary>
    internal bool HasRow(string dataMajorKey) => store.Rows.ContainsKey(dataMajorKey);

    /// <summary>Inserts or replaces a row after the key and signature checks.</summary>
    public void SetDataObject(string dataMajorKey, HotCSVDataObject value) => store.Set(dataMajorKey, value);

    public void DeleteDataObject(string dataMajorKey) => store.Delete(dataMajorKey);

    public void DeleteAllDataObject() => store.Rows.Clear();

    /// <summary>The table back as CSV text: the header line, then a line per row; no final line end.</summary>
    public string GetContent() => store.GetContent();

    /// <summary>The signature: every header key followed by "-".</summary>
    public string GetFormat() => store.GetFormat();

    public override string ToString() => store.ToString();

    /// <summary>One pass over the rows in order; it cannot be reset.</summary>
    public IEnumerator<HotCSVDataObject> GetEnumerator() => store.Enumerate();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private HotCSVDataObject? GetDataObject(string dataMajorKey) => store.Get(dataMajorKey);

    private void AddDataObject(string dataMajorKey, HotCSVDataObject value) => store.Add(dataMajorKey, value);
}
