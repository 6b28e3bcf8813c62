using System.Text.Json;

namespace QUARVEL.HotUpdate;

/// <summary>
/// Named text settings of the launcher (keys and the like). Defaults ship inside the launcher as
/// the embedded "LauncherSettings.json"; the player overrides them at run time from its own settings
/// with <see cref="Apply"/> or <see cref="Set"/>. Readers look a value up on every use, so an
/// override takes effect at once. Thread-safe.
/// </summary>
public static class LauncherSettings
{
    /// <summary>
    /// The key the game's code assemblies are scrambled with, packaged and downloaded alike: ASCII
    /// characters whose UTF-8 bytes are the key, the same as the build used.
    /// </summary>
    public const string AssemblyKeyName = "AssemblyKey";

    private const string DefaultsResourceName = "LauncherSettings.json";

    private static readonly object WriteLock = new();
    private static readonly IReadOnlyDictionary<string, string> Defaults = LoadDefaults();
    private static volatile Dictionary<string, string> current = new(Defaults, StringComparer.Ordinal);

    public static string AssemblyKey => Get(AssemblyKeyName);

    /// <summary>Every known setting name, in the order of the shipped defaults.</summary>
    public static IReadOnlyCollection<string> Names => Defaults.Keys.ToArray();

    /// <summary>The current value of a setting.</summary>
    public static string Get(string name)
    {
        if (current.TryGetValue(name ?? throw new ArgumentNullException(nameof(name)), out var value))
        {
            return value;
        }

        throw new KeyNotFoundException(UnknownNameMessage(name));
    }

    /// <summary>Overrides one setting until the next <see cref="Reset"/>.</summary>
    public static void Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value, nameof(value));
        lock (WriteLock)
        {
            CheckKnown(name);
            var next = new Dictionary<string, string>(current, StringComparer.Ordinal);
            next[name] = value;
            current = next;
        }
    }

    /// <summary>
    /// Overrides the settings named in a JSON object of text values, for example the launcher part of
    /// the player's settings file. Names it does not mention keep their values. Nothing changes when
    /// the text is refused.
    /// </summary>
    public static void Apply(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var overrides = ParseObject(json, "the given settings text");
        lock (WriteLock)
        {
            foreach (var name in overrides.Keys)
            {
                CheckKnown(name);
            }

            var next = new Dictionary<string, string>(current, StringComparer.Ordinal);
            foreach (var (name, value) in overrides)
            {
                next[name] = value;
            }

            current = next;
        }
    }

    /// <summary>Back to the shipped defaults.</summary>
    public static void Reset()
    {
        lock (WriteLock)
        {
            current = new Dictionary<string, string>(Defaults, StringComparer.Ordinal);
        }
    }

    private static void CheckKnown(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Defaults.ContainsKey(name))
        {
            throw new ArgumentException(UnknownNameMessage(name), nameof(name));
        }
    }

    private static string UnknownNameMessage(string name) =>
        $"'{name}' is not a launcher setting. Known settings: {string.Join(", ", Defaults.Keys)}.";

    private static IReadOnlyDictionary<string, string> LoadDefaults()
    {
        var assembly = typeof(LauncherSettings).Assembly;
        using var stream = assembly.GetManifestResourceStream(DefaultsResourceName)
            ?? throw new InvalidOperationException($"The launcher is missing its embedded {DefaultsResourceName}.");
        using var reader = new StreamReader(stream);
        return ParseObject(reader.ReadToEnd(), DefaultsResourceName);
    }

    private static Dictionary<string, string> ParseObject(string json, string source)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"Launcher settings in {source} must be a JSON object of texts.");
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    throw new FormatException(
                        $"Launcher setting '{property.Name}' in {source} must be a JSON text, not {property.Value.ValueKind}.");
                }

                values[property.Name] = property.Value.GetString()!;
            }
        }
        catch (JsonException e)
        {
            throw new FormatException($"Launcher settings in {source} are not valid JSON: {e.Message}", e);
        }

        return values;
    }
}
