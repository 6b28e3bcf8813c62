using Engine.Settings;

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

    internal static readonly TextSettings Settings =
        new(typeof(LauncherSettings).Assembly, "LauncherSettings.json", "launcher");

    public static string AssemblyKey => Get(AssemblyKeyName);

    /// <summary>Every known setting name, in the order of the shipped defaults.</summary>
    public static IReadOnlyCollection<string> Names => Settings.Names;

    /// <summary>The current value of a setting.</summary>
    public static string Get(string name) => Settings.Get(name);

    /// <summary>Overrides one setting until the next <see cref="Reset"/>.</summary>
    public static void Set(string name, string value) => Settings.Set(name, value);

    /// <summary>
    /// Overrides the settings named in a JSON object of text values, for example the launcher part of
    /// the player's settings file. Names it does not mention keep their values. Nothing changes when
    /// the text is refused.
    /// </summary>
    public static void Apply(string json) => Settings.Apply(json);

    /// <summary>Back to the shipped defaults.</summary>
    public static void Reset() => Settings.Reset();

    /// <summary>Checks the settings that are not free text, so that a bad value is refused where it is
    /// configured rather than met in the middle of a boot.</summary>
    /// <exception cref="FormatException">A setting does not have its form.</exception>
    public static void Validate()
    {
        Settings.NonEmpty(AssemblyKeyName);
        _ = HotUpdateInfo.isLocalDebug;
        _ = HotUpdateInfo.ConfigDownloadMode;
    }
}
