using Engine.Settings;

namespace QUARVEL.QVSDKFramework;

/// <summary>
/// Named text settings of the SDK bridge (keys). Defaults ship inside the bridge as the embedded
/// "SdkBridgeSettings.json"; the player overrides them at run time from its own settings with
/// <see cref="Apply"/> or <see cref="Set"/>. Thread-safe.
/// </summary>
public static class SdkBridgeSettings
{
    /// <summary>
    /// The text cipher's default key: ASCII characters whose UTF-8 bytes are the RC4 key, the same on every
    /// side that exchanges cipher texts with the game. Read when a <see cref="CryptoRf"/> is made.
    /// </summary>
    public const string CryptoRfKeyName = "CryptoRfKey";

    private static readonly TextSettings Settings =
        new(typeof(SdkBridgeSettings).Assembly, "SdkBridgeSettings.json", "sdkbridge");

    public static string CryptoRfKey => Get(CryptoRfKeyName);

    /// <summary>Every known setting name, in the order of the shipped defaults.</summary>
    public static IReadOnlyCollection<string> Names => Settings.Names;

    /// <summary>The current value of a setting.</summary>
    public static string Get(string name) => Settings.Get(name);

    /// <summary>Overrides one setting until the next <see cref="Reset"/>.</summary>
    public static void Set(string name, string value) => Settings.Set(name, value);

    /// <summary>Overrides the settings named in a JSON object of text values; nothing changes when it is refused.</summary>
    public static void Apply(string json) => Settings.Apply(json);

    /// <summary>Back to the shipped defaults.</summary>
    public static void Reset() => Settings.Reset();

    /// <summary>Refuses a key that RC4 cannot use, where it is configured rather than at the first cipher call.</summary>
    /// <exception cref="FormatException">The key is empty.</exception>
    public static void Validate() => Settings.NonEmpty(CryptoRfKeyName);
}
