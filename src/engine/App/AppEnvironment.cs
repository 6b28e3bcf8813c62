namespace Engine.App;

/// <summary>What the player (or a test) tells the engine about the app it runs as.</summary>
public sealed class AppEnvironment
{
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    /// <summary>The app data folder; on the Android profile, the path of the app archive.</summary>
    public required string DataPath { get; init; }

    /// <summary>Streaming assets: a folder on desktop, "jar:file://ARCHIVE!/assets" on Android.</summary>
    public required string StreamingAssetsPath { get; init; }

    /// <summary>A writable folder that survives restarts.</summary>
    public required string PersistentDataPath { get; init; }

    public SystemLanguage SystemLanguage { get; init; } = SystemLanguage.English;

    public string DeviceUniqueIdentifier { get; init; } = "desktop-device";

    public NetworkReachability NetworkReachability { get; init; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Seed of the engine's random numbers; null draws a fresh seed.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>When set, opened URLs are only recorded, never handed to the system.</summary>
    public bool RecordUrlsOnly { get; init; }

    /// <summary>A desktop environment with every folder under <paramref name="root"/>, created on demand.</summary>
    public static AppEnvironment UnderFolder(string root, RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        var data = System.IO.Path.Combine(root, "Data");
        return new AppEnvironment
        {
            Platform = platform,
            DataPath = data,
            StreamingAssetsPath = System.IO.Path.Combine(data, "StreamingAssets"),
            PersistentDataPath = System.IO.Path.Combine(root, "Persistent"),
            RecordUrlsOnly = true,
        };
    }
}
