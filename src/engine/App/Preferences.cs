using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Files;
using Engine.Logging;

namespace Engine.App;

/// <summary>
/// Stored preferences: strings and integers by key, kept in "preferences.json" under the persistent
/// folder. Every change is written at once, to a temporary file that then replaces the old one.
/// </summary>
public static partial class Preferences
{
    public const string FileName = "preferences.json";

    private static readonly object Gate = new();
    private static Dictionary<string, string> strings = new();
    private static Dictionary<string, int> ints = new();
    private static bool loaded;

    private sealed class Stored
    {
        public Dictionary<string, string> Strings { get; set; } = new();

        public Dictionary<string, int> Ints { get; set; } = new();
    }

    // Reading code made at build time: the first read of a process costs no reflection set-up.
    [JsonSerializable(typeof(Stored))]
    private sealed partial class StoredJson : JsonSerializerContext
    {
    }

    public static string FilePath => Path.Combine(AppInfo.PersistentDataPath, FileName);

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            EnsureLoaded();
            return strings.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public static void SetString(string key, string value)
    {
        lock (Gate)
        {
            EnsureLoaded();
            ints.Remove(key);
            strings[key] = value;
            Save();
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return ints.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public static void SetInt(string key, int value)
    {
        lock (Gate)
        {
            EnsureLoaded();
            strings.Remove(key);
            ints[key] = value;
            Save();
        }
    }

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return strings.ContainsKey(key) || ints.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (strings.Remove(key) | ints.Remove(key))
            {
                Save();
            }
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            strings = new();
            ints = new();
            loaded = true;
            Save();
        }
    }

    /// <summary>Forgets what is in memory; the next read loads the file again.</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            loaded = false;
            strings = new();
            ints = new();
        }
    }

    private static void EnsureLoaded()
    {
        if (loaded)
        {
            return;
        }

        loaded = true;
        var path = FilePath;
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            var stored = JsonSerializer.Deserialize(File.ReadAllText(path), StoredJson.Default.Stored) ?? new Stored();
            // Valid JSON may still hold nulls where values belong: those entries are dropped.
            strings = (stored.Strings ?? new()).Where(p => p.Value != null).ToDictionary(p => p.Key, p => p.Value);
            ints = stored.Ints ?? new();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // A damaged file must not stop the app: start empty and keep the bad file for inspection.
            Log.Error($"Preferences file {path} is unreadable ({e.Message}); starting with empty preferences.");
            TryMoveAside(path);
        }
    }

    /// <summary>
    /// Writes every value to the file. A write the disk refuses (full, read-only) must not stop the app:
    /// the values stay in memory with an error line, and the next save that succeeds writes them all.
    /// </summary>
    private static void Save()
    {
        var path = FilePath;
        var json = ToJson(strings, ints);
        try
        {
            ReplacingFile.WriteAllBytes(path, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be written to {path} ({e.Message}); they are kept in memory until a later save succeeds.");
        }
    }

    /// <summary>
    /// The file's text: what serialising <see cref="Stored"/> indented gives, written straight with the
    /// JSON writer, so the first save of a process (on a first launch, within the boot's frames) sets up
    /// no serialiser.
    /// </summary>
    private static byte[] ToJson(Dictionary<string, string> strings, Dictionary<string, int> ints)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartObject(nameof(Stored.Strings));
            foreach (var (key, value) in strings)
            {
                writer.WriteString(key, value);
            }

            writer.WriteEndObject();
            writer.WriteStartObject(nameof(Stored.Ints));
            foreach (var (key, value) in ints)
            {
                writer.WriteNumber(key, value);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    private static void TryMoveAside(string path)
    {
        try
        {
            File.Move(path, path + ".corrupt", overwrite: true);
        }
        catch (IOException)
        {
        }
    }
}
