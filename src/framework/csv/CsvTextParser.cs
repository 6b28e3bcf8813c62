using System.Buffers;
using System.Text;

namespace QVGameFramework.CSV;

/// <summary>
/// The table text format both editions read: a header line of column keys, then one record per line,
/// keyed by its first field. Lines are cut at "\n" with every "\r" removed, so a quoted field never
/// spans lines. One pass per line; no copy of the whole text is made.
/// </summary>
internal static class CsvTextParser
{
    private const char Quote = '"';
    private const char Separator = ',';
    private const char ByteOrderMark = '\uFEFF';

    /// <summary>
    /// Parses a whole text, or gives null (after logging) when it has fewer than
    /// <paramref name="minimumLines"/> non-empty lines.
    /// </summary>
    public static TTable? CreateTable<TTable>(
        string? tableName,
        string? tableContent,
        int minimumLines,
        CsvDiagnostics log,
        Func<string[], TTable> createTable,
        Action<TTable, string, Dictionary<string, string>, string[]> addRecord)
        where TTable : class
    {
        var text = StripByteOrderMark(tableContent.AsSpan());
        if (CountNonEmptyLines(text, minimumLines) < minimumLines)
        {
            log.TableError("CreateTable err lines.Length < " + minimumLines + " " + tableName);
            return null;
        }

        char[]? scratch = null;
        try
        {
            string[]? header = null;
            string[] columnKeys = [];
            TTable? table = null;
            var values = new List<string>();
            var rest = text;
            while (NextLine(ref rest, ref scratch, out var line))
            {
                if (header == null)
                {
                    var headerFields = new List<string>();
                    var headerSink = new RawSink(headerFields);
                    Split(line, ref headerSink, log);
                    header = headerFields.ToArray();
                    columnKeys = Array.ConvertAll(header, key => key.Trim());
                    table = createTable(header);
                    continue;
                }

                values.Clear();
                var sink = new RecordSink(values, columnKeys.Length);
                Split(line, ref sink, log);
                if (!sink.HasContent)
                {
                    continue;
                }

                var id = values[0];
                var map = new Dictionary<string, string>(values.Count);
                for (var k = 0; k < values.Count; k++)
                {
                    if (!map.TryAdd(columnKeys[k], values[k]))
                    {
                        log.TableError("CreateTable " + tableName + " Add key " + columnKeys[k]);
                    }
                }

                if (sink.FieldCount > columnKeys.Length)
                {
                    // The header names no column for them; the row keeps the columns it has.
                    log.TableError("CreateTable " + tableName + " record " + id + " has " + sink.FieldCount +
                        " fields but the header has " + columnKeys.Length + "; the extra fields are ignored");
                }

                addRecord(table!, id, map, header);
            }

            return table;
        }
        finally
        {
            if (scratch != null)
            {
                ArrayPool<char>.Shared.Return(scratch);
            }
        }
    }

    /// <summary>Splits one line into its fields, untrimmed. An empty line gives no field.</summary>
    public static string[] SplitLine(string? tmpLine, CsvDiagnostics log)
    {
        var fields = new List<string>();
        var sink = new RawSink(fields);
        Split(tmpLine.AsSpan(), ref sink, log);
        return fields.ToArray();
    }

    /// <summary>
    /// Reads the quoted field whose opening quote is at <paramref name="startIndex"/>: gives its text
    /// (doubled quotes made single) and the index of the character that ended it, or the line length.
    /// </summary>
    public static int FindOddQuotation(ReadOnlySpan<char> tmpline, int startIndex, out string parseString, CsvDiagnostics log)
    {
        var openingQuotes = 0;
        var inText = false;
        var quoteRun = 0;
        var runOpen = false;
        for (var i = startIndex; i < tmpline.Length; i++)
        {
            if (tmpline[i] == Quote)
            {
                if (inText)
                {
                    quoteRun++;
                    runOpen = true;
                }
                else
                {
                    openingQuotes++;
                }

                continue;
            }

            if (!inText)
            {
                if (openingQuotes % 2 == 1)
                {
                    inText = true;
                }
                else
                {
                    log.TableError("csv字符串开始引号不为奇数");
                }
            }
            else if (runOpen)
            {
                if (quoteRun % 2 == 1)
                {
                    // The run's last quote closes the field; the quotes before it are escaped pairs.
                    parseString = Unescape(tmpline[(startIndex + 1)..(i - 1)]);
                    return i;
                }

                runOpen = false;
                quoteRun = 0;
            }
        }

        if (runOpen && quoteRun % 2 == 1)
        {
            parseString = Unescape(tmpline[(startIndex + 1)..^1]);
            return tmpline.Length;
        }

        log.TableError(runOpen ? "FindOddQuotation csv字符串结束引号不为奇数" : "FindOddQuotation csv 字符串没有引号结束");
        log.TableError("FindOddQuotation Error");
        parseString = string.Empty;
        return tmpline.Length;
    }

