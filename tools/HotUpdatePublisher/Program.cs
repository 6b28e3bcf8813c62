using System.Globalization;
using HotUpdatePublish;
using Tools.Shared;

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
        var commandLine = ToolCommandLine.Read("HotUpdatePublisher", Usage, args, 2,
            new Dictionary<string, Func<string, bool>>
            {
                ["--origin"] = _ => true,
                ["--name"] = _ => true,
                ["--key"] = _ => true,
                ["--tester-dll"] = _ => true,
                ["--country"] = IsCountryList,
                ["--version"] = value => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _),
                ["--percent"] = value => int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _),
            },
            ["--next-use"], output, errors, out var exitCode);
        if (commandLine == null)
        {
            return exitCode;
        }

        var positional = commandLine.Positional;
        var origin = commandLine.Value("--origin");
        if (origin == null)
        {
            errors.WriteLine(Usage);
            return 2;
        }

        var name = commandLine.Value("--name");
        var key = commandLine.Value("--key");
        var testerDll = commandLine.Value("--tester-dll");
        var country = commandLine.Value("--country") ?? "ALL";
        var percent = commandLine.Value("--percent") is { } p ? int.Parse(p, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) : 100;
        int? version = commandLine.Value("--version") is { } v ? int.Parse(v, NumberStyles.None, CultureInfo.InvariantCulture) : null;
        var nextUse = commandLine.Has("--next-use");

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
