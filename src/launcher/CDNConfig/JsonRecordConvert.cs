using System.Text.Json;
using Engine.Logging;

namespace CDNConfig;

/// <summary>A record that turns into JSON text (all its public fields, indented) and back.</summary>
public abstract class JsonRecordConvert<T>
    where T : class
{
    private static readonly JsonSerializerOptions WriteOptions = new() { IncludeFields = true, WriteIndented = true };
    private static readonly JsonSerializerOptions ReadOptions = new() { IncludeFields = true };

    /// <summary>The record, with the fields of its own type, as indented JSON text.</summary>
    public string ToJsonText() => JsonSerializer.Serialize(this, GetType(), WriteOptions);

    /// <summary>A record read from JSON text; null, after an error line, when the text cannot be read.</summary>
    public static T? ReadJsonText(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, ReadOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            Log.Error("DeserializeObject " + LogText.Escape(text) + " " + e);
            return null;
        }
    }
}
