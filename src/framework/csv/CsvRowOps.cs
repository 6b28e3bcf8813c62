using System.Runtime.InteropServices;
using System.Text;

namespace QVGameFramework.CSV;

/// <summary>Row behaviour shared by both editions' <c>CSVDataObject</c>.</summary>
internal static class CsvRowOps
{
    public delegate bool TryParser<T>(string s, out T result);

    public static string GetValue(ICsvRow row, string? key, CsvDiagnostics log)
    {
        if (key != null && row.RowData.TryGetValue(key, out var value))
        {
            return value;
        }

        if (log.RowLogEnabled)
        {
            log.RowMissingValue(row.RowId, key);
        }

        return string.Empty;
    }

    /// <summary>Replaces the value of a column the row has; never adds a column.</summary>
    public static void SetKey(ICsvRow row, string? key, string value, CsvDiagnostics log)
    {
        if (key != null && row.RowData.TryReplace(key, value))
        {
            return;
        }

        if (log.RowLogEnabled)
        {
            log.RowMissingKey(row.RowId, key);
        }
    }

    /// <summary>A typed getter: the value parsed in the invariant culture, or the default after a log line.</summary>
    public static T GetNumber<T>(ICsvRow row, string? key, T defaultValue, TryParser<T> parse, string getterName, CsvDiagnostics log)
    {
        var text = GetValue(row, key, log);
        if (parse(text, out var number))
        {
            return number;
        }

        if (log.RowLogEnabled)
        {
            log.NumberParseFailed(getterName, key, text);
        }

        return defaultValue;
    }

    /// <summary>Every key followed by "-".</summary>
    public static string GetFormat(IReadOnlyList<string>? keys)
    {
        if (keys == null || keys.Count == 0)
        {
            return string.Empty;
        }

        var builder = new StringBuilder();
        foreach (var key in keys)
        {
            builder.Append(key).Append('-');
        }

        return builder.ToString();
    }

    /// <summary>
    /// Whether the two signatures are equal, without building them when the keys match one by one
    /// (the usual case: rows of a parse share the header's strings).
    /// </summary>
    public static bool SameFormat(string[]? rowKeys, List<string> tableKeys)
    {
        if (rowKeys != null && rowKeys.AsSpan().SequenceEqual(CollectionsMarshal.AsSpan(tableKeys)))
        {
            return true;
        }

        return string.Equals(GetFormat(rowKeys), GetFormat(tableKeys), StringComparison.Ordinal);
    }

    /// <summary>Each key, ":" and value, with nothing between entries.</summary>
    public static string ToText(ICsvRow row)
    {
        if (!row.RowData.Exists)
        {
            return string.Empty;
        }

        var builder = new StringBuilder();
        using var pairs = row.RowData.Pairs();
        while (pairs.MoveNext())
        {
            builder.Append(pairs.Current.Key).Append(':').Append(pairs.Current.Value);
        }

        return builder.ToString();
    }

    /// <summary>A single pass: resetting it is refused.</summary>
    public static IEnumerator<KeyValuePair<string, string>> Enumerate(ICsvRow row) => row.RowData.Pairs();
}
