using BundleBuild;
using Tools.Shared;

namespace BundleBuilder;

/// <summary>
/// BundleBuilder DESCRIPTION.json OUTPUT-FOLDER [--scramble-key KEY] [--scramble-bytes N]
/// Writes each described bundle and the manifest bundle (named after OUTPUT-FOLDER) into OUTPUT-FOLDER.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: BundleBuilder DESCRIPTION.json OUTPUT-FOLDER [--scramble-key KEY] [--scramble-bytes N]\n" +
        "  Writes every bundle of the description and the manifest bundle, named after OUTPUT-FOLDER.\n" +
        "  With --scramble-key, the first N bytes (default 50) of each bundle but the manifest are scrambled.";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the tool; 0 on success, 1 when the build failed, 2 for bad arguments.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var commandLine = ToolCommandLine.Read("BundleBuilder", Usage, args, 2,
            new Dictionary<string, Func<string, bool>>
            {
                ["--scramble-key"] = _ => true,
                ["--scramble-bytes"] = value => int.TryParse(value, out var n) && n >= 0,
            },
            [], output, errors, out var exitCode);
        if (commandLine == null)
        {
            return exitCode;
        }

        var positional = commandLine.Positional;
        var key = commandLine.Value("--scramble-key");
        var length = commandLine.Value("--scramble-bytes") is { } bytes ? int.Parse(bytes) : BundleScrambler.DefaultLength;

        try
        {
            var description = BundleDescription.Load(positional[0]);
            var result = AssetBundleBuilder.Build(description, positional[1],
                new BundleBuildOptions { ScrambleKey = key, ScrambleLength = length });
            foreach (var name in result.BuildOrder)
            {
                output.WriteLine($"bundle   {name} -> {result.BundlePaths[name]}{(key != null ? " (scrambled)" : "")}");
            }

            output.WriteLine($"manifest {result.ManifestPath}");
            return 0;
        }
        catch (BundleBuildException e)
        {
            errors.WriteLine($"BundleBuilder: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"BundleBuilder: cannot write the bundles into {positional[1]}: {e.Message}");
            return 1;
        }
    }
}
