using Engine.App;

namespace Player;

/// <summary>The player's command line.</summary>
public sealed class PlayerOptions
{
    public const string Usage =
        "usage: player [--headless] [--frames N] [--screenshot FILE] [--language NAME] [--platform desktop|android] [--data-dir DIR] [--cdn URL | --cdn-rate BYTES]";

    /// <summary>Run without a window: frames are stepped in real time and nothing is drawn.</summary>
    public bool Headless { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window closes (or the process is stopped).</summary>
    public int? Frames { get; init; }

    /// <summary>PNG file written from the last frame.</summary>
    public string? ScreenshotPath { get; init; }

    public SystemLanguage Language { get; init; } = SystemLanguage.English;

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    /// <summary>Folder of the app's data; null means ".appdata" in the current directory.</summary>
    public string? DataDirectory { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Origin of the CDN to use instead of the embedded dev services ("https://cdn.example.com"); null starts them.</summary>
    public string? CdnUrl { get; init; }

    /// <summary>Bytes a second the embedded dev CDN sends at most; 0 for no limit, null for a pace that keeps the download visible.</summary>
    public long? CdnRate { get; init; }

    /// <summary>The data folder as an absolute path.</summary>
    public string DataRoot(string currentDirectory) =>
        Path.GetFullPath(DataDirectory ?? ".appdata", currentDirectory);

    /// <summary>Reads the command line; options may be given as "--name value" or "--name=value".</summary>
    /// <exception cref="PlayerOptionsException">An unknown option, a missing or bad value, or a conflict.</exception>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        bool headless = false, help = false;
        int? frames = null;
        string? screenshot = null, dataDirectory = null, cdnUrl = null;
        long? cdnRate = null;
        var language = SystemLanguage.English;
        var platform = RuntimePlatform.Desktop;
        var seen = new HashSet<string>();

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var equals = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                inlineValue = arg[(equals + 1)..];
                arg = arg[..equals];
            }

            if (!seen.Add(arg is "-h" ? "--help" : arg))
            {
                throw new PlayerOptionsException($"{arg} is given more than once.");
            }

            string Value()
            {
                if (inlineValue != null)
                {
                    return inlineValue.Length > 0 ? inlineValue : throw new PlayerOptionsException($"{arg} needs a value.");
                }

                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new PlayerOptionsException($"{arg} needs a value.");
                }

                // An empty argument is most often a variable that was never set; for --data-dir it would
                // quietly mean the current directory.
                return args[++i].Trim().Length > 0
                    ? args[i]
                    : throw new PlayerOptionsException($"{arg} needs a value, got an empty one (an unset variable?).");
            }

            void NoValue()
            {
                if (inlineValue != null)
                {
                    throw new PlayerOptionsException($"{arg} takes no value.");
                }
            }

            switch (arg)
            {
                case "--headless":
                    NoValue();
                    headless = true;
                    break;
                case "--help" or "-h":
                    NoValue();
                    help = true;
                    break;
                case "--frames":
                    frames = ParseFrames(Value());
                    break;
                case "--screenshot":
                    screenshot = Value();
                    break;
                case "--language":
                    language = ParseLanguage(Value());
                    break;
                case "--platform":
                    platform = ParsePlatform(Value());
                    break;
                case "--data-dir":
                    dataDirectory = Value();
                    break;
                case "--cdn":
                    cdnUrl = ParseCdnUrl(Value());
                    break;
                case "--cdn-rate":
                    cdnRate = ParseCdnRate(Value());
                    break;
                default:
                    throw new PlayerOptionsException($"unknown option '{args[i]}'.");
            }
        }

        if (headless && screenshot != null)
        {
            throw new PlayerOptionsException("--screenshot needs a window; it cannot be combined with --headless.");
        }

        if (cdnUrl != null && cdnRate != null)
        {
            throw new PlayerOptionsException("--cdn-rate paces the embedded dev CDN; it cannot be combined with --cdn.");
        }

        return new PlayerOptions
        {
            Headless = headless,
            Frames = frames,
            ScreenshotPath = screenshot,
            Language = language,
            Platform = platform,
            DataDirectory = dataDirectory,
            ShowHelp = help,
            CdnUrl = cdnUrl,
            CdnRate = cdnRate,
        };
    }

    private static int ParseFrames(string value)
    {
        if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var frames)
            || frames <= 0)
        {
            if (value.Length > 0 && value.All(char.IsAsciiDigit) && value.TrimStart('0').Length > 0)
            {
                throw new PlayerOptionsException($"--frames is too large: at most {int.MaxValue}, got '{value}'.");
            }

            throw new PlayerOptionsException($"--frames needs a whole number above zero, got '{value}'.");
        }

        return frames;
    }

    /// <summary>An http or https origin, optionally with a path, without query or fragment; kept without a final "/".</summary>
    private static string ParseCdnUrl(string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            throw new PlayerOptionsException($"--cdn needs an http or https address such as https://cdn.example.com, got '{value}'.");
        }

        return value.TrimEnd('/');
    }

    private static long ParseCdnRate(string value)
    {
        if (!long.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var rate))
        {
            throw new PlayerOptionsException($"--cdn-rate needs a whole number of bytes a second (0 for no limit), got '{value}'.");
        }

        return rate;
    }

    private static SystemLanguage ParseLanguage(string value)
    {
        // Names only: a number would silently pick whatever language has that position.
        if (value.Length > 0 && char.IsLetter(value[0])
            && Enum.TryParse<SystemLanguage>(value, ignoreCase: true, out var language)
            && Enum.IsDefined(language))
        {
            return language;
        }

        throw new PlayerOptionsException(
            $"--language needs a system language name such as English, ChineseSimplified, Japanese or Korean, got '{value}'. "
            + $"Known names: {string.Join(", ", Enum.GetNames<SystemLanguage>())}.");
    }

    private static RuntimePlatform ParsePlatform(string value) => value.ToLowerInvariant() switch
    {
        "desktop" => RuntimePlatform.Desktop,
        "android" => RuntimePlatform.Android,
        _ => throw new PlayerOptionsException($"--platform needs desktop or android, got '{value}'."),
    };
}
