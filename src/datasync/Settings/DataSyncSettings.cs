using System.Globalization;
using Newtonsoft.Json;

namespace Qv.Utils.DataSync;

/// <summary>
/// Named text settings of the sync: the server's token, the time-out of each request and the server
/// addresses the game is handed. Defaults ship inside the library as the embedded "DataSyncSettings.json";
/// the player overrides them with <see cref="Apply"/> or <see cref="Set"/>. Readers look a value up on
/// every use. Thread-safe.
/// </summary>
public static class DataSyncSettings
{
    public const string TokenName = "Token";
    public const string RequestTimeoutSecondsName = "RequestTimeoutSeconds";
    public const string ServerUrlsName = "ServerUrls";
    public const string PlainHttpHostsName = "PlainHttpHosts";

    private const string ResourceName = "DataSyncSettings.json";

    private static readonly IReadOnlyDictionary<string, string> Defaults = Load();
    private static readonly object WriteLock = new();
    private static volatile Dictionary<string, string> current = new(Defaults, StringComparer.Ordinal);

    /// <summary>The value of the "Token" header of every sync request.</summary>
    public static string Token => Get(TokenName);

    /// <summary>Seconds one sync request may take before it counts as failed.</summary>
    public static int RequestTimeoutSeconds =>
        int.TryParse(Get(RequestTimeoutSecondsName), NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) && seconds > 0
            ? seconds
            : throw new FormatException($"Sync setting {RequestTimeoutSecondsName} must be a whole number of seconds above 0, not '{Get(RequestTimeoutSecondsName)}'.");

    /// <summary>The player-data server's base addresses for the game, from the "ServerUrls" setting (separated by ",").</summary>
    public static IReadOnlyList<string> ServerUrls =>
        Get(ServerUrlsName).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Hosts besides loopback that the sync may send its token and data to over plain http, from the
    /// "PlainHttpHosts" setting (host names or addresses without port, separated by ","; empty by default).
    /// </summary>
    public static IReadOnlyList<string> PlainHttpHosts =>
        Get(PlainHttpHostsName).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Every known setting name.</summary>
    public static IReadOnlyCollection<string> Names => Defaults.Keys.ToArray();

    public static string Get(string name) =>
        current.TryGetValue(name ?? throw new ArgumentNullException(nameof(name)), out var value)
            ? value
            : throw new KeyNotFoundException(UnknownName(name));

    /// <summary>Overrides one setting until the next <see cref="Reset"/>.</summary>
    public static void Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Apply(new Dictionary<string, string> { [name] = value });
    }

    /// <summary>Overrides the settings named in a JSON object of texts; nothing changes when the text is refused.</summary>
    public static void Apply(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Dictionary<string, string>? overrides;
        try
        {
            overrides = JsonConvert.DeserializeObject<Dictionary<string, string>>(json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"The sync settings must be a JSON object of texts: {e.Message}", e);
        }

        Apply(overrides ?? throw new FormatException("The sync settings must be a JSON object of texts, not null."));
    }

    /// <summary>Back to the shipped defaults.</summary>
    public static void Reset()
    {
        lock (WriteLock)
        {
            current = new Dictionary<string, string>(Defaults, StringComparer.Ordinal);
        }
    }

    /// <summary>Checks the settings that are not free text.</summary>
    /// <exception cref="FormatException">A setting does not have its form.</exception>
    public static void Validate()
    {
        if (Token.Length == 0)
        {
            throw new FormatException($"Sync setting {TokenName} must not be empty.");
        }

        _ = RequestTimeoutSeconds;
        foreach (var host in PlainHttpHosts)
        {
            if (Uri.CheckHostName(host.Trim('[', ']')) == UriHostNameType.Unknown)
            {
                throw new FormatException($"Sync setting {PlainHttpHostsName} must name hosts without scheme or port, not '{host}'.");
            }
        }
    }

    private static void Apply(IReadOnlyDictionary<string, string> overrides)
    {
        lock (WriteLock)
        {
            foreach (var (name, value) in overrides)
            {
                if (!Defaults.ContainsKey(name))
                {
                    throw new ArgumentException(UnknownName(name), nameof(overrides));
                }

                if (value == null)
                {
                    throw new FormatException($"Sync setting {name} must be a text, not null.");
                }
            }

            var next = new Dictionary<string, string>(current, StringComparer.Ordinal);
            foreach (var (name, value) in overrides)
            {
                next[name] = value;
            }

            current = next;
        }
    }

    private static string UnknownName(string name) =>
        $"Unknown sync setting '{name}'; the settings are {string.Join(", ", Defaults.Keys)}.";

    private static IReadOnlyDictionary<string, string> Load()
    {
        using var stream = typeof(DataSyncSettings).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The sync library is missing its embedded {ResourceName}.");
        using var reader = new StreamReader(stream);
        return JsonConvert.DeserializeObject<Dictionary<string, string>>(reader.ReadToEnd())
            ?? throw new InvalidOperationException($"{ResourceName} must be a JSON object of texts.");
    }
}
