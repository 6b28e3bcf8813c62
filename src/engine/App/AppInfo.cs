using System.Diagnostics;

namespace Engine.App;

/// <summary>Application and system information: platform, folders, language, network, random numbers, URLs.</summary>
public static class AppInfo
{
    private static readonly List<string> openedUrls = new();
    private static readonly object RandomLock = new();
    private static AppEnvironment environment = AppEnvironment.UnderFolder(
        System.IO.Path.Combine(AppContext.BaseDirectory, "AppData"));
    private static Random random = new();

    public static AppEnvironment Environment => environment;

    public static RuntimePlatform Platform => environment.Platform;

    public static string DataPath => environment.DataPath;

    public static string StreamingAssetsPath => environment.StreamingAssetsPath;

    /// <summary>The persistent folder; created when first asked for.</summary>
    public static string PersistentDataPath
    {
        get
        {
            Directory.CreateDirectory(environment.PersistentDataPath);
            return environment.PersistentDataPath;
        }
    }

    public static SystemLanguage SystemLanguage => environment.SystemLanguage;

    public static string DeviceUniqueIdentifier => environment.DeviceUniqueIdentifier;

    /// <summary>Network reachability; tests and the player may change it at run time.</summary>
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public static IReadOnlyList<string> OpenedUrls
    {
        get
        {
            lock (openedUrls)
            {
                return openedUrls.ToArray();
            }
        }
    }

    /// <summary>Installs a new environment; preferences are read again from its persistent folder.</summary>
    public static void Configure(AppEnvironment newEnvironment)
    {
        environment = newEnvironment;
        InternetReachability = newEnvironment.NetworkReachability;
        lock (RandomLock)
        {
            random = newEnvironment.RandomSeed is { } seed ? new Random(seed) : new Random();
        }

        lock (openedUrls)
        {
            openedUrls.Clear();
        }

        Preferences.Reload();
    }

    /// <summary>A uniform random integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public static int RandomRange(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        lock (RandomLock)
        {
            return random.Next(minInclusive, maxExclusive);
        }
    }

    /// <summary>
    /// Opens a URL with the system's handler, or only records it when the environment says so. When the handler
    /// cannot be started the error reaches the caller, which knows what the URL was for and tells it.
    /// </summary>
    public static void OpenUrl(string url)
    {
        lock (openedUrls)
        {
            openedUrls.Add(url);
        }

        if (environment.RecordUrlsOnly)
        {
            return;
        }

        // One argument, never split: a URL may hold spaces or quotes.
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        Process.Start(start)?.Dispose();
    }
}
