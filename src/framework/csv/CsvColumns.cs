namespace QVGameFramework.CSV;

/// <summary>
/// The column keys of one parse, shared by all its rows: each trimmed key and the first column that
/// has it. A key that a later column repeats is read from its first column only.
/// </summary>
internal sealed class CsvColumns
{
    private readonly Dictionary<string, int> firstColumnByKey;

    public CsvColumns(string[] trimmedKeys)
    {
        Keys = trimmedKeys;
        firstColumnByKey = new Dictionary<string, int>(trimmedKeys.Length);
        var firsts = new List<int>(trimmedKeys.Length);
        var repeats = new List<int>();
        for (var column = 0; column < trimmedKeys.Length; column++)
        {
            (firstColumnByKey.TryAdd(trimmedKeys[column], column) ? firsts : repeats).Add(column);
        }

        FirstColumns = firsts.ToArray();
        RepeatedColumns = repeats.ToArray();
    }

    /// <summary>The trimmed key of every column.</summary>
    public string[] Keys { get; }

    /// <summary>Columns whose key no earlier column has, in column order.</summary>
    public int[] FirstColumns { get; }

    /// <summary>Columns whose key an earlier column already has, in column order.</summary>
    public int[] RepeatedColumns { get; }

    public bool TryGetColumn(string key, out int column) => firstColumnByKey.TryGetValue(key, out column);
}
