using System.Globalization;

namespace HotUpdatePublisher;

/// <summary>
/// HotUpdatePublisher ASSEMBLY.dll CDN-FOLDER --origin URL [options]
/// Packages the build into the CDN folder and writes the hot-update configuration rows.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: HotUpdatePublisher ASSEMBLY.dll CDN-FOLDER --origin URL [--name NAME] [--version V] [--key KEY]\n" +
        "                          [--country CODES] [--percent P] [--next-use] [--tester-dll TESTER.dll]\n" +
        "  Writes the scrambled assembly, its archive and the configuration under CDN-FOLDER/prod/hotfix_android.\n" +
        "  URL is the CDN origin the rows' download addresses start with. --country (ALL, the default, or\n" +
        "  upper-case region codes joined by '#', such as US#CA), --percent\n" +
        "  (default 100) and --next-use shape the normal row; --tester-dll adds a tester row for every country.\n" +
        "  NAME and V default to the assembly's name and the launcher's expected version; KEY to the launcher's key.";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    // The launcher compares region codes exactly and knows "ALL" in capitals only: "us" would match no device.
    private static bool IsCountryList(string value) =>
        value.Split('#').All(code => code.Length > 0 && code.All(c => char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c)));

    /// <summary>Runs the tool; 0 on success, 1 when publishing failed, 2 for bad arguments.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var positional = new List<string>();
        string? origin = null, name = null, key = null, testerDll = null;
        int? version = null;
        var country = "ALL";
        var percent = 100;
        var nextUse = false;
        for (var i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--origin" when value != null:
                    origin = value;
                    i++;
                    break;
                case "--name" when value != null:
                    name = value;
                    i++;
                    break;
                case "--key" when value != null:
                    key = value;
                    i++;
                    break;
                case "--tester-dll" when value != null:
                    testerDll = value;
                    i++;
                    break;
                case "--country" when value != null && IsCountryList(value):
                    country = value;
                    i++;
                    break;
                case "--version" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var v):
                    version = v;
                    i++;
                    break;
                case "--percent" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p):
                    percent = p;
                    i++;
                    break;
                case "--next-use":
                    nextUse = true;
                    break;
                case "-h" or "--help":
                    output.WriteLine(Usage);
                    return 0;
                case var option when option.StartsWith("--", StringComparison.Ordinal):
                    errors.WriteLine($"HotUpdatePublisher: bad or incomplete option '{option}'.");
                    errors.WriteLine(Usage);
                    return 2;
                default:
                    positional.Add(args[i]);
                    break;
            }
        }

        if (positional.Count != 2 || origin == null)
        {
            errors.WriteLine(Usage);
            return 2;
        }

        var releases = new List<HotUpdateRelease>
        {
            new() { AssemblyPath = positional[0], Country = country, Percent = percent, NextUse = nextUse },
        };
        if (testerDll != null)
        {
            releases.Add(new HotUpdateRelease { AssemblyPath = testerDll, Tester = true });
        }

        try
        {
            var result = HotUpdatePublication.Publish(new PublishOptions
            {
                CdnRoot = positional[1],
                DownloadOrigin = origin,
                AssemblyName = name,
                Version = version,
                Key = key,
                Releases = releases,
            });
            foreach (var row in result.Rows)
            {
                output.WriteLine($"row      {row.RowKey} -> {row.Url}");
                output.WriteLine($"sha512   {row.Sha512}");
            }

            output.WriteLine($"config   {result.ConfigPath}");
            return 0;
        }
        catch (PublishException e)
        {
            errors.WriteLine($"HotUpdatePublisher: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"HotUpdatePublisher: cannot publish into {positional[1]}: {e.Message}");
            return 1;
        }
    }
}
