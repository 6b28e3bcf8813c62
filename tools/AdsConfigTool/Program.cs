using System.Text.Json;
using Engine.Logging;
using Tools.Shared;

namespace AdsConfigTool;

/// <summary>AdsConfigTool RULES.csv OUTPUT [--settings PlayerSettings.json]: encrypts a rule table for the ad policy.</summary>
public static class Program
{
    private const string Usage =
        "usage: AdsConfigTool RULES.csv OUTPUT [--settings PlayerSettings.json]\n" +
        "  Encrypts the CSV rule table into OUTPUT with the framework's AES key and IV: the shipped defaults,\n" +
        "  or those of the \"framework\" object of the given player settings file. A table whose header lacks a\n" +
        "  column the ad policy reads or names one it does not know, or whose whole-number cells are not whole\n" +
        "  numbers, is refused (exit code 1) with its line and column.";

    private const int MaxProblemsShown = 20;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the tool; 0 on success, 1 when the table cannot be made, 2 for bad arguments.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var commandLine = ToolCommandLine.Read("AdsConfigTool", Usage, args, 2,
            new Dictionary<string, Func<string, bool>> { ["--settings"] = _ => true }, [], output, errors, out var exitCode);
        if (commandLine == null)
        {
            return exitCode;
        }

        var positional = commandLine.Positional;
        var settingsPath = commandLine.Value("--settings");

        // The framework reports its own refusals on the engine log; the tool says them on its error output.
        var log = new MemoryLogSink();
        var previousSinks = Log.Sinks;
        Log.SetSinks(log);
        try
        {
            if (settingsPath != null)
            {
                AdsConfigFile.ApplySettingsFile(settingsPath);
            }

            var text = File.ReadAllText(positional[0]);
            var problems = AdsConfigFile.FindProblems(text);
            if (problems.Count > 0)
            {
                // Bytes that are no table at all would give a line per cell; the first ones tell enough.
                foreach (var problem in problems.Take(MaxProblemsShown))
                {
                    errors.WriteLine($"AdsConfigTool: {positional[0]}: {problem}");
                }

                if (problems.Count > MaxProblemsShown)
                {
                    errors.WriteLine($"AdsConfigTool: {positional[0]}: and {problems.Count - MaxProblemsShown} more.");
                }

                errors.WriteLine("AdsConfigTool: the ad policy could not use this table; nothing was written.");
                return 1;
            }

            var encrypted = AdsConfigFile.Encrypt(text);
            File.WriteAllBytes(positional[1], encrypted);
            output.WriteLine($"AdsConfigTool: wrote {encrypted.Length} bytes to {positional[1]}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or JsonException
                                       or ArgumentException or InvalidOperationException)
        {
            foreach (var line in log.MessagesAt(LogLevel.Error))
            {
                errors.WriteLine("AdsConfigTool: " + line);
            }

            errors.WriteLine("AdsConfigTool: " + e.Message);
            return 1;
        }
        finally
        {
            Log.SetSinks(previousSinks.ToArray());
        }
    }
}
