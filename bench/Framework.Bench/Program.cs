/*
 * Compares CSV parsers and AES decryption on generated configuration text. Main first has each
 * reader count the records of the same text and exits with 1, before any timing, when the counts
 * differ. It then times full reads, parsing without field strings, and decryption, each as a list
 * of sides handed to Measure. The readers add up the lengths of the fields they see, so every
 * field is really touched, and return the record count, or -1 when no characters were read.
 */
using Bench.Shared;
using System.Security.Cryptography;
using System.Text;
using CsvHelper;
using nietras.SeparatedValues;
using QVGameFramework.Core;
using QVGameFramework.CSV;

namespace Framework.Bench;

/// <summary>
/// The table parser against CsvHelper and Sep on a 1 MB configuration-shaped CSV, and the AES helper
/// against bare AES calls on a 10 KB table; every comparison is one interleaved measurement, printed
/// as min and median with ratios. Run in Release:
/// dotnet run -c Release --project bench/Framework.Bench [rounds]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Without an argument there are 31 rounds; text that is not a number throws here, and a
        // count below 1 is refused by Measure.Sides.
        var rounds = args.Length > 0 ? int.Parse(args[0]) : 31;
        Engine.Logging.Log.SetSinks();

        // The generator uses a fixed seed, so every run parses the same text; it stops after the
        // row that reaches the size, so the text runs slightly past 1 MB.
        var csv = ConfigCsv.Generate(1024 * 1024);
        var rows = CSVTable.CreateTable("hotConfig", csv)!.DataObjDic.Count;
        var helperRecords = ReadWithCsvHelper(csv);
        var sepRecords = ReadWithSep(csv);
        Console.WriteLine($"CSV: {Encoding.UTF8.GetByteCount(csv):N0} bytes, {rows:N0} rows + header; {rounds} rounds, interleaved");
        // The CsvHelper and Sep readers run without a header and count that line as a record, so
        // one is taken off; the two keyed tables leave it out. A reader that saw no characters
        // gives -1, which becomes -2 and fails here too. The generated keys are unique, so keeping
        // only the first row of a key loses none.
        if (helperRecords - 1 != rows || sepRecords - 1 != rows || SpanReadWithSep(csv) - 1 != rows || KeyedTableWithCsvHelper(csv).Count != rows)
        {
            Console.Error.WriteLine($"The parsers disagree on the number of records: CsvHelper {helperRecords}, Sep {sepRecords}, table {rows} + header.");
            return 1;
        }

        // The same work on every side: split every line and make a trimmed string of every field.
        Measure.Report("Full read (every field of every row as a string):", Measure.Sides(rounds, Measure.Memory.Running,
        [
            new Side("CSVTable.CreateTable + read all", () => ReadEveryValue(CSVTable.CreateTable("hotConfig", csv)!)),
            new Side("CsvHelper 34.0.0, GetString", () => ReadWithCsvHelper(csv)),
            new Side("CsvHelper 34.0.0, keyed table + read all", () => ReadEveryValue(KeyedTableWithCsvHelper(csv))),
            new Side("Sep 0.17.1, ToString", () => ReadWithSep(csv)),
        ]), goal: 1.5);
        // Allocations come from one extra run of each reader after the timed rounds, so counting
        // them does not disturb the times.
        Console.WriteLine($"  allocated per full read: CSVTable {KiB(() => ReadEveryValue(CSVTable.CreateTable("hotConfig", csv)!))}, " +
            $"CsvHelper {KiB(() => ReadWithCsvHelper(csv))}, Sep {KiB(() => ReadWithSep(csv))}");

        // The table makes a field's string on its first read; its parse alone is a split without field strings.
        Measure.Report("Lazy parse (fields located, no field strings made):", Measure.Sides(rounds, Measure.Memory.Running,
        [
            new Side("CSVTable.CreateTable alone", () => CSVTable.CreateTable("hotConfig", csv)!.DataObjDic.Count),
            new Side("Sep 0.17.1, span of every field", () => SpanReadWithSep(csv)),
        ]));
        Console.WriteLine($"  allocated per parse: CSVTable {KiB(() => CSVTable.CreateTable("hotConfig", csv)!.DataObjDic.Count)}, " +
            $"Sep {KiB(() => SpanReadWithSep(csv))}");

        // Encryption happens once, before the timing, so the sides below measure decryption alone.
        var plain = Encoding.UTF8.GetBytes(ConfigCsv.Generate(10 * 1024));
        var cipher = AesHelper.Encrypt(plain)!;
        // The bare calls must use the helper's own key and IV, or they could not decrypt what
        // AesHelper.Encrypt made.
        var key = Encoding.UTF8.GetBytes(FrameworkSettings.AesKey);
        var iv = Encoding.UTF8.GetBytes(FrameworkSettings.AesIV);
        // Keyed once and shared by every run of the last side, which therefore leaves out the cost
        // of creating and keying an instance; it must live until the measurement ends.
        using var kept = Aes.Create();
        kept.Key = key;
        Console.WriteLine();
        // One decryption is far shorter than a 1 MB parse, so it gets 20 times the rounds: 31
        // become 620.
        Measure.Report($"AES-256-CBC decrypt of {cipher.Length:N0} bytes:", Measure.Sides(rounds * 20, Measure.Memory.Running,
        [
            new Side("AesHelper.Decrypt", () => AesHelper.Decrypt(cipher)!.Length),
            new Side("Aes.Create + DecryptCbc", () =>
            {
                using var aes = Aes.Create();
                aes.Key = key;
                return aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7).Length;
            }),
            new Side("DecryptCbc on a kept Aes", () => kept.DecryptCbc(cipher, iv, PaddingMode.PKCS7).Length),
        ]));
        return 0;
    }

    private static string KiB(Func<int> work) => $"{Measure.Allocated(work) / 1024.0:N0} KiB";

    /// <summary>
    /// Walks every row and value, which makes the table create the field strings that its parse
    /// alone leaves unmade.
    /// </summary>
    private static int ReadEveryValue(CSVTable table)
    {
        var characters = 0L;
        foreach (CSVDataObject row in table)
        {
            foreach (var (_, value) in row)
            {
                characters += value.Length;
            }
        }

        return characters > 0 ? table.DataObjDic.Count : -1;
    }

    private static int ReadWithCsvHelper(string csv)
    {
        // Every field read as a trimmed string, as the table keeps them.
        using var reader = CsvReader.FromText(csv, new CsvReaderOptions { HasHeader = false, Separator = ',', TrimWhitespace = true });
        var records = 0;
        var characters = 0L;
        // The header line passes through this loop like any other, so a header and 3 rows give 4.
        while (reader.Read())
        {
            for (var i = 0; i < reader.FieldCount; i++)
            {
                characters += reader.GetString(i).Length;
            }

            records++;
        }

        return characters > 0 ? records : -1;
    }

    /// <summary>
    /// The table CSVTable builds, built from CsvHelper's fields: rows by their first field in file order
    /// (the first of an ID kept), each a map of trimmed header key to trimmed value (the first of a key kept).
    /// </summary>
    private static OrderedDictionary<string, Dictionary<string, string>> KeyedTableWithCsvHelper(string csv)
    {
        using var reader = CsvReader.FromText(csv, new CsvReaderOptions { HasHeader = false, Separator = ',', TrimWhitespace = true });
        var table = new OrderedDictionary<string, Dictionary<string, string>>();
        string[]? header = null;
        while (reader.Read())
        {
            // The first record supplies the keys for all later rows and is not stored; a text
            // without records leaves the table empty.
            if (header == null)
            {
                header = new string[reader.FieldCount];
                for (var i = 0; i < header.Length; i++)
                {
                    header[i] = reader.GetString(i);
                }

                continue;
            }

            var row = new Dictionary<string, string>(header.Length);
            // Rows may differ in length from the header: with 6 header fields, a row of 4 gets 4
            // entries, and a row of 8 loses its last 2.
            var count = Math.Min(reader.FieldCount, header.Length);
            for (var i = 0; i < count; i++)
            {
                row.TryAdd(header[i], reader.GetString(i));
            }

            table.TryAdd(reader.GetString(0), row);
        }

        return table;
    }

    /// <summary>
    /// Counterpart of the CSVTable overload, so both keyed tables are read to the end in the same
    /// way.
    /// </summary>
    private static int ReadEveryValue(OrderedDictionary<string, Dictionary<string, string>> table)
    {
        var characters = 0L;
        foreach (var (_, row) in table)
        {
            foreach (var (_, value) in row)
            {
                characters += value.Length;
            }
        }

        return characters > 0 ? table.Count : -1;
    }

    /// <summary>
    /// Unescaping and trimming match the work of the other parsers, and rows with differing column
    /// counts are accepted instead of throwing. The caller disposes the reader.
    /// </summary>
    private static SepReader OpenSep(string csv) =>
        Sep.New(',').Reader(o => o with { HasHeader = false, Unescape = true, Trim = SepTrim.All, DisableColCountCheck = true }).FromText(csv);

    private static int ReadWithSep(string csv)
    {
        using var reader = OpenSep(csv);
        var records = 0;
        var characters = 0L;
        foreach (var row in reader)
        {
            for (var i = 0; i < row.ColCount; i++)
            {
                characters += row[i].ToString().Length;
            }

            records++;
        }

        return characters > 0 ? records : -1;
    }

    /// <summary>
    /// Same loop as ReadWithSep, but it takes only each field's span, so no string is made per
    /// field.
    /// </summary>
    private static int SpanReadWithSep(string csv)
    {
        using var reader = OpenSep(csv);
        var records = 0;
        var characters = 0L;
        foreach (var row in reader)
        {
            for (var i = 0; i < row.ColCount; i++)
            {
                characters += row[i].Span.Length;
            }

            records++;
        }

        return characters > 0 ? records : -1;
    }
}
