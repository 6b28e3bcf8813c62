using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Engine.Logging;

namespace Engine.Settings;

/// <summary>
/// A set of named text settings whose shipped defaults are a JSON object of texts embedded in an
/// assembly; overrides come at run time through <see cref="Apply"/> or <see cref="Set"/>. Readers look a
/// value up on every use, so an override takes effect at once. Every section of settings (launcher,
/// framework, datasync, sdkbridge) loads through this one class, so a mistake in any of them is refused
/// the same way: a <see cref="FormatException"/> whose message names the section, the setting and the fault.
/// Thread-safe.
/// </summary>
public sealed class TextSettings
{
    private readonly object writeLock = new();
    private readonly string section;
    private readonly IReadOnlyDictionary<string, string> defaults;
    private volatile Dictionary<string, string> current;

    /// <param name="assembly">The assembly that embeds the defaults.</param>
    /// <param name="resourceName">The logical name of the embedded JSON object.</param>
    /// <param name="section">The section's name, as the player's settings file names it ("framework", "launcher").</param>
    public TextSettings(Assembly assembly, string resourceName, string section)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentException.ThrowIfNullOrEmpty(resourceName);
        ArgumentException.ThrowIfNullOrEmpty(section);
        this.section = section;
        defaults = LoadDefaults(assembly, resourceName);
        current = new Dictionary<string, string>(defaults, StringComparer.Ordinal);
    }

    /// <summary>Every known setting name, in the order of the shipped defaults.</summary>
    public IReadOnlyCollection<string> Names => defaults.Keys.ToArray();

    /// <summary>The current value of a setting.</summary>
    /// <exception cref="KeyNotFoundException">No such setting.</exception>
    public string Get(string name)
    {
        if (current.TryGetValue(name ?? throw new ArgumentNullException(nameof(name)), out var value))
        {
            return value;
        }

        throw new KeyNotFoundException(UnknownNameMessage(name));
    }

    /// <summary>Overrides one setting until the next <see cref="Reset"/>.</summary>
    /// <exception cref="ArgumentException">No such setting: a fault of the calling code, not of a settings text.</exception>
    public void Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        lock (writeLock)
        {
            if (!defaults.ContainsKey(name))
            {
                throw new ArgumentException(UnknownNameMessage(name), nameof(name));
            }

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
        var overrides = ParseObject(json);
        lock (writeLock)
        {
            foreach (var name in overrides.Keys)
            {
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

    /// <summary>A setting that must not be empty.</summary>
    /// <exception cref="FormatException">It is empty.</exception>
    public string NonEmpty(string name)
    {
        var text = Get(name);
        return text.Length > 0 ? text : throw Refused(name, "must not be empty", null);
    }

    /// <summary>A setting whose UTF-8 form is a key or vector of exactly <paramref name="length"/> bytes.</summary>
    /// <exception cref="FormatException">It has another length.</exception>
    public string Bytes(string name, int length)
    {
        var text = Get(name);
        var bytes = Encoding.UTF8.GetByteCount(text);
        return bytes == length ? text : throw Refused(name, $"must be {length} bytes in UTF-8, not {bytes}", null);
    }

    /// <summary>A flag: "true" or "false" (in any case).</summary>
    /// <exception cref="FormatException">It is another text.</exception>
    public bool Flag(string name)
    {
        var text = Get(name);
        return bool.TryParse(text, out var value) ? value : throw Refused(name, "must be \"true\" or \"false\"", text);
    }

    /// <summary>A whole number that may be negative, in the invariant culture, spaces around it allowed.</summary>
    /// <exception cref="FormatException">It is no such number.</exception>
    public int Integer(string name)
    {
        var text = Get(name);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw Refused(name, "must be an integer", text);
    }

    /// <summary>A whole number from 1 up to <paramref name="max"/>, digits only.</summary>
    /// <exception cref="FormatException">It is no such number.</exception>
    public long PositiveNumber(string name, long max = long.MaxValue)
    {
        var text = Get(name);
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= 1 && value <= max)
        {
            return value;
        }

        var range = max == long.MaxValue ? "above zero" : $"from 1 to {max.ToString(CultureInfo.InvariantCulture)}";
        throw Refused(name, $"must be a whole number {range}", text);
    }

    /// <summary>
    /// The refusal of a setting's value in the one form every section uses, for a section's own checks:
    /// "The SECTION setting "NAME" FAULT, not "VALUE"." (the value quoted and escaped; left out when null).
    /// </summary>
    public FormatException Refused(string name, string fault, string? value) =>
        new($"The {section} setting {Quoted(name)} {fault}{(value == null ? "" : ", not " + Quoted(value))}.");

    private string UnknownNameMessage(string name) =>
        $"Unknown {section} setting {Quoted(name)}; the {section} settings are {string.Join(", ", defaults.Keys)}.";

    /// <summary>A name or value from a settings file, quoted, with what would break the line escaped.</summary>
    public static string Quoted(string text) => "\"" + LogText.Escape(text, LogTextOptions.Quoted) + "\"";

    private IReadOnlyDictionary<string, string> LoadDefaults(Assembly assembly, string resourceName)
    {
        using var stream = assembly.GetManifestResourceStream(resourceName)
            ?? throw new InvalidOperationException($"The {section} settings' embedded {resourceName} is missing.");
        using var reader = new StreamReader(stream);
        try
        {
            return ParseObject(reader.ReadToEnd());
        }
        catch (FormatException e)
        {
            throw new InvalidOperationException($"The {section} settings' embedded {resourceName} is refused: {e.Message}", e);
        }
    }

    private Dictionary<string, string> ParseObject(string json)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"The {section} settings must be a JSON object of texts, not {document.RootElement.ValueKind}.");
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    throw new FormatException(
                        $"The {section} setting {Quoted(property.Name)} must be a JSON text, not {property.Value.ValueKind}.");
                }

                values[property.Name] = property.Value.GetString()!;
            }
        }
        catch (JsonException e)
        {
            throw new FormatException($"The {section} settings are not valid JSON: {e.Message}", e);
        }

        return values;
    }
}
