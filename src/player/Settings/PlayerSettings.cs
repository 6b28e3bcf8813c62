using System.Text.Json;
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

    private static readonly Dictionary<string, Action<string>> SectionsByName = new(StringComparer.Ordinal)
    {
        ["launcher"] = LauncherSettings.Apply,
        ["framework"] = FrameworkSettings.Apply,
        ["datasync"] = DataSyncSettings.Apply,
        ["sdkbridge"] = SdkBridgeSettings.Apply,
    };

    /// <summary>The settings file beside the running player.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Back to the defaults, then the file's overrides.</summary>
    /// <exception cref="PlayerSettingsException">The file cannot be read, is not such an object, names an unknown
    /// setting, or gives a setting a value of the wrong form (a key of the wrong length, a flag that is not
    /// "true" or "false", a mode that is not a number).</exception>
    public static void Apply(string path)
    {
        LauncherSettings.Reset();
        FrameworkSettings.Reset();
        SdkBridgeSettings.Reset();
        DataSyncSettings.Reset();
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
                if (!SectionsByName.TryGetValue(section.Name, out var apply))
                {
                    throw new PlayerSettingsException(
                        $"{path}: unknown section \"{section.Name}\"; the sections are {string.Join(", ", SectionsByName.Keys)}.");
                }

                // A second one would quietly win over the first.
                if (!seen.Add(section.Name))
                {
                    throw new PlayerSettingsException($"{path}: the section \"{section.Name}\" is given more than once; merge them into one.");
                }

                apply(section.Value.GetRawText());
            }

            LauncherSettings.Validate();
            FrameworkSettings.Validate();
            SdkBridgeSettings.Validate();
            DataSyncSettings.Validate();
        }
        catch (Exception e) when (e is PlayerSettingsException or JsonException or FormatException or ArgumentException or IOException
                                       or UnauthorizedAccessException)
        {
            // All or nothing: a refused file leaves no half of its overrides in force.
            LauncherSettings.Reset();
            FrameworkSettings.Reset();
            SdkBridgeSettings.Reset();
            DataSyncSettings.Reset();
            throw e switch
            {
                PlayerSettingsException refused => refused,
                JsonException => new PlayerSettingsException($"{path} is not valid JSON: {e.Message}", e),
                // The refusal speaks of a setting, not of a parameter of the call that refused it.
                ArgumentException { ParamName: { } name } => new PlayerSettingsException(
                    $"{path}: {e.Message.Replace($" (Parameter '{name}')", "", StringComparison.Ordinal)}", e),
                _ => new PlayerSettingsException($"{path}: {e.Message}", e),
            };
        }
    }
}
