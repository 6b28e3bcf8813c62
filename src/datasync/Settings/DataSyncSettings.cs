using Engine.Settings;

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

    private static readonly TextSettings Settings =
        new(typeof(DataSyncSettings).Assembly, "DataSyncSettings.json", "datasync");

    /// <summary>The value of the "Token" header of every sync request.</summary>
    public static string Token => Get(TokenName);

    /// <summary>Seconds one sync request may take before it counts as failed.</summary>
    public static int RequestTimeoutSeconds => (int)Settings.PositiveNumber(RequestTimeoutSecondsName, int.MaxValue);

    /// <summary>The player-data server's base addresses for the game, from the "ServerUrls" setting (separated by ",").</summary>
    public static IReadOnlyList<string> ServerUrls =>
        Get(ServerUrlsName).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Hosts besides loopback that the sync may send its token and data to over plain http, from the
    /// "PlainHttpHosts" setting (host names or addresses without port, separated by ","; empty by default).
    /// </summary>
    public static IReadOnlyList<string> PlainHttpHosts =>
        Get(PlainHttpHostsName).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Every known setting name, in the order of the shipped defaults.</summary>
    public static IReadOnlyCollection<string> Names => Settings.Names;

    /// <summary>The current value of a setting.</summary>
    public static string Get(string name) => Settings.Get(name);

    /// <summary>Overrides one setting until the next <see cref="Reset"/>.</summary>
    public static void Set(string name, string value) => Settings.Set(name, value);

    /// <summary>Overrides the settings named in a JSON object of texts; nothing changes when the text is refused.</summary>
    public static void Apply(string json) => Settings.Apply(json);

    /// <summary>Back to the shipped defaults.</summary>
    public static void Reset() => Settings.Reset();

    /// <summary>Checks the settings that are not free text.</summary>
    /// <exception cref="FormatException">A setting does not have its form.</exception>
    public static void Validate()
    {
        Settings.NonEmpty(TokenName);
        _ = RequestTimeoutSeconds;
        foreach (var host in PlainHttpHosts)
        {
            if (Uri.CheckHostName(host.Trim('[', ']')) == UriHostNameType.Unknown)
            {
                throw Settings.Refused(PlainHttpHostsName, "must name hosts without scheme or port", host);
            }
        }
    }
}
