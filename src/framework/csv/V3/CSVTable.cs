using System.Collections;
using QVGameFramework.CSV;

namespace QVGameFrameworkV3.CSV;

/// <summary>
/// Version 3 table: the same format and parser as the first edition, with fewer operations; its
/// messages go through the version 3 log helper under the tag "CSVTable".
/// </summary>
public class CSVTable : IEnumerable<CSVDataObject>
{
    private const int MinimumLines = 3;

    private readonly CsvTableStore<CSVDataObject> store;

    public CSVTable(string tableName, string[] attributeKeys)
        : this(tableName, attributeKeys, 0)
    {
    }

    private CSVTable(string tableName, string[] attributeKeys, int expectedRows)
    {
        ArgumentNullException.ThrowIfNull(attributeKeys);
        store = new CsvTableStore<CSVDataObject>(tableName, new List<string>(attributeKeys), new(expectedRows), CsvDiagnostics.Version3);
    }

    /// <summary>The rows by primary key, in file (insertion) order; the table's own map.</summary>
    public OrderedDictionary<string, CSVDataObject> DataObjDic => store.Rows;

    /// <summary>Adds a row: the key must be the row's ID, its signature the table's, and the key new.</summary>
    public CSVDataObject this[string dataMajorKey]
    {
        set => AddDataObject(dataMajorKey, value);
    }

    /// <summary>Parses a whole text; null (after a log line) when it has fewer than three non-empty lines.</summary>
    public static CSVTable? CreateTable(string tableName, string tableContent) =>
        CsvTextParser.CreateTable(tableName, tableContent, MinimumLines, CsvDiagnostics.Version3,
            (header, expectedRows) => new CSVTable(tableName, header, expectedRows),
            (table, id, fields, header) => table.AddDataObject(id, new CSVDataObject(id, fields, header)));

    public static string[] SplitLine(string tmpLine) => CsvTextParser.SplitLine(tmpLine, CsvDiagnostics.Version3);

    public string GetFormat() => store.GetFormat();

    public override string ToString() => store.ToString();

    public IEnumerator<CSVDataObject> GetEnumerator() => store.Enumerate();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void AddDataObject(string dataMajorKey, CSVDataObject value) => store.Add(dataMajorKey, value);
}
