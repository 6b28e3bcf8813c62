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
        var positional = new List<string>();
        string? key = null;
        var length = BundleScrambler.DefaultLength;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--scramble-key" when i + 1 < args.Count:
                    key = args[++i];
                    break;
                case "--scramble-bytes" when i + 1 < args.Count && int.TryParse(args[i + 1], out var n) && n >= 0:
                    length = n;
                    i++;
                    break;
                case "-h" or "--help":
                    output.WriteLine(Usage);
                    return 0;
                case var option when option.StartsWith("--", StringComparison.Ordinal):
                    errors.WriteLine($"BundleBuilder: bad or incomplete option '{option}'.");
                    errors.WriteLine(Usage);
                    return 2;
                default:
                    positional.Add(args[i]);
                    break;
            }
        }

        if (positional.Count != 2)
        {
            errors.WriteLine(Usage);
            return 2;
        }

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
