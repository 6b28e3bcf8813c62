using Engine.App;
using QVGameFramework.Core;

namespace QVGameFramework.AssetHelper;

/// <summary>
/// Where the game's bundle files lie on each platform profile, and the light scrambling they are
/// stored with. Static, no lock; ask from a thread that may read the app folders (the main thread).
/// </summary>
public static class PathTools
{
    /// <summary>Number of leading bytes of a bundle file that are scrambled.</summary>
    public const int ENCRYPTKEY_DATA_LENGTH = 50;

    /// <summary>Folder of bundle sources under the app data folder.</summary>
    public const string AB_RESOURCES = "GameRes";

    /// <summary>Folder of built bundles, and the name of the manifest bundle.</summary>
    public const string BUILD_AB_ROOT = "ab_local";

    /// <summary>The scrambling key of bundle files, from the framework setting "AssetBundleKey"; the bundle build uses the same key.</summary>
    public static string ENCRYPTKEY => FrameworkSettings.AssetBundleKey;

    /// <summary>The app data folder followed by "/GameRes".</summary>
    public static string GetABResourcesPath() => AppInfo.DataPath + "/" + AB_RESOURCES;

    /// <summary>The platform folder (streaming assets on desktop, persistent data on a device) followed by "/ab_local".</summary>
    public static string GetABOutPath() => GetPlatformPath() + "/" + BUILD_AB_ROOT;

    public static string GetBuildABName() => BUILD_AB_ROOT;

    /// <summary>
    /// The root of the bundle locations: desktop, the app data folder + "/StreamingAssets/ab_local";
    /// Android, the app data folder (the app archive) + "!assets/ab_local"; any other profile, "ab_local".
    /// </summary>
    public static string GetStreamingAssetsPath() => AppInfo.Platform switch
    {
        RuntimePlatform.Desktop => AppInfo.DataPath + "/StreamingAssets/" + BUILD_AB_ROOT,
        RuntimePlatform.Android => AppInfo.DataPath + "!assets/" + BUILD_AB_ROOT,
        _ => BUILD_AB_ROOT,
    };

    /// <summary>Descrambles (or scrambles: the operation is its own inverse) the first 50 bytes in place; returns the same array.</summary>
    public static byte[] DecryptAB(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Descramble(data, 0, ENCRYPTKEY_DATA_LENGTH);
        return data;
    }

    /// <summary>Descrambles every byte in place; returns the same array.</summary>
    public static byte[] DecryptFull(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Descramble(data, 0, data.Length);
        return data;
    }

    /// <summary>
    /// Descrambles in place those bytes of <paramref name="data"/> that lie before <paramref name="limit"/>
    /// in the file, <paramref name="data"/> starting at file offset <paramref name="position"/>: byte i
    /// of the file meets key character i mod the key's length, however the file is cut into pieces.
    /// </summary>
    internal static void Descramble(Span<byte> data, long position, long limit)
    {
        var count = (int)Math.Clamp(limit - position, 0, data.Length);
        if (count == 0)
        {
            return;
        }

        var key = ENCRYPTKEY;
        if (key.Length == 0)
        {
            throw new InvalidOperationException(
                $"The framework setting '{FrameworkSettings.AssetBundleKeyName}' is empty; set it to the key the bundles were built with.");
        }

        var k = (int)(position % key.Length);
        for (var i = 0; i < count; i++)
        {
            data[i] ^= (byte)key[k];
            if (++k == key.Length)
            {
                k = 0;
            }
        }
    }

    private static string GetPlatformPath() => AppInfo.Platform switch
    {
        RuntimePlatform.Desktop => AppInfo.StreamingAssetsPath,
        RuntimePlatform.Android => AppInfo.PersistentDataPath,
        _ => "",
    };
}
