using System.Text;
using Engine.Logging;
using QVGameFramework.CSV;
using TestSupport;

namespace Framework.Tests.Csv;

/// <summary>
/// Random texts read by the table parser and by a plain reference written from the split rules (cut at
/// "\n" with every "\r" removed, empty lines dropped, the field walk, the quoted-field walk, trimmed keys
/// and values, the first of a key or an ID kept), on every scan width this machine runs; every field
/// must agree.
/// </summary>
public sealed class CsvDifferentialTests : IDisposable
{
    private const int Texts = 20_000;
    private const char Q = '"';

    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    public static TheoryData<int> ScanWidths => new(CsvTextParser.ScanWidths);

    [Theory]
    [MemberData(nameof(ScanWidths))]
    public void Random_texts_give_the_fields_of_the_split_rules(int scanWidth)
    {
        var random = new Random(2600 + scanWidth);
        for (var n = 0; n < Texts; n++)
        {
            var text = RandomText(random);
            var expected = Reference.CreateTable(text);
            var actual = Describe(CsvTextParser.CreateTable("t", text, 3, CsvDiagnostics.FirstEdition,
                (header, _) => new CSVTable("t", header),
                (table, id, fields, header) => table[id] = new CSVDataObject(id, fields, header),
                scanWidth));

            if (!Enumerable.SequenceEqual(expected ?? [], actual ?? []) || (expected == null) != (actual == null))
            {
                Assert.Fail($"text {n} of width {scanWidth}, \"{LogText.Escape(text, LogTextOptions.Quoted)}\":\n" +
                    $"  rules:  {Show(expected)}\n  parser: {Show(actual)}");
            }

            app.Logs.Clear();
        }
    }

    private static string Show(string[]? table) => table == null ? "no table" : string.Join(" / ", table.Select(line => LogText.Escape(line)));

    private static string[]? Describe(CSVTable? table) => table == null
        ? null
        : table.Select(row => row.ID + "|" + string.Join(";", row.Select(pair => pair.Key + "=" + pair.Value)))
            .Prepend("header|" + string.Join(";", table.AtrributeKeys)).ToArray();

    // Pieces that matter to the rules, with plain text between them; lengths vary so that texts end at
    // every place of a scan block.
    private static string RandomText(Random random)
    {
        var text = new StringBuilder();
        var lines = random.Next(0, 9);
        for (var line = 0; line < lines; line++)
        {
            var pieces = random.Next(0, 10);
            for (var p = 0; p < pieces; p++)
            {
                text.Append(random.Next(20) switch
                {
                    0 or 1 or 2 => ",",
                    3 => $"{Q}",
                    4 => $"{Q}{Q}",
                    5 => $"{Q}{Word(random)},{Q}{Q}{Word(random)}{Q}",
                    6 => $"{Q}{Word(random)}\r\n{Word(random)}{Q}",
                    7 => "\r",
                    8 => " ",
                    9 => "\t",
                    10 => "é",
                    11 => "中文",
                    12 => "😀",
                    13 => new string('x', random.Next(16, 70)),
                    14 => ",,",
                    15 => "\n",
                    _ => Word(random),
                });
            }

            text.Append(random.Next(4) switch
            {
                0 => "\r\n",
                1 => "\n\n",
                2 => ",\n",
                _ => "\n",
            });
        }

        // Texts end on any piece: a separator, a quote, a "\r", a letter, or a line end.
        if (text.Length > 0 && random.Next(3) == 0)
        {
            text.Length -= random.Next(1, Math.Min(3, text.Length) + 1);
        }

        return text.ToString();
    }

    private static string Word(Random random)
    {
        var length = random.Next(0, 6);
        var word = new char[length];
        for (var i = 0; i < length; i++)
        {
            word[i] = (char)('a' + random.Next(26));
        }

        return new string(word);
    }

    /// <summary>The split rules as they read, one character at a time, with no shortcut.</summary>
    private static class Reference
    {
        public static string[]? CreateTable(string text)
        {
            var lines = text.Replace("\r", "").Split('\n').Where(line => line.Length > 0).ToArray();
            if (lines.Length < 3)
            {
                return null;
            }

            var header = SplitLine(lines[0]);
            var described = new List<string> { "header|" + string.Join(";", header) };
            var ids = new HashSet<string>();
            foreach (var line in lines.Skip(1))
            {
                var fields = SplitLine(line);
                if (fields.All(field => field.Replace(" ", "").Length == 0))
                {
                    continue;
                }

                var id = fields[0].Trim();
                var row = new List<KeyValuePair<string, string>>();
                for (var k = 0; k < fields.Count && k < header.Count; k++)
                {
                    var key = header[k].Trim();
                    if (row.All(pair => pair.Key != key))
                    {
                        row.Add(new(key, fields[k].Trim()));
                    }
                }

                if (ids.Add(id))
                {
                    described.Add(id + "|" + string.Join(";", row.Select(pair => pair.Key + "=" + pair.Value)));
                }
            }

            return described.ToArray();
        }

        private static List<string> SplitLine(string line)
        {
            var fields = new List<string>();
            var builder = new StringBuilder();
            var i = 0;
            while (i < line.Length)
            {
                var c = line[i];
                if (c == Q)
                {
                    i = FindOddQuotation(line, i, out var quoted);
                    fields.Add(quoted);
                    builder.Clear();
                    i++;
                }
                else if (c == ',')
                {
                    fields.Add(builder.ToString());
                    builder.Clear();
                    i++;
                }
                else
                {
                    builder.Append(c);
                    i++;
                    if (i == line.Length && builder.Length > 0)
                    {
                        fields.Add(builder.ToString());
                    }
                }
            }

            return fields;
        }

        private static int FindOddQuotation(string line, int start, out string field)
        {
            var opening = 0;
            var inText = false;
            var run = 0;
            var runOpen = false;
            for (var i = start; i < line.Length; i++)
            {
                if (line[i] == Q)
                {
                    if (inText)
                    {
                        run++;
                        runOpen = true;
                    }
                    else
                    {
                        opening++;
                    }
                }
                else if (!inText)
                {
                    inText = opening % 2 == 1;
                }
                else if (runOpen)
                {
                    if (run % 2 == 1)
                    {
                        field = line[(start + 1)..(i - 1)].Replace($"{Q}{Q}", $"{Q}");
                        return i;
                    }

                    runOpen = false;
                    run = 0;
                }
            }

            field = runOpen && run % 2 == 1 ? line[(start + 1)..^1].Replace($"{Q}{Q}", $"{Q}") : "";
            return line.Length;
        }
    }
}
