using System.Collections;

namespace QVGameFramework.CSV;

/// <summary>
/// A table read from CSV text: the header line names the columns, every further line is a row keyed
/// by its first field. Rows keep file (insertion) order. Problems in the text are logged and passed
/// over; the table keeps what could be read.
/// </summary>
public class CSVTable : IEnumerable<CSVDataObject>
{
    private const int MinimumLines = 3;

    private readonly CsvTableStore<CSVDataObject> store;

    /// <summary>An empty table; <paramref name="attributeKeys"/> is copied.</summary>
    public CSVTable(string tableName, string[] attributeKeys)
        : this(tableName, attributeKeys, 0)
    {
    }

    private CSVTable(string tableName, string[] attributeKeys, int expectedRows)
    {
        ArgumentNullException.ThrowIfNull(attributeKeys);
        store = new CsvTableStore<CSVDataObject>(tableName, new List<string>(attributeKeys), new(expectedRows), CsvDiagnostics.FirstEdition);
    }

    /// <summary>A copy with its own key list and row map; the rows themselves are shared.</summary>
    public CSVTable(CSVTable tmpCsv)
    {
        ArgumentNullException.ThrowIfNull(tmpCsv);
        store = new CsvTableStore<CSVDataObject>(tmpCsv.Name, new List<string>(tmpCsv.AtrributeKeys),
            new OrderedDictionary<string, CSVDataObject>(tmpCsv.DataObjDic), CsvDiagnostics.FirstEdition);
    }

    public string Name => store.Name;

    /// <summary>The header's fields as split (untrimmed); the table's own list.</summary>
    public List<string> AtrributeKeys => store.Keys;

    /// <summary>The rows by primary key; the table's own map.</summary>
    public OrderedDictionary<string, CSVDataObject> DataObjDic => store.Rows;

    /// <summary>
    /// Reads a row (null and a log line when missing), or adds one: the key must be the row's
    /// <see cref="CSVDataObject.ID"/>, its signature the table's, and the key new. Never replaces.
    /// </summary>
    public CSVDataObject? this[string dataMajorKey]
    {
        get => GetDataObject(dataMajorKey);
        set => AddDataObject(dataMajorKey, value!);
    }

    /// <summary>
    /// Parses a whole text; null (after a log line) when it has fewer than three non-empty lines.
    /// </summary>
    public static CSVTable? CreateTable(string tableName, string tableContent) =>
        CsvTextParser.CreateTable(tableName, tableContent, MinimumLines, CsvDiagnostics.FirstEdition,
            (header, expectedRows) => new CSVTable(tableName, header, expectedRows),
            (table, id, fields, header) => table.AddDataObject(id, new CSVDataObject(id, fields, header)));

    /// <summary>One line's fields, untrimmed; quoted fields with doubled quotes made single.</summary>
    public static string[] SplitLine(string tmpLine) => CsvTextParser.SplitLine(tmpLine, CsvDiagnostics.FirstEdition);

    /// <summary>Inserts or replaces a row after the key and signature checks.</summary>
    public void SetDataObject(string dataMajorKey, CSVDataObject value) => store.Set(dataMajorKey, value);

    public void DeleteDataObject(string dataMajorKey) => store.Delete(dataMajorKey);

    public void DeleteAllDataObject() => store.Rows.Clear();

    /// <summary>The table back as CSV text: the header line, then a line per row; no final line end.</summary>
    public string GetContent() => store.GetContent();

    /// <summary>The signature: every header key followed by "-".</summary>
    public string GetFormat() => store.GetFormat();

    public override string ToString() => store.ToString();

    /// <summary>One pass over the rows in order; it cannot be reset.</summary>
    public IEnumerator<CSVDataObject> GetEnumerator() => store.Enumerate();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private CSVDataObject? GetDataObject(string dataMajorKey) => store.Get(dataMajorKey);

    private void AddDataObject(string dataMajorKey, CSVDataObject value) => store.Add(dataMajorKey, value);
}
