using System.Text.Json;
using Engine.Settings;
using QUARVEL.HotUpdate;
using QUARVEL.QVSDKFramework;
using QVGameFramework.Core;
using Qv.Utils.DataSync;

namespace Player.Settings;

/// <summary>
/// The player's settings file: a JSON object whose "launcher", "framework", "datasync" and "sdkbridge" objects
/// override the shipped defaults of those settings (server addresses, keys, tokens, the tester list). A missing
/// file or section leaves the defaults.
/// </summary>
public static class PlayerSettings
{
    public const string FileName = "PlayerSettings.json";

    /// <summary>Each section's settings: how the file's object overrides them, back to the defaults, and their check once all are in.</summary>
    private sealed record Section(Action<string> Apply, Action Reset, Action Validate);

    private static readonly Dictionary<string, Section> SectionsByName = new(StringComparer.Ordinal)
    {
        ["launcher"] = new(LauncherSettings.Apply, LauncherSettings.Reset, LauncherSettings.Validate),
        ["framework"] = new(FrameworkSettings.Apply, FrameworkSettings.Reset, FrameworkSettings.Validate),
        ["datasync"] = new(DataSyncSettings.Apply, DataSyncSettings.Reset, DataSyncSettings.Validate),
        ["sdkbridge"] = new(SdkBridgeSettings.Apply, SdkBridgeSettings.Reset, SdkBridgeSettings.Validate),
    };

    // Checked in this order, so that of several refused sections the same one is named each time.
    private static readonly Section[] InCheckOrder =
        [SectionsByName["launcher"], SectionsByName["framework"], SectionsByName["sdkbridge"], SectionsByName["datasync"]];

    /// <summary>The settings file beside the running player.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Back to the defaults, then the file's overrides.</summary>
    /// <exception cref="PlayerSettingsException">The file cannot be read, is not such an object, names an unknown
    /// setting, or gives a setting a value of the wrong form (a key of the wrong length, a flag that is not
    /// "true" or "false", a mode that is not a number).</exception>
    public static void Apply(string path)
    {
        ResetAll();
        if (Directory.Exists(path))
        {
            throw new PlayerSettingsException($"{path} is a folder, not a settings file; remove it or put the settings file there.");
        }

        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new PlayerSettingsException($"{path} must hold a JSON object whose members are the sections {string.Join(", ", SectionsByName.Keys)}.");
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var section in document.RootElement.EnumerateObject())
            {
                if (!SectionsByName.TryGetValue(section.Name, out var settings))
                {
                    throw new PlayerSettingsException(
                        $"{path}: unknown section {TextSettings.Quoted(section.Name)}; the sections are {string.Join(", ", SectionsByName.Keys)}.");
                }

                // A second one would quietly win over the first.
                if (!seen.Add(section.Name))
                {
                    throw new PlayerSettingsException($"{path}: the section {TextSettings.Quoted(section.Name)} is given more than once; merge them into one.");
                }

                settings.Apply(section.Value.GetRawText());
            }

            foreach (var checkedSection in InCheckOrder)
            {
                checkedSection.Validate();
            }
        }
        catch (Exception e) when (e is PlayerSettingsException or JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            // All or nothing: a refused file leaves no half of its overrides in force.
            ResetAll();
            throw e switch
            {
                PlayerSettingsException refused => refused,
                JsonException => new PlayerSettingsException($"{path} is not valid JSON: {e.Message}", e),
                // Every section refuses its mistakes alike (one loader), so its message stands as it is.
                _ => new PlayerSettingsException($"{path}: {e.Message}", e),
            };
        }
    }

    private static void ResetAll()
    {
        foreach (var section in InCheckOrder)
        {
            section.Reset();
        }
    }
}
