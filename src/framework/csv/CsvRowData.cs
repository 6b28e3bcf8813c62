namespace QVGameFramework.CSV;

/// <summary>
/// The values of one row by trimmed column key, in column order. A row made by hand keeps the map it
/// was given. A parsed row keeps, over the parse's shared <see cref="CsvColumns"/>, where each field
/// lies in the table text (in a block of places shared by many rows) and makes a field's string when
/// it is read, so a parse costs no map and no string per field, and a read string is not kept by the
/// row. Fields that needed rewriting (quoted ones) and replaced values are kept as strings. Columns
/// past <c>fieldCount</c> are columns the line did not have.
/// </summary>
internal struct CsvRowData
{
    private readonly Dictionary<string, string>? map;
    private readonly CsvColumns? columns;
    private readonly string? source;
    private readonly int[]? places;
    private readonly int offset;
    private readonly int fieldCount;
    private readonly string? id;
    private string?[]? values;

    public CsvRowData(Dictionary<string, string>? map)
    {
        this.map = map;
    }

    /// <param name="places">Start and length in <paramref name="source"/> of each field, in pairs from <paramref name="offset"/>.</param>
    /// <param name="values">Fields already made as strings (the others null), or null for none.</param>
    /// <param name="id">The first field's string (the row's key), which reading that column gives.</param>
    public CsvRowData(CsvColumns columns, string source, int[] places, int offset, string?[]? values, int fieldCount, string id)
    {
        this.columns = columns;
        this.source = source;
        this.places = places;
        this.offset = offset;
        this.values = values;
        this.fieldCount = fieldCount;
        this.id = id;
    }

    /// <summary>False for a row made by hand without a map.</summary>
    public readonly bool Exists => map != null || columns != null;

    public readonly bool TryGetValue(string key, out string value)
    {
        if (map != null)
        {
            return map.TryGetValue(key, out value!);
        }

        if (columns != null && columns.TryGetColumn(key, out var column) && column < fieldCount)
        {
            value = Field(column);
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

    /// <summary>Every key with its value, in column (map) order; a single pass that cannot be reset.</summary>
    public readonly IEnumerator<KeyValuePair<string, string>> Pairs() =>
        map != null ? new MapPairs(map.GetEnumerator())
        : columns == null ? new FieldPairs(default, null)
        : new FieldPairs(this, columns);

    private readonly string Field(int column)
    {
        var value = values?[column];
        if (value != null)
        {
            return value;
        }

        if (column == 0)
        {
            return id!;
        }

        var length = places![offset + 2 * column + 1];
        return length == 0 ? string.Empty : source!.Substring(places[offset + 2 * column], length);
    }

    private sealed class MapPairs(Dictionary<string, string>.Enumerator entries) : IEnumerator<KeyValuePair<string, string>>
    {
        private Dictionary<string, string>.Enumerator entries = entries;

        public KeyValuePair<string, string> Current => entries.Current;

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext() => entries.MoveNext();

        public void Reset() => throw new NotSupportedException();

        public void Dispose() => entries.Dispose();
    }

    /// <summary>The parsed fields of the columns whose key no earlier column has, up to the fields the line had.</summary>
    private sealed class FieldPairs(CsvRowData row, CsvColumns? columns) : IEnumerator<KeyValuePair<string, string>>
    {
        private int next;

        public KeyValuePair<string, string> Current { get; private set; }

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (columns == null || next >= columns.FirstColumns.Length)
            {
                return false;
            }

            var column = columns.FirstColumns[next];
            if (column >= row.fieldCount)
            {
                next = columns.FirstColumns.Length;
                return false;
            }

            next++;
            Current = new KeyValuePair<string, string>(columns.Keys[column], row.Field(column));
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
        }
    }
}
