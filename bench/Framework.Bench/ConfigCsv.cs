using System.Text;

namespace Framework.Bench;

/// <summary>
/// A hot-update configuration of a given size: a row per assembly and version (and tester rows),
/// with the columns the launcher reads: Country, Percent, NextUse, SHA (128 hex digits) and Url.
/// </summary>
public static class ConfigCsv
{
    private static readonly string[] Countries = ["ALL", "", "US#DE#FR", "JP#KR", "BR#MX#AR#CL", "ALL"];

    public static string Generate(int approximateBytes)
    {
        var random = new Random(42);
        var text = new StringBuilder(approximateBytes + 512);
        text.Append("Key,Country,Percent,NextUse,SHA,Url\r\n");
        var hash = new byte[64];
        for (var row = 0; text.Length < approximateBytes; row++)
        {
            var assembly = "Assembly" + (row % 12);
            var version = row / 12;
            var key = assembly + "_" + version + (row % 10 == 9 ? "_QVWL" : "");
            random.NextBytes(hash);
            text.Append(key).Append(',')
                .Append(Countries[row % Countries.Length]).Append(',')
                .Append(random.Next(0, 101)).Append(',')
                .Append(row % 3 == 0 ? 1 : 0).Append(',')
                .Append(Convert.ToHexStringLower(hash)).Append(',')
                .Append("https://cdn.example.test/prod/hotfix_android/").Append(assembly).Append('_').Append(version).Append(".zip")
                .Append("\r\n");
        }

        return text.ToString();
    }
}
