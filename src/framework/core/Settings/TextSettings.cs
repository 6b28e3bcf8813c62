using System.Reflection;
using System.Text.Json;

namespace QVGameFramework.Core;

/// <summary>
/// A set of named text settings whose shipped defaults are a JSON object of texts embedded in an
/// assembly; overrides come at run time through <see cref="Apply"/> or <see cref="Set"/>. Readers look a
/// value up on every use, so an override takes effect at once. Thread-safe.
/// </summary>
public sealed class TextSettings
{
    private readonly object writeLock = new();
    private readonly string owner;
    private readonly string ownerTitle;
    private readonly IReadOnlyDictionary<string, string> defaults;
    private volatile Dictionary<string, string> current;

    /// <param name="assembly">The assembly that embeds the defaults.</param>
    /// <param name="resourceName">The logical name of the embedded JSON object.</param>
    /// <param name="owner">Who the settings belong to, for messages ("framework", "launcher").</param>
    public TextSettings(Assembly assembly, string resourceName, string owner)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentException.ThrowIfNullOrEmpty(resourceName);
        ArgumentException.ThrowIfNullOrEmpty(owner);
        this.owner = owner;
        ownerTitle = char.ToUpperInvariant(owner[0]) + owner[1..];
        defaults = LoadDefaults(assembly, resourceName);
        current = new Dictionary<string, string>(defaults, StringComparer.Ordinal);
    }

    /// <summary>Every known setting name, in the order of the shipped defaults.</summary>
    public IReadOnlyCollection<string> Names => defaults.Keys.ToArray();

    /// <summary>The current value of a setting.</summary>
    public string Get(string name)
    {
        if (current.TryGetValue(name ?? throw new ArgumentNullException(nameof(name)), out var value))
        {
            return value;
        }

        throw new KeyNotFoundException(UnknownNameMessage(name));
    }

    /// <summary>Overrides one setting until the next <see cref="Reset"/>.</summary>
    public void Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value, nameof(value));
        lock (writeLock)
        {
            CheckKnown(name);
            var next = new Dictionary<string, string>(current, StringComparer.Ordinal);
            next[name] = value;
            current = next;
        }
    }

    /// <summary>
    /// Overrides the settings named in a JSON object of text values. Names it does not mention keep their
    /// values. Nothing changes when the text is refused.
    /// </summary>
    /// <exception cref="FormatException">The text is no JSON object of texts, or names an unknown setting.</exception>
    public void Apply(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var overrides = ParseObject(json, "the given settings text");
        lock (writeLock)
        {
            foreach (var name in overrides.Keys)
            {
                // A name in the text is no argument of the caller's: the text is refused as such.
                if (!defaults.ContainsKey(name))
                {
                    throw new FormatException(UnknownNameMessage(name));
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

    /// <summary>Back to the shipped defaults.</summary>
    public void Reset()
    {
        lock (writeLock)
        {
            current = new Dictionary<string, string>(defaults, StringComparer.Ordinal);
        }
    }

    private void CheckKnown(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!defaults.ContainsKey(name))
        {
            throw new ArgumentException(UnknownNameMessage(name), nameof(name));
        }
    }

    private string UnknownNameMessage(string name) =>
        $"'{name}' is not a {owner} setting. Known settings: {string.Join(", ", defaults.Keys)}.";

    private IReadOnlyDictionary<string, string> LoadDefaults(Assembly assembly, string resourceName)
    {
        using var stream = assembly.GetManifestResourceStream(resourceName)
            ?? throw new InvalidOperationException($"The {owner} is missing its embedded {resourceName}.");
        using var reader = new StreamReader(stream);
        return ParseObject(reader.ReadToEnd(), resourceName);
    }

    private Dictionary<string, string> ParseObject(string json, string source)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"{ownerTitle} settings in {source} must be a JSON object of texts.");
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    throw new FormatException(
                        $"{ownerTitle} setting '{property.Name}' in {source} must be a JSON text, not {property.Value.ValueKind}.");
                }

                values[property.Name] = property.Value.GetString()!;
            }
        }
        catch (JsonException e)
        {
            throw new FormatException($"{ownerTitle} settings in {source} are not valid JSON: {e.Message}", e);
        }

        return values;
    }
}
