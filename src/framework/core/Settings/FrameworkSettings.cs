using Engine.Settings;

namespace QVGameFramework.Core;

/// <summary>
/// Named text settings of the framework (keys and the like). Defaults ship inside the framework as
/// the embedded "FrameworkSettings.json"; the player overrides them at run time from its own settings
/// with <see cref="Apply"/> or <see cref="Set"/>. Readers look a value up on every use, so an
/// override takes effect at once. Thread-safe.
/// </summary>
public static class FrameworkSettings
{
    /// <summary>The AES-256 key: 32 ASCII characters, whose UTF-8 bytes are the key.</summary>
    public const string AesKeyName = "AesKey";

    /// <summary>The AES initialisation vector: 16 ASCII characters, whose UTF-8 bytes are the IV.</summary>
    public const string AesIVName = "AesIV";

    /// <summary>The asset-bundle scrambling key: 27 ASCII characters, the same as the bundle build used.</summary>
    public const string AssetBundleKeyName = "AssetBundleKey";

    /// <summary>The API token the request helpers send as "x-qv-token": 21 ASCII letters and digits.</summary>
    public const string ApiTokenName = "ApiToken";

    /// <summary>The most bytes a downloaded archive may expand to, all its entries together: a positive whole number.</summary>
    public const string UnzipMaxBytesName = "UnzipMaxBytes";

    /// <summary>The most times its own size a downloaded archive may expand to: a positive whole number.</summary>
    public const string UnzipMaxRatioName = "UnzipMaxRatio";

    private static readonly TextSettings Settings =
        new(typeof(FrameworkSettings).Assembly, "FrameworkSettings.json", "framework");

    public static string AesKey => Get(AesKeyName);

    public static string AesIV => Get(AesIVName);

    public static string AssetBundleKey => Get(AssetBundleKeyName);

    public static string ApiToken => Get(ApiTokenName);

    public static long UnzipMaxBytes => Settings.PositiveNumber(UnzipMaxBytesName);

    public static long UnzipMaxRatio => Settings.PositiveNumber(UnzipMaxRatioName);

    /// <summary>Every known setting name, in the order of the shipped defaults.</summary>
    public static IReadOnlyCollection<string> Names => Settings.Names;

    /// <summary>The current value of a setting.</summary>
    public static string Get(string name) => Settings.Get(name);

    /// <summary>Overrides one setting until the next <see cref="Reset"/>.</summary>
    public static void Set(string name, string value) => Settings.Set(name, value);

    /// <summary>
    /// Overrides the settings named in a JSON object of text values, for example the framework part of
    /// the player's settings file. Names it does not mention keep their values. Nothing changes when
    /// the text is refused.
    /// </summary>
    public static void Apply(string json) => Settings.Apply(json);

    /// <summary>Back to the shipped defaults.</summary>
    public static void Reset() => Settings.Reset();

    /// <summary>Checks the keys' forms, so that a bad value is refused where it is configured rather than met
    /// later, in the middle of a bundle read or a decryption.</summary>
    /// <exception cref="FormatException">A key has the wrong length, or an unzip bound is not a positive number.</exception>
    public static void Validate()
    {
        Settings.Bytes(AesKeyName, 32);
        Settings.Bytes(AesIVName, 16);
        Settings.NonEmpty(AssetBundleKeyName);
        _ = UnzipMaxBytes;
        _ = UnzipMaxRatio;
    }
}
