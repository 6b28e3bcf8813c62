using System.Text.Json;

namespace DevServer;

/// <summary>
/// Shipped defaults of the dev services' settings, read from the embedded "DevServerSettings.json",
/// so that no token is written in code. <see cref="DevServerOptions"/> starts from these values.
/// </summary>
public static class DevServerSettings
{
    private const string ResourceName = "DevServerSettings.json";

    private static readonly Lazy<IReadOnlyDictionary<string, string>> Defaults = new(Load);

    /// <summary>The token the configuration service expects in its "Token" header by default.</summary>
    public static string ConfigToken => Get("ConfigToken");

    /// <summary>The token the player-data server expects in its "Token" header by default.</summary>
    public static string PlayerDataToken => Get("PlayerDataToken");

    private static string Get(string name) =>
        Defaults.Value.TryGetValue(name, out var value)
            ? value
            : throw new InvalidOperationException($"{ResourceName} has no setting '{name}'.");

    private static IReadOnlyDictionary<string, string> Load()
    {
        using var stream = typeof(DevServerSettings).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The dev server is missing its embedded {ResourceName}.");
        return JsonSerializer.Deserialize<Dictionary<string, string>>(stream)
            ?? throw new InvalidOperationException($"{ResourceName} must be a JSON object of texts.");
    }
}
