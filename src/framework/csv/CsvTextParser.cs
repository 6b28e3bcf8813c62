using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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

    // Field places of many rows share one block, kept under the large-object size.
    private const int PlacesPerBlock = 8192;

    /// <summary>
    /// The scan's vector widths this machine runs in hardware, in characters: the narrow one every
    /// processor has (what an arm64 phone runs), and the wide one where the processor has it.
    /// </summary>
    public static IReadOnlyList<int> ScanWidths { get; } = Vector256.IsHardwareAccelerated
        ? [Vector128<ushort>.Count, Vector256<ushort>.Count]
        : [Vector128<ushort>.Count];

    /// <summary>
    /// Parses a whole text, or gives null (after logging) when it has fewer than
    /// <paramref name="minimumLines"/> non-empty lines. The scan compares vectors of
    /// <paramref name="scanWidth"/> characters, one of <see cref="ScanWidths"/> (the widest by default).
    /// </summary>
    public static TTable? CreateTable<TTable>(
        string? tableName,
        string? tableContent,
        int minimumLines,
        CsvDiagnostics log,
        Func<string[], int, TTable> createTable,
        Action<TTable, string, CsvRowData, string[]> addRecord,
        int scanWidth = 0)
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
        var commas = new int[16];
        var places = Array.Empty<int>();
        var placesUsed = 0;
        try
        {
            string[]? header = null;
            CsvColumns? columns = null;
            TTable? table = null;
            var record = new RecordSink(0);
            var scanner = new SpecialScanner(source, position, scanWidth == 0 ? ScanWidths[^1] : scanWidth);
            var lineStart = position;
            var commaCount = 0;
            var firstReturn = -1;
            var returns = 0;
            var plain = true;
            while (true)
            {
                var at = scanner.Next();
                var c = at < source.Length ? source[at] : '\n';
                if (c == Separator)
                {
                    if (commaCount == commas.Length)
                    {
                        Array.Resize(ref commas, commas.Length * 2);
                    }

                    commas[commaCount++] = at;
                    continue;
                }

                if (c == Quote)
                {
                    plain = false;
                    continue;
                }

                if (c == '\r')
                {
                    firstReturn = firstReturn < 0 ? at : firstReturn;
                    returns++;
                    continue;
                }

                // A line ends at "\n" or at the end of the text. It takes the plain road when it has no
                // quote and its "\r" characters all stand at its end, after the last comma.
                var lineEnd = at;
                var contentEnd = firstReturn < 0 ? lineEnd : firstReturn;
                var plainLine = plain && (firstReturn < 0 || (returns == lineEnd - firstReturn && (commaCount == 0 || commas[commaCount - 1] < firstReturn)));
                if (contentEnd > lineStart || !plainLine)
                {
                    ReadOnlySpan<char> line;
                    var lineOffset = lineStart;
                    if (plainLine)
                    {
                        line = source.AsSpan(lineStart, contentEnd - lineStart);
                    }
                    else
                    {
                        line = source.AsSpan(lineStart, lineEnd - lineStart);
                        var carriageReturn = line.IndexOf('\r');
                        if (carriageReturn >= 0)
                        {
                            line = RemoveCarriageReturns(line, carriageReturn, ref scratch, out var copied);
                            lineOffset = copied ? -1 : lineStart;
                        }
                    }

                    if (line.IsEmpty)
                    {
                        // Nothing but "\r": an empty line.
                    }
                    else if (header == null)
                    {
                        var headerFields = new List<string>();
                        var headerSink = new RawSink(headerFields);
                        Split(line, ref headerSink, log);
                        header = headerFields.ToArray();
                        columns = new CsvColumns(Array.ConvertAll(header, key => key.Trim()));
                        table = createTable(header, source.AsSpan(Math.Min(lineEnd + 1, source.Length)).Count('\n') + 1);
                        record = new RecordSink(columns.Keys.Length);
                    }
                    else
                    {
                        record.Start(lineOffset);
                        if (plainLine)
                        {
                            record.AddPlainLine(line, commas.AsSpan(0, commaCount), lineStart);
                        }
                        else
                        {
                            Split(line, ref record, log);
                        }

                        if (record.HasContent)
                        {
                            AddRecord(tableName, source, columns!, ref record, ref places, ref placesUsed, log, table!, header, addRecord);
                        }
                    }
                }

                if (at >= source.Length)
                {
                    return table;
                }

                lineStart = at + 1;
                commaCount = 0;
                firstReturn = -1;
                returns = 0;
                plain = true;
            }
        }
        finally
        {
            if (scratch != null)
            {
                ArrayPool<char>.Shared.Return(scratch);
            }
        }
    }

    private static void AddRecord<TTable>(
        string? tableName,
        string source,
        CsvColumns columns,
        ref RecordSink record,
        ref int[] places,
        ref int used,
        CsvDiagnostics log,
        TTable table,
        string[] header,
        Action<TTable, string, CsvRowData, string[]> addRecord)
    {
        var fields = record.Take(source, columns, ref places, ref used, out var id);
        foreach (var repeated in columns.RepeatedColumns)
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

        addRecord(table, id, fields, header);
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

    private static ReadOnlySpan<char> RemoveCarriageReturns(ReadOnlySpan<char> line, int first, scoped ref char[]? scratch, out bool copied)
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

    /// <summary>
    /// Walks a text from one character that matters to the next: a comma, a quote, "\r" or "\n".
    /// Compares a block of 32 characters at a time, in vectors of the scan width, and keeps the matches
    /// of the last block as bits; the text's last, shorter block is compared one character at a time.
    /// </summary>
    private ref struct SpecialScanner
    {
        private const int BlockLength = 32;

        private readonly ReadOnlySpan<char> text;
        private readonly bool wide;
        private int blockStart;
        private uint matches;

        public SpecialScanner(string text, int start, int width)
        {
            if (width != Vector128<ushort>.Count && width != Vector256<ushort>.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(width), width, "the scan compares vectors of 8 or 16 characters");
            }

            this.text = text;
            wide = width == Vector256<ushort>.Count;
            blockStart = start;
            matches = start < text.Length ? Block(start) : 0;
        }

        /// <summary>The next such character's index, or the text's length when none is left.</summary>
        public int Next()
        {
            while (matches == 0)
            {
                blockStart += BlockLength;
                if (blockStart >= text.Length)
                {
                    blockStart = text.Length;
                    return text.Length;
                }

                matches = Block(blockStart);
            }

            var at = blockStart + BitOperations.TrailingZeroCount(matches);
            matches &= matches - 1;
            return at;
        }

        private readonly uint Block(int start)
        {
            if (start + BlockLength > text.Length)
            {
                uint bits = 0;
                for (var i = start; i < text.Length; i++)
                {
                    if (text[i] is Separator or Quote or '\r' or '\n')
                    {
                        bits |= 1u << (i - start);
                    }
                }

                return bits;
            }

            ref var first = ref Unsafe.As<char, ushort>(ref Unsafe.Add(ref MemoryMarshal.GetReference(text), start));
            if (wide)
            {
                return Wide(ref first, 0) | (Wide(ref first, 16) << 16);
            }

            return Narrow(ref first, 0) | (Narrow(ref first, 8) << 8) | (Narrow(ref first, 16) << 16) | (Narrow(ref first, 24) << 24);
        }

        private static uint Wide(ref ushort first, nuint offset)
        {
            var block = Vector256.LoadUnsafe(ref first, offset);
            var found = Vector256.Equals(block, Vector256.Create((ushort)Separator))
                | Vector256.Equals(block, Vector256.Create((ushort)Quote))
                | Vector256.Equals(block, Vector256.Create((ushort)'\r'))
                | Vector256.Equals(block, Vector256.Create((ushort)'\n'));
            return found.ExtractMostSignificantBits();
        }

        private static uint Narrow(ref ushort first, nuint offset)
        {
            var block = Vector128.LoadUnsafe(ref first, offset);
            var found = Vector128.Equals(block, Vector128.Create((ushort)Separator))
                | Vector128.Equals(block, Vector128.Create((ushort)Quote))
                | Vector128.Equals(block, Vector128.Create((ushort)'\r'))
                | Vector128.Equals(block, Vector128.Create((ushort)'\n'));
            return found.ExtractMostSignificantBits();
        }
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
            Place(field, from);
        }

        /// <summary>
        /// A whole line without quotes, cut at <paramref name="commas"/> (places in the table text, the
        /// line starting at <paramref name="start"/>): the fields <c>AddPlain</c> would get one by one.
        /// </summary>
        public void AddPlainLine(ReadOnlySpan<char> line, ReadOnlySpan<int> commas, int start)
        {
            // Every character but the commas belongs to a field.
            HasContent = line.ContainsAnyExcept(' ', Separator);
            if (!HasContent)
            {
                return;
            }

            var from = 0;
            foreach (var comma in commas)
            {
                var end = comma - start;
                Place(line[from..end], from);
                from = end + 1;
            }

            FieldCount = commas.Length;
            if (from < line.Length)
            {
                Place(line[from..], from);
                FieldCount++;
            }
        }

        public void AddQuoted(string field)
        {
            Note(field);
            if (Count < columnCount)
            {
                Keep(field.Trim());
            }
        }

        /// <summary>Keeps a plain field that starts at <paramref name="from"/> in the line, trimmed.</summary>
        private void Place(ReadOnlySpan<char> field, int from)
        {
            if (Count >= columnCount)
            {
                return;
            }

            var leading = 0;
            var length = field.Length;
            if (length > 0 && (char.IsWhiteSpace(field[0]) || char.IsWhiteSpace(field[^1])))
            {
                var trimmed = field.TrimStart();
                leading = field.Length - trimmed.Length;
                length = trimmed.TrimEnd().Length;
            }

            if (lineStart < 0)
            {
                Keep(length == 0 ? string.Empty : new string(field.Slice(leading, length)));
                return;
            }

            spans[2 * Count] = lineStart + from + leading;
            spans[2 * Count + 1] = length;
            Count++;
        }

        /// <summary>
        /// The kept fields as a row of <paramref name="columns"/>, and its primary key; their places go
        /// into the shared block <paramref name="places"/>, a new one when it is full.
        /// </summary>
        public readonly CsvRowData Take(string source, CsvColumns columns, ref int[] places, ref int used, out string id)
        {
            var length = 2 * Count;
            if (used + length > places.Length)
            {
                places = new int[Math.Max(PlacesPerBlock, length)];
                used = 0;
            }

            var offset = used;
            spans.AsSpan(0, length).CopyTo(places.AsSpan(offset));
            used += length;
            var rowValues = anyMade ? made.AsSpan(0, Count).ToArray() : null;
            id = rowValues?[0] ?? (spans[1] == 0 ? string.Empty : source.Substring(spans[0], spans[1]));
            return new CsvRowData(columns, source, places, offset, rowValues, Count, id);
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
