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
        Func<string[], int, TTable> createTable,
        Action<TTable, string, CsvRowData, string[]> addRecord)
        where TTable : class
    {
        var source = tableContent ?? string.Empty;
        var position = source.Length > 0 && source[0] == ByteOrderMark ? 1 : 0;
        if (CountNonEmptyLines(source.AsSpan(position), minimumLines) < minimumLines)
        {
            log.TooFewLines(tableName, minimumLines);
            return null;
        }

        char[]? scratch = null;
        try
        {
            string[]? header = null;
            CsvColumns? columns = null;
            TTable? table = null;
            var record = new RecordSink(0);
            while (NextLine(source, ref position, ref scratch, out var line, out var lineStart))
            {
                if (header == null)
                {
                    var headerFields = new List<string>();
                    var headerSink = new RawSink(headerFields);
                    Split(line, ref headerSink, log);
                    header = headerFields.ToArray();
                    columns = new CsvColumns(Array.ConvertAll(header, key => key.Trim()));
                    table = createTable(header, source.AsSpan(position).Count('\n') + 1);
                    record = new RecordSink(columns.Keys.Length);
                    continue;
                }

                record.Start(lineStart);
                Split(line, ref record, log);
                if (!record.HasContent)
                {
                    continue;
                }

                var fields = record.Take(source, columns!, out var id);
                foreach (var repeated in columns!.RepeatedColumns)
                {
                    if (repeated >= record.Count)
                    {
                        break;
                    }

                    // The first column of that key keeps its value.
                    log.RepeatedColumn(tableName, columns.Keys[repeated]);
                }

                if (record.FieldCount > columns.Keys.Length)
                {
                    // The header names no column for them; the row keeps the columns it has.
                    log.ExtraFields(tableName, id, record.FieldCount, columns.Keys.Length);
                }

                addRecord(table!, id, fields, header);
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
                    log.OpeningQuotesEven();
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

        if (runOpen)
        {
            log.ClosingQuotesEven();
        }
        else
        {
            log.QuoteNotClosed();
        }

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
                sink.AddPlain(line, fieldStart, line.Length - fieldStart);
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
                sink.AddPlain(line, fieldStart, i - fieldStart);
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

    /// <summary>
    /// The next non-empty line with its "\r" characters removed, and where it starts in
    /// <paramref name="source"/>: -1 when "\r" had to be cut from inside it, so it lies in the scratch buffer.
    /// </summary>
    private static bool NextLine(string source, ref int position, ref char[]? scratch, out ReadOnlySpan<char> line, out int lineStart)
    {
        while (position < source.Length)
        {
            var rest = source.AsSpan(position);
            var end = rest.IndexOf('\n');
            line = end < 0 ? rest : rest[..end];
            lineStart = position;
            position += end < 0 ? rest.Length : end + 1;
            var carriageReturn = line.IndexOf('\r');
            if (carriageReturn >= 0)
            {
                line = RemoveCarriageReturns(line, carriageReturn, ref scratch, out var copied);
                lineStart = copied ? -1 : lineStart;
            }

            if (!line.IsEmpty)
            {
                return true;
            }
        }

        line = default;
        lineStart = -1;
        return false;
    }

    private static ReadOnlySpan<char> RemoveCarriageReturns(ReadOnlySpan<char> line, int first, ref char[]? scratch, out bool copied)
    {
        var tail = line[first..];
        copied = tail.ContainsAnyExcept('\r');
        if (!copied)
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
        /// <summary>A plain field: <paramref name="length"/> characters of the line from <paramref name="from"/>.</summary>
        void AddPlain(ReadOnlySpan<char> line, int from, int length);

        void AddQuoted(string field);
    }

    /// <summary>Fields exactly as split, for the header and <c>SplitLine</c>.</summary>
    private readonly struct RawSink(List<string> fields) : IFieldSink
    {
        public void AddPlain(ReadOnlySpan<char> line, int from, int length) => fields.Add(new string(line.Slice(from, length)));

        public void AddQuoted(string field) => fields.Add(field);
    }

    /// <summary>
    /// One record's trimmed fields, up to the header's column count: plain fields as places in the
    /// table text, quoted ones (and all of a line that had to be copied) as strings. Notes whether any
    /// field holds more than spaces, and how many fields the line had. Reused from line to line.
    /// </summary>
    private struct RecordSink(int columnCount) : IFieldSink
    {
        private readonly int[] spans = new int[2 * columnCount];
        private readonly string?[] made = new string?[columnCount];
        private int lineStart;
        private bool anyMade;

        public bool HasContent { get; private set; }

        /// <summary>Fields the line had, the ignored ones included.</summary>
        public int FieldCount { get; private set; }

        /// <summary>Fields kept: at most the column count.</summary>
        public int Count { get; private set; }

        public void Start(int start)
        {
            if (anyMade)
            {
                Array.Clear(made, 0, Count);
            }

            lineStart = start;
            anyMade = false;
            HasContent = false;
            FieldCount = 0;
            Count = 0;
        }

        public void AddPlain(ReadOnlySpan<char> line, int from, int length)
        {
            var field = line.Slice(from, length);
            Note(field);
            if (Count >= columnCount)
            {
                return;
            }

            var trimmed = field.TrimStart();
            var leading = field.Length - trimmed.Length;
            trimmed = trimmed.TrimEnd();
            if (lineStart < 0)
            {
                Keep(trimmed.IsEmpty ? string.Empty : new string(trimmed));
                return;
            }

            spans[2 * Count] = lineStart + from + leading;
            spans[2 * Count + 1] = trimmed.Length;
            Count++;
        }

        public void AddQuoted(string field)
        {
            Note(field);
            if (Count < columnCount)
            {
                Keep(field.Trim());
            }
        }

        /// <summary>The kept fields as a row of <paramref name="columns"/>, and its primary key.</summary>
        public readonly CsvRowData Take(string source, CsvColumns columns, out string id)
        {
            var rowSpans = spans.AsSpan(0, 2 * Count).ToArray();
            var rowValues = anyMade ? made.AsSpan(0, Count).ToArray() : null;
            id = rowValues?[0] ?? (rowSpans[1] == 0 ? string.Empty : source.Substring(rowSpans[0], rowSpans[1]));
            return new CsvRowData(columns, source, rowSpans, rowValues, Count);
        }

        private void Keep(string value)
        {
            spans[2 * Count] = 0;
            spans[2 * Count + 1] = 0;
            made[Count] = value;
            anyMade = true;
            Count++;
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
