using System.Globalization;
using System.Net;
using Engine.App;
using Engine.Logging;

namespace QUARVEL.HotUpdate;

// Settings and rollout state of the hot-update configuration: where the configuration comes from, the
// tester devices, and the country and percentage gates with the stored per-assembly rolls.
public static partial class HotUpdateInfo
{
    /// <summary>Setting: "true" switches development mode on (development configuration address, thread downloads).</summary>
    public const string IsLocalDebugName = "IsLocalDebug";

    /// <summary>Setting: the configuration download mode, an integer; 1 is the normal mode.</summary>
    public const string ConfigDownloadModeName = "ConfigDownloadMode";

    /// <summary>Setting: the CDN origin, scheme and host without a final "/" (for example "https://cdn.example.com").</summary>
    public const string CdnOriginName = "CdnOrigin";

    /// <summary>Setting: host (and port) of the development server that serves the configuration in development mode.</summary>
    public const string LocalDebugHostName = "LocalDebugHost";

    /// <summary>Setting: device identifiers of the test devices, separated by ",".</summary>
    public const string TesterDeviceIdsName = "TesterDeviceIds";

    private const string PercentKey = "HotUpdatePercent";
    private const string ConfigFolder = "/prod";
    private const string ConfigPlatformFolder = "/hotfix_android/";
    private const string LocalConfigPath = "/brightQuay/hotfix_android/HotUpdateConfig2_android.csv";

    /// <summary>File name of the configuration on the CDN.</summary>
    public static string ConfigUrl = "HotUpdateConfig2_android.csv";

    /// <summary>Configuration attempts the game may make; the launcher itself makes one per launch.</summary>
    public static int ConfigDownloadTryCount = 3;

    /// <summary>Device identifiers of the test devices; built from the setting on first use.</summary>
    public static HashSet<string>? whiteDeviceList;

    /// <summary>The stored percentage rolls by assembly name: (version, roll); loaded on first use.</summary>
    public static Dictionary<string, KeyValuePair<int, int>>? percentDictionary;

    /// <summary>Development mode: the development configuration address and thread downloads of assemblies.</summary>
    public static bool isLocalDebug
    {
        get => LauncherSettings.Settings.Flag(IsLocalDebugName);
        set => LauncherSettings.Set(IsLocalDebugName, value ? "true" : "false");
    }

