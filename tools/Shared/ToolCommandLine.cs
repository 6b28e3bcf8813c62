namespace Tools.Shared;

/// <summary>
/// The command line of a build tool: positional arguments and "--" options, each option either taking
/// the next argument as its value (when the option's check accepts it) or standing alone as a flag.
/// "-h" or "--help" prints the usage; an unknown option, or one whose value is missing or refused,
/// ends the run with exit code 2. Each tool links this file into its own program.
/// </summary>
internal sealed class ToolCommandLine
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> flags = new(StringComparer.Ordinal);
    private readonly List<string> positional = new();

    private ToolCommandLine()
    {
    }

    public IReadOnlyList<string> Positional => positional;

    /// <summary>The value given last for an option, or null when it was not given.</summary>
    public string? Value(string option) => values.GetValueOrDefault(option);

    public bool Has(string flag) => flags.Contains(flag);

    /// <summary>
    /// Reads the arguments in order. Null when the run ends here, with <paramref name="exitCode"/> 0 after
    /// the usage was asked for (written to <paramref name="output"/>) and 2 for a bad command line (said on
    /// <paramref name="errors"/> with the usage), also when there are not exactly
    /// <paramref name="positionalCount"/> positional arguments.
    /// </summary>
    /// <param name="valueOptions">Options that take a value, each with the check its value must pass.</param>
    /// <param name="flagOptions">Options that take no value.</param>
    public static ToolCommandLine? Read(string tool, string usage, IReadOnlyList<string> args, int positionalCount,
        IReadOnlyDictionary<string, Func<string, bool>> valueOptions, IReadOnlyCollection<string> flagOptions,
        TextWriter output, TextWriter errors, out int exitCode)
    {
        var line = new ToolCommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var argument = args[i];
            if (valueOptions.TryGetValue(argument, out var accepts) && i + 1 < args.Count && accepts(args[i + 1]))
            {
                line.values[argument] = args[++i];
            }
            else if (flagOptions.Contains(argument))
            {
                line.flags.Add(argument);
            }
            else if (argument is "-h" or "--help")
            {
                output.WriteLine(usage);
                exitCode = 0;
                return null;
            }
            else if (argument.StartsWith("--", StringComparison.Ordinal))
            {
                errors.WriteLine($"{tool}: bad or incomplete option '{argument}'.");
                errors.WriteLine(usage);
                exitCode = 2;
                return null;
            }
            else
            {
                line.positional.Add(argument);
            }
        }

        if (line.positional.Count != positionalCount)
        {
            errors.WriteLine(usage);
            exitCode = 2;
            return null;
        }

        exitCode = 0;
        return line;
    }
}
