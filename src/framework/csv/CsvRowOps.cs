using System.Text;

namespace QVGameFramework.CSV;

/// <summary>Row behaviour shared by both editions' <c>CSVDataObject</c>.</summary>
internal static class CsvRowOps
{
    public delegate bool TryParser<T>(string s, out T result);

    public static string GetValue(ICsvRow row, string? key, CsvDiagnostics log)
    {
        if (key != null && row.RowValues != null && row.RowValues.TryGetValue(key, out var value))
        {
            return value;
        }

        if (log.RowLogEnabled)
        {
            log.RowLog(row.RowId + " The data not include value of this key " + key);
        }

        return string.Empty;
    }

    /// <summary>Replaces the value of a column the row has; never adds a column.</summary>
    public static void SetKey(ICsvRow row, string? key, string value, CsvDiagnostics log)
    {
        if (key != null && row.RowValues != null && row.RowValues.ContainsKey(key))
        {
            row.RowValues[key] = value;
            return;
        }

        if (log.RowLogEnabled)
        {
            log.RowLog(row.RowId + " The data not include the key " + key);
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
            log.RowLog(getterName + " " + key + " " + text);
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
    public static bool SameFormat(IReadOnlyList<string>? rowKeys, IReadOnlyList<string>? tableKeys)
    {
        if (ReferenceEquals(rowKeys, tableKeys))
        {
            return true;
        }

        if (rowKeys != null && tableKeys != null && rowKeys.Count == tableKeys.Count)
        {
            var same = true;
            for (var k = 0; k < rowKeys.Count && same; k++)
            {
                same = string.Equals(rowKeys[k], tableKeys[k], StringComparison.Ordinal);
            }

            if (same)
            {
                return true;
            }
        }

        return string.Equals(GetFormat(rowKeys), GetFormat(tableKeys), StringComparison.Ordinal);
    }

    /// <summary>Each key, ":" and value, with nothing between entries.</summary>
    public static string ToText(ICsvRow row)
    {
        if (row.RowValues == null)
        {
            return string.Empty;
        }

        var builder = new StringBuilder();
        foreach (var (key, value) in row.RowValues)
        {
            builder.Append(key).Append(':').Append(value);
        }

        return builder.ToString();
    }

    public static IEnumerator<KeyValuePair<string, string>> Enumerate(ICsvRow row)
    {
        if (row.RowValues == null)
        {
            yield break;
        }

        foreach (var entry in row.RowValues)
        {
            yield return entry;
        }
    }
}
