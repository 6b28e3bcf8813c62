namespace QVGameFramework.CSV;

/// <summary>
/// The values of one row by trimmed column key, in column order. A row made by hand keeps the map it
/// was given. A parsed row keeps, over the parse's shared <see cref="CsvColumns"/>, where each field
/// lies in the table text and makes a field's string the first time it is read, so a parse costs
/// no map and no string per field; fields that needed rewriting (quoted ones) are kept as strings
/// from the start. Columns past <c>fieldCount</c> are columns the line did not have.
/// </summary>
internal struct CsvRowData
{
    private readonly Dictionary<string, string>? map;
    private readonly CsvColumns? columns;
    private readonly string? source;
    private readonly int[]? spans;
    private readonly int fieldCount;
    private string?[]? values;

    public CsvRowData(Dictionary<string, string>? map)
    {
        this.map = map;
    }

    /// <param name="spans">Start and length in <paramref name="source"/> of each field, in pairs.</param>
    /// <param name="values">Fields already made as strings (the others null), or null for none.</param>
    public CsvRowData(CsvColumns columns, string source, int[] spans, string?[]? values, int fieldCount)
    {
        this.columns = columns;
        this.source = source;
        this.spans = spans;
        this.values = values;
        this.fieldCount = fieldCount;
    }

    /// <summary>False for a row made by hand without a map.</summary>
    public readonly bool Exists => map != null || columns != null;

    public bool TryGetValue(string key, out string value)
    {
        if (map != null)
        {
            return map.TryGetValue(key, out value!);
        }

        if (columns != null && columns.TryGetColumn(key, out var column) && column < fieldCount)
        {
            value = Field(source!, spans!, values ??= new string?[fieldCount], column);
            return true;
        }

        value = string.Empty;
        return false;
    }

    /// <summary>Replaces the value of a key the row has; false (and no change) for any other key.</summary>
    public bool TryReplace(string key, string value)
    {
        if (map != null)
        {
            if (!map.ContainsKey(key))
            {
                return false;
            }

            map[key] = value;
            return true;
        }

        if (columns != null && columns.TryGetColumn(key, out var column) && column < fieldCount)
        {
            (values ??= new string?[fieldCount])[column] = value;
            return true;
        }

        return false;
    }

    /// <summary>Every key with its value, in column (map) order.</summary>
    public IEnumerable<KeyValuePair<string, string>> Pairs()
    {
        if (map != null)
        {
            return map;
        }

        if (columns == null)
        {
            return [];
        }

        return ParsedPairs(columns, source!, spans!, values ??= new string?[fieldCount], fieldCount);
    }

    private static IEnumerable<KeyValuePair<string, string>> ParsedPairs(
        CsvColumns columns, string source, int[] spans, string?[] values, int fieldCount)
    {
        foreach (var column in columns.FirstColumns)
        {
            if (column >= fieldCount)
            {
                yield break;
            }

            yield return new KeyValuePair<string, string>(columns.Keys[column], Field(source, spans, values, column));
        }
    }

    private static string Field(string source, int[] spans, string?[] values, int column)
    {
        var value = values[column];
        if (value == null)
        {
            var length = spans[2 * column + 1];
            value = length == 0 ? string.Empty : source.Substring(spans[2 * column], length);
            values[column] = value;
        }

        return value;
    }
}