    /// <summary>
    /// The field walk: a quote starts a quoted field (characters gathered before it are dropped, the
    /// character after it is skipped); a comma ends a plain field; a plain field at the end of the line
    /// is kept only when it is not empty.
    /// </summary>
    private static void Split<TSink>(ReadOnlySpan<char> line, ref TSink sink, CsvDiagnostics log)
        where TSink : struct, IFieldSink
    {
        var fieldStart = 0;
        var i = 0;
        while (i < line.Length)
        {
            var next = line[i..].IndexOfAny(Quote, Separator);
            if (next < 0)
            {
                sink.AddPlain(line[fieldStart..]);
                return;
            }

            i += next;
            if (line[i] == Quote)
            {
                i = FindOddQuotation(line, i, out var quoted, log);
                sink.AddQuoted(quoted);
                i++;
                fieldStart = i;
            }
            else
            {
                sink.AddPlain(line[fieldStart..i]);
                i++;
                fieldStart = i;
            }
        }
    }

    private static string Unescape(ReadOnlySpan<char> quoted)
    {
        var pair = quoted.IndexOf("\"\"");
        if (pair < 0)
        {
            return new string(quoted);
        }

        var builder = new StringBuilder(quoted.Length);
        while (pair >= 0)
        {
            builder.Append(quoted[..(pair + 1)]);
            quoted = quoted[(pair + 2)..];
            pair = quoted.IndexOf("\"\"");
        }

        return builder.Append(quoted).ToString();
    }

    private static ReadOnlySpan<char> StripByteOrderMark(ReadOnlySpan<char> text) =>
        text.Length > 0 && text[0] == ByteOrderMark ? text[1..] : text;

    /// <summary>Counts non-empty lines, stopping once <paramref name="enough"/> are found.</summary>
    private static int CountNonEmptyLines(ReadOnlySpan<char> text, int enough)
    {
        var count = 0;
        while (count < enough && !text.IsEmpty)
        {
            var end = text.IndexOf('\n');
            var line = end < 0 ? text : text[..end];
            if (line.ContainsAnyExcept('\r'))
            {
                count++;
            }

            text = end < 0 ? ReadOnlySpan<char>.Empty : text[(end + 1)..];
        }

        return count;
    }

    /// <summary>The next non-empty line with its "\r" characters removed.</summary>
    private static bool NextLine(ref ReadOnlySpan<char> rest, ref char[]? scratch, out ReadOnlySpan<char> line)
    {
        while (!rest.IsEmpty)
        {
            var end = rest.IndexOf('\n');
            line = end < 0 ? rest : rest[..end];
            rest = end < 0 ? ReadOnlySpan<char>.Empty : rest[(end + 1)..];
            var carriageReturn = line.IndexOf('\r');
            if (carriageReturn >= 0)
            {
                line = RemoveCarriageReturns(line, carriageReturn, ref scratch);
            }

            if (!line.IsEmpty)
            {
                return true;
            }
        }

        line = default;
        return false;
    }

    private static ReadOnlySpan<char> RemoveCarriageReturns(ReadOnlySpan<char> line, int first, ref char[]? scratch)
    {
        var tail = line[first..];
        if (!tail.ContainsAnyExcept('\r'))
        {
            return line[..first];
        }

        if (scratch == null || scratch.Length < line.Length)
        {
            if (scratch != null)
            {
                ArrayPool<char>.Shared.Return(scratch);
            }

            scratch = ArrayPool<char>.Shared.Rent(line.Length);
        }

        var length = 0;
        foreach (var c in line)
        {
            if (c != '\r')
            {
                scratch[length++] = c;
            }
        }

        return scratch.AsSpan(0, length);
    }

    private interface IFieldSink
    {
        void AddPlain(ReadOnlySpan<char> field);

        void AddQuoted(string field);
    }

    /// <summary>Fields exactly as split, for the header and <c>SplitLine</c>.</summary>
    private readonly struct RawSink(List<string> fields) : IFieldSink
    {
        public void AddPlain(ReadOnlySpan<char> field) => fields.Add(new string(field));

        public void AddQuoted(string field) => fields.Add(field);
    }

    /// <summary>
    /// Trimmed values of a record, up to the header's column count; notes whether any field holds
    /// more than spaces, and how many fields the line had.
    /// </summary>
    private struct RecordSink(List<string> values, int columnCount) : IFieldSink
    {
        public bool HasContent { get; private set; }

        public int FieldCount { get; private set; }

        public void AddPlain(ReadOnlySpan<char> field)
        {
            Note(field);
            if (values.Count < columnCount)
            {
                var trimmed = field.Trim();
                values.Add(trimmed.IsEmpty ? string.Empty : new string(trimmed));
            }
        }

        public void AddQuoted(string field)
        {
            Note(field);
            if (values.Count < columnCount)
            {
                values.Add(field.Trim());
            }
        }

        private void Note(ReadOnlySpan<char> field)
        {
            FieldCount++;
            if (!HasContent && field.ContainsAnyExcept(' '))
            {
                HasContent = true;
            }
        }
    }
}
