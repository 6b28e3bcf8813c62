using System.Globalization;
using System.Text;

namespace HotUpdatePublish;

/// <summary>
/// The text of the hot-update configuration: a header line, then one line per row, keyed by the row
/// key in the first column. Values holding a comma or a quote are quoted with doubled quotes.
/// </summary>
public static class HotUpdateConfigWriter
{
    /// <summary>The columns in order; the launcher reads all but the first by name.</summary>
    public static readonly IReadOnlyList<string> Columns = ["DllKey", "Country", "Percent", "NextUse", "SHA", "Url"];

    /// <summary>The configuration text; with <paramref name="development"/> the Url column names the scrambled files.</summary>
    public static string Format(IEnumerable<PublishedRow> rows, bool development = false)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var text = new StringBuilder(string.Join(",", Columns));
        foreach (var row in rows)
        {
            text.Append('\n');
            text.AppendJoin(",",
                Field(row.RowKey, nameof(row.RowKey)),
                Field(row.Country, nameof(row.Country)),
                row.Percent.ToString(CultureInfo.InvariantCulture),
                row.NextUse ? "1" : "0",
                Field(row.Sha512, nameof(row.Sha512)),
                Field(development ? row.DevelopmentUrl : row.Url, nameof(row.Url)));
        }

        return text.Append('\n').ToString();
    }

    // The table reader trims fields and reads one record per line, so such values cannot be carried.
    private static string Field(string value, string name)
    {
        if (value.AsSpan().IndexOfAny('\r', '\n') >= 0 || value.Trim().Length != value.Length)
        {
            throw new PublishException($"The configuration value {name} '{value}' must be one line without surrounding spaces.");
        }

        return value.AsSpan().IndexOfAny(',', '"') >= 0 ? "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : value;
    }
}
