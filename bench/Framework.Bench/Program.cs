using Bench.Shared;
using System.Security.Cryptography;
using System.Text;
using CsvHelper;
using QVGameFramework.Core;
using QVGameFramework.CSV;

namespace Framework.Bench;

/// <summary>
/// Table parser against CsvHelper on a 1 MB configuration-shaped CSV, and the AES helper against a
/// bare AES call on a 10 KB table. Prints medians and ratios; run in Release:
/// dotnet run -c Release --project bench/Framework.Bench [iterations]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var iterations = args.Length > 0 ? int.Parse(args[0]) : 31;
        Engine.Logging.Log.SetSinks();

        var csv = ConfigCsv.Generate(1024 * 1024);
        var rows = CSVTable.CreateTable("hotConfig", csv)!.DataObjDic.Count;
        var records = ReadWithCsvHelper(csv);
        Console.WriteLine($"CSV: {Encoding.UTF8.GetByteCount(csv):N0} bytes, {rows:N0} rows (CsvHelper read {records - 1:N0} records + header)");
        if (records - 1 != rows)
        {
            Console.Error.WriteLine("The two parsers disagree on the number of records.");
            return 1;
        }

        var (table, helper) = Measure.Pair(iterations,
            () => CSVTable.CreateTable("hotConfig", csv)!.DataObjDic.Count,
            () => ReadWithCsvHelper(csv));
        Report("CSVTable.CreateTable", table, "CsvHelper 34.0.0", helper);
        // The table makes a value's text on its first read; reading every value once shows the whole cost.
        var (tableRead, helperAgain) = Measure.Pair(iterations, () => ReadEveryValue(CSVTable.CreateTable("hotConfig", csv)!), () => ReadWithCsvHelper(csv));
        Report("CreateTable+read all", tableRead, "CsvHelper 34.0.0", helperAgain);
        Console.WriteLine($"  allocated per parse: CSVTable {Measure.Allocated(() => CSVTable.CreateTable("hotConfig", csv)!.DataObjDic.Count) / 1024.0:N0} KiB, " +
            $"CsvHelper {Measure.Allocated(() => ReadWithCsvHelper(csv)) / 1024.0:N0} KiB");

        var plain = Encoding.UTF8.GetBytes(ConfigCsv.Generate(10 * 1024));
        var cipher = AesHelper.Encrypt(plain)!;
        var key = Encoding.UTF8.GetBytes(FrameworkSettings.AesKey);
        var iv = Encoding.UTF8.GetBytes(FrameworkSettings.AesIV);
        using var reused = Aes.Create();
        reused.Key = key;
        var aesIterations = iterations * 20;
        var (framework, bare) = Measure.Pair(aesIterations,
            () => AesHelper.Decrypt(cipher)!.Length,
            () =>
            {
                using var aes = Aes.Create();
                aes.Key = key;
                return aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7).Length;
            });
        Console.WriteLine();
        Console.WriteLine($"AES-256-CBC decrypt of {cipher.Length:N0} bytes:");
        Report("AesHelper.Decrypt", framework, "Aes.Create + DecryptCbc", bare);
        var (_, kept) = Measure.Pair(aesIterations,
            () => AesHelper.Decrypt(cipher)!.Length,
            () => reused.DecryptCbc(cipher, iv, PaddingMode.PKCS7).Length);
        Report("AesHelper.Decrypt", framework, "DecryptCbc on a kept Aes", kept);
        return 0;
    }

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

    private static void Report(string name, TimeSpan time, string baselineName, TimeSpan baseline) =>
        Console.WriteLine(
            $"  {name,-22} {time.TotalMilliseconds,9:F3} ms   {baselineName,-26} {baseline.TotalMilliseconds,9:F3} ms   ratio {time / baseline:F2}x");
}
