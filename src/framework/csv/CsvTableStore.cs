/*
 * Guards the rows of one table: Add and Set admit a row only when its own id equals the given key
 * and its columns match the table's. A refused row is reported through CsvDiagnostics and leaves
 * the table as it was, whereas a null key or row throws. GetContent writes the whole table back as
 * CSV text, using the same column order that the checks enforce.
 */
using System.Text;

namespace QVGameFramework.CSV;

/// <summary>
/// The rows of one table by primary key, in insertion order, with the checks every edition's
/// <c>CSVTable</c> makes before a row may enter.
/// </summary>
internal sealed class CsvTableStore<TRow>
    where TRow : class, ICsvRow
{
    private readonly CsvDiagnostics log;

    /// <summary>
    /// Keeps the given list and map themselves, without copying or checking them, so rows already
    /// inside must fit the keys, and later changes made through Rows skip the checks below.
    /// </summary>
    public CsvTableStore(string name, List<string> keys, OrderedDictionary<string, TRow> rows, CsvDiagnostics log)
    {
        Name = name;
        Keys = keys;
        Rows = rows;
        this.log = log;
    }

    public string Name { get; }

    public List<string> Keys { get; }

    public OrderedDictionary<string, TRow> Rows { get; }

    /// <summary>
    /// A missing key logs a line and gives null, so callers must test the result; a lookup in Rows
    /// tests for a key without logging.
    /// </summary>
    public TRow? Get(string dataMajorKey)
    {
        ArgumentNullException.ThrowIfNull(dataMajorKey);
        if (Rows.TryGetValue(dataMajorKey, out var row))
        {
            return row;
        }

        log.MissingRow(Name, dataMajorKey);
        return null;
    }

    /// <summary>Adds a row; never replaces one.</summary>
    public void Add(string key, TRow row)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(row);
        // The comparison is ordinal, so "a1" and "A1" differ; a row stored under a foreign key
        // would be written out with an id that does not find it.
        if (!string.Equals(key, row.RowId, StringComparison.Ordinal))
        {
            log.AddKeyMismatch(Name, key, row.RowId);
            return;
        }

        // Column order counts as well: id,name against name,id is refused, because GetContent
        // writes values by position under the header.
        if (!CsvRowOps.SameFormat(row.RowKeys, Keys))
        {
            log.AddFormatMismatch(Name, row.RowId, CsvRowOps.GetFormat(row.RowKeys), GetFormat());
            return;
        }

        if (!Rows.TryAdd(key, row))
        {
            log.AddKeyPresent(Name, key);
        }
    }

    /// <summary>Inserts or replaces a row.</summary>
    public void Set(string dataMajorKey, TRow value)
    {
        ArgumentNullException.ThrowIfNull(dataMajorKey);
        ArgumentNullException.ThrowIfNull(value);
        if (!string.Equals(dataMajorKey, value.RowId, StringComparison.Ordinal))
        {
            log.SetKeyMismatch(Name, dataMajorKey, value.RowId);
            return;
        }

        if (!CsvRowOps.SameFormat(value.RowKeys, Keys))
        {
            log.SetFormatMismatch(Name, value.RowId, CsvRowOps.GetFormat(value.RowKeys), GetFormat());
            return;
        }

        // Replacing an existing key keeps the row's place in the order; a new key goes last.
        Rows[dataMajorKey] = value;
    }

    public void Delete(string dataMajorKey)
    {
        ArgumentNullException.ThrowIfNull(dataMajorKey);
        if (!Rows.Remove(dataMajorKey))
        {
            log.DeleteMissing(Name, dataMajorKey);
        }
    }

    public string GetFormat() => CsvRowOps.GetFormat(Keys);

    /// <summary>
    /// The table as CSV text: the header keys, then one line per row with its values in column order.
    /// Texts holding a comma or a quote are quoted so that the text reads back to the same values.
    /// </summary>
    public string GetContent()
    {
        var builder = new StringBuilder(2048);
        for (var k = 0; k < Keys.Count; k++)
        {
            if (k > 0)
            {
                builder.Append(',');
            }

            AppendField(builder, Keys[k]);
        }

        // An empty table still gives its header line, after a warning.
        if (Rows.Count == 0)
        {
            log.EmptyContent(Name);
            return builder.ToString();
        }

        foreach (var row in Rows.Values)
        {
            // Written before each row, so the text does not end in a newline.
            builder.Append('\n');
            var columnCount = row.RowKeys?.Length ?? 0;
            var written = 0;
            using var pairs = row.RowData.Pairs();
            while (pairs.MoveNext())
            {
                AppendField(builder, pairs.Current.Value);
                written++;
                // Compares with the row's key count, not its value count: a row with three keys
                // but two values gives 1,2, and the parser reads that back as two fields.
                if (written != columnCount)
                {
                    builder.Append(',');
                }
            }
        }

        return builder.ToString();
    }

    public override string ToString()
    {
        var builder = new StringBuilder();
        foreach (var row in Rows.Values)
        {
            builder.Append(row.ToString()).Append('\n');
        }

        return builder.ToString();
    }

    /// <summary>
    /// Runs lazily over the live map, so adding or removing a row during the loop makes the next
    /// step throw.
    /// </summary>
    public IEnumerator<TRow> Enumerate()
    {
        foreach (var row in Rows.Values)
        {
            yield return row;
        }
    }

    private static void AppendField(StringBuilder builder, string? value)
    {
        // Null is written as an empty field, and a text without a comma or quote goes out
        // unchanged.
        if (value == null || value.AsSpan().IndexOfAny('"', ',') < 0)
        {
            builder.Append(value);
            return;
        }

        // Inner quotes are doubled before wrapping, so a"b,c becomes "a""b,c".
        builder.Append('"').Append(value.Replace("\"", "\"\"")).Append('"');
    }
}