    /// <summary>1: normal mode (download manager, 5-second time-out); any other value: the configuration service, or the thread downloader in development mode.</summary>
    public static int ConfigDownloadMode
    {
        get => LauncherSettings.Settings.Integer(ConfigDownloadModeName);
        set => LauncherSettings.Set(ConfigDownloadModeName, value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The configuration's address in development mode: plain http to the development server.</summary>
    public static string LocalConfigUrl => "http://" + LauncherSettings.Get(LocalDebugHostName) + LocalConfigPath;

    /// <summary>The CDN origin without a final "/".</summary>
    public static string CdnOrigin => LauncherSettings.Get(CdnOriginName).TrimEnd('/');

    /// <summary>The development address in development mode, else the configuration's file name.</summary>
    public static string GetConfigUrl() => isLocalDebug ? LocalConfigUrl : ConfigUrl;

    /// <summary>The configuration's address for the download manager.</summary>
    public static string GetNormalDownloadConfigUrl() =>
        isLocalDebug ? LocalConfigUrl : CdnOrigin + ConfigFolder + ConfigPlatformFolder + ConfigUrl;

    /// <summary>Builds <see cref="whiteDeviceList"/> from the tester setting.</summary>
    public static void GetWhiteList()
    {
        var ids = LauncherSettings.Get(TesterDeviceIdsName)
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        whiteDeviceList = new HashSet<string>(ids, StringComparer.Ordinal);
    }

    /// <summary>Whether this device is a test device; the identifier is asked anew at every call.</summary>
    public static bool CheckWhiteList()
    {
        var deviceId = HotUpdateManager.getDeviceID();
        if (whiteDeviceList == null)
        {
            GetWhiteList();
        }

        return whiteDeviceList!.Contains(deviceId);
    }

    /// <summary>
    /// The country gate: an empty list, one containing "ALL" or one of "#" signs only passes; otherwise the
    /// current culture's region must be one of the "#"-separated codes. A culture without a region passes
    /// only the lists that pass every device.
    /// </summary>
    public static bool CheckCountry(string? countryCodes)
    {
        if (string.IsNullOrEmpty(countryCodes) || countryCodes.Contains("ALL", StringComparison.Ordinal))
        {
            return true;
        }

        var codes = countryCodes.Split('#', StringSplitOptions.RemoveEmptyEntries);
        if (codes.Length == 0)
        {
            return true;
        }

        var region = CurrentRegionName();
        if (region == null)
        {
            Log.Warning("HotUpdate country check: the current culture '" + CultureInfo.CurrentCulture.Name +
                "' has no region, so it matches no country list (" + Engine.Logging.LogText.Escape(countryCodes) + ")");
            return false;
        }

        return Array.IndexOf(codes, region) >= 0;
    }

    /// <summary>
    /// The percentage gate: the assembly's stored roll (0 to 99, drawn once per expected version) must be
    /// below <paramref name="aimPercent"/>.
    /// </summary>
    public static bool CheckPercent(string dllName, int version, int aimPercent)
    {
        ArgumentNullException.ThrowIfNull(dllName);
        InitPercentDictionary();
        var rolls = percentDictionary!;
        if (!rolls.TryGetValue(dllName, out var entry) || entry.Key != version)
        {
            entry = new KeyValuePair<int, int>(version, AppInfo.RandomRange(0, 100));
            rolls[dllName] = entry;
            SavePercentDictionary();
        }

        Log.Info("HotUpdate percent is : " + entry.Value.ToString(CultureInfo.InvariantCulture));
        return entry.Value < aimPercent;
    }

    /// <summary>Makes the roll map and loads it, on the first call only.</summary>
    public static void InitPercentDictionary()
    {
        if (percentDictionary != null)
        {
            return;
        }

        percentDictionary = new Dictionary<string, KeyValuePair<int, int>>(StringComparer.Ordinal);
        LoadPercentDictionary();
    }

    /// <summary>Reads the stored rolls ("name&amp;version&amp;roll|" per assembly); a bad entry is logged and dropped.</summary>
    public static void LoadPercentDictionary()
    {
        percentDictionary ??= new Dictionary<string, KeyValuePair<int, int>>(StringComparer.Ordinal);
        var stored = Preferences.GetString(PercentKey, string.Empty);
        if (stored.Length == 0)
        {
            return;
        }

        foreach (var piece in stored.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = piece.Split('&', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3)
            {
                continue;
            }

            try
            {
                var entry = new KeyValuePair<int, int>(HotExtension.IntParse(parts[1]), HotExtension.IntParse(parts[2]));
                percentDictionary.Add(parts[0], entry);
            }
            catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
            {
                Log.Error("HotUpdatePercent load failed:" + e);
            }
        }
    }

    /// <summary>Writes every roll, in map order, to the preference "HotUpdatePercent".</summary>
    public static void SavePercentDictionary()
    {
        var text = new System.Text.StringBuilder();
        foreach (var (name, entry) in percentDictionary ?? new Dictionary<string, KeyValuePair<int, int>>())
        {
            text.Append(name).Append('&')
                .Append(entry.Key.ToString(CultureInfo.InvariantCulture)).Append('&')
                .Append(entry.Value.ToString(CultureInfo.InvariantCulture)).Append('|');
        }

        Preferences.SetString(PercentKey, text.ToString());
    }

    /// <summary>
    /// Whether the launcher may fetch from <paramref name="url"/>: https, or a loopback host, or any http
    /// address in development mode. <paramref name="reason"/> says why not.
    /// </summary>
    internal static bool IsAllowedDownloadAddress(string? url, out string reason)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            reason = "'" + ForLog(url) + "' is not an http or https address";
            return false;
        }

        if (uri.Scheme == Uri.UriSchemeHttps || IsLoopback(uri) || isLocalDebug)
        {
            reason = string.Empty;
            return true;
        }

        reason = "'" + ForLog(url) + "' is plain http to a host that is not loopback; use https, or switch on " +
            IsLocalDebugName + " on a development machine";
        return false;
    }

    /// <summary>
    /// Outside text for a line written whatever the log switch: escaped, and the addresses in it without
    /// their query values, which may hold a credential (a signed CDN address).
    /// </summary>
    internal static string ForLog(string? text) => Engine.Logging.LogText.Escape(text, Engine.Logging.LogTextOptions.QueryValues);

    /// <summary>
    /// The check for every redirect hop of a fetch of <paramref name="what"/>: the hop must pass the same rule
    /// as the first address. A refused hop is logged and its reason fails the attempt. Runs on the transfer's thread.
    /// </summary>
    internal static Func<Uri, string?> RedirectCheck(string what) => hop =>
    {
        if (IsAllowedDownloadAddress(hop.AbsoluteUri, out var reason))
        {
            return null;
        }

        Engine.Logging.Log.Error("HotUpdate: a redirect of " + what + " is refused: " + reason);
        return reason;
    };

    /// <summary>The rollout state of the process forgotten, so that the next boot reads settings and preferences again.</summary>
    internal static void ResetRolloutState()
    {
        whiteDeviceList = null;
        percentDictionary = null;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));

    /// <summary>The region the country gate compares with; null for a culture without one.</summary>
    internal static string? CurrentRegionName()
    {
        var culture = CultureInfo.CurrentCulture;
        if (culture.IsNeutralCulture || culture.Name.Length == 0)
        {
            return null;
        }

        try
        {
            return new RegionInfo(culture.Name).Name;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
