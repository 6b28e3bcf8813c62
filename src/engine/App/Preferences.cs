using System.Text.Json;
using Engine.Files;
using Engine.Logging;

namespace Engine.App;

/// <summary>
/// Stored preferences: strings and integers by key, kept in "preferences.json" under the persistent
/// folder. Every change is written at once, to a temporary file that then replaces the old one.
/// </summary>
public static class Preferences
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
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path)) ?? new Stored();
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
        var json = JsonSerializer.Serialize(new Stored { Strings = strings, Ints = ints },
            new JsonSerializerOptions { WriteIndented = true });
        try
        {
            ReplacingFile.WriteAllText(path, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be written to {path} ({e.Message}); they are kept in memory until a later save succeeds.");
        }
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
