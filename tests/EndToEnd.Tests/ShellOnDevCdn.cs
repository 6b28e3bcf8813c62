using System.Collections.Concurrent;
using Device;
using Device.Sdk;
using DevServer;
using Engine.App;
using Engine.Frames;
using Engine.HotUpdate;
using Engine.Logging;
using HotUpdatePublish;
using Player;
using Player.Packaging;
using QUARVEL.HotUpdate;
using QVGameFramework.AssetHelper;
using QVGameFramework.Core;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>
/// The player's app, laid out from this build's packaged content, booting against the dev services:
/// a CDN over a temporary folder (with the configuration service) for the configuration, and a second
/// one over the same folder, optionally rate-limited, for the archives. Publishes builds of GameMain
/// with the publisher, boots the boot scene in stepped frames and reads back events, files and the copy that started.
/// </summary>
internal sealed class ShellOnDevCdn : IDisposable
{
    public const float ShortFrame = 1f / 240f;

    public const string StartedPrefix = "GameMain: the sample game has started (copy 25, build ";
    public const string ConfigFilePath = "prod/hotfix_android/HotUpdateConfig2_android.csv";

    private readonly DevServices configServer;
    private readonly DevServices archiveServer;

    public ShellOnDevCdn(long configRate = 0, long archiveRate = 0, RuntimePlatform profile = RuntimePlatform.Desktop)
    {
        App = new TestApp(profile);
        ForgetProcessWideState();
        var options = PlayerOptions.Parse(["--data-dir", Path.Combine(App.Root, "player"), "--platform", profile.ToString().ToLowerInvariant()]);
        Environment = PlayerHost.EnvironmentFor(options, App.Root);
        Directory.CreateDirectory(Environment.PersistentDataPath);
        App.Configure(Environment);
        AppLayout.Lay(Environment, Content);
        if (profile == RuntimePlatform.Android)
        {
            // The device profile: internal storage and analytics through the SDK's stand-in.
            DeviceClasses.RegisterAll();
            Sdk = DeviceClasses.Get<QVSDKStandIn>();
        }

        PackagedAssembly = File.ReadAllBytes(Content.AssemblyPath("GameMain"));
        PackagedStamp = GameBuilds.StampOf(PackagedAssembly);

        CdnRoot = Path.Combine(App.Root, "cdn");
        Directory.CreateDirectory(CdnRoot);
        configServer = new DevServices(new DevServerOptions { Root = CdnRoot, RateBytesPerSecond = configRate, RequestLog = ConfigRequests.Enqueue });
        archiveServer = new DevServices(new DevServerOptions { Root = CdnRoot, RateBytesPerSecond = archiveRate, RequestLog = ArchiveRequests.Enqueue });
        CdnOrigin = configServer.Start().ToString().TrimEnd('/');
        ArchiveOrigin = archiveServer.Start().ToString().TrimEnd('/');
        ApplySettings();
    }

    public TestApp App { get; }

    /// <summary>The SDK's stand-in on the Android profile, else null.</summary>
    public QVSDKStandIn? Sdk { get; }

    public AppEnvironment Environment { get; }

    public PackagedContent Content { get; } = PackagedContent.FromBuildOutput();

    public byte[] PackagedAssembly { get; }

    public string PackagedStamp { get; }

    public string PackagedSha => HotUpdateManager.GetSHA(HotUpdateManager.Encrypt(PackagedAssembly, true));

    public string CdnRoot { get; }

    public string CdnOrigin { get; }

    public string ArchiveOrigin { get; }

    public string ConfigServiceUrl => configServer.ConfigServiceAddress!.ToString();

    /// <summary>"METHOD PATH STATUS BYTES" of every request the configuration server answered.</summary>
    public ConcurrentQueue<string> ConfigRequests { get; } = new();

    /// <summary>The same for the archive server.</summary>
    public ConcurrentQueue<string> ArchiveRequests { get; } = new();

    /// <summary>Settings the launcher is given on every launch, besides the CDN origin.</summary>
    public Dictionary<string, string> LaunchSettings { get; } = new();

    public string InternalPath => HotUpdateManager.GetInternalPath();

    public string StoredPath => Path.Combine(InternalPath, "Release_GameMain.dll.bytes");

    public string StoredMarkerPath => Path.Combine(InternalPath, "QVHOT_Release_GameMain");

    public string BackUpPath => Path.Combine(InternalPath, "Release_BackUp_GameMain.dll.bytes");

    public string BackUpMarkerPath => Path.Combine(InternalPath, "QVHOT_Back_Release_GameMain");

    /// <summary>Writes a restamped GameMain build beside the CDN folder; gives its path and stamp.</summary>
    public (string Path, string Stamp) Build(string tag)
    {
        var (assembly, stamp) = GameBuilds.Restamped(PackagedAssembly, tag);
        var folder = Path.Combine(App.Root, "builds");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, tag + ".dll");
        File.WriteAllBytes(path, assembly);
        return (path, stamp);
    }

    /// <summary>Publishes the releases with the archives served by the archive server.</summary>
    public PublishResult Publish(params HotUpdateRelease[] releases) =>
        HotUpdatePublication.Publish(new PublishOptions { CdnRoot = CdnRoot, DownloadOrigin = ArchiveOrigin, Releases = releases });

    /// <summary>Builds the boot scene and runs frames (with short real waits) until the game's first screen is up.</summary>
    /// <remarks>
    /// Short frames by default: the loopback answers then arrive well inside the configuration's
    /// 5 seconds of frame time even on a busy machine.
    /// </remarks>
    public void Boot(float deltaTime = ShortFrame)
    {
        BootSceneBuilder.Build();
        Assert.True(App.WaitUntil(() => App.Logs.Contains("GameMain: first screen ready"), deltaTime: deltaTime),
            "the game did not reach its first screen; the log ends with:\n" + string.Join("\n", App.Logs.Messages.TakeLast(30)));
    }

    /// <summary>The next launch of the installed app: a new process's state, the same folders and preferences.</summary>
    public void Relaunch()
    {
        App.Tick();
        EngineLoop.Reset();
        HotUpdateRuntime.Reset();
        ForgetProcessWideState();
        Preferences.Reload();
        ApplySettings();
        App.Logs.Clear();
        Sdk?.ClearCalls();
        ConfigRequests.Clear();
        ArchiveRequests.Clear();
    }

    public void ApplySettings()
    {
        LauncherSettings.Set(HotUpdateInfo.CdnOriginName, CdnOrigin);
        LauncherSettings.Set(CDNConfig.CDNConfigHelper.ServerUrlName, ConfigServiceUrl);
        foreach (var (name, value) in LaunchSettings)
        {
            LauncherSettings.Set(name, value);
        }
    }

    /// <summary>The build stamps of the copies that started.</summary>
    public string[] StartedStamps() =>
        App.Logs.Messages.Where(m => m.StartsWith(StartedPrefix, StringComparison.Ordinal)).Select(m => m[StartedPrefix.Length..^1]).ToArray();

    /// <summary>
    /// Events sent on the first channel, as "name" or "name {properties}": the SDK's "TGE" calls on the
    /// Android profile, the desktop profile's log lines elsewhere. Both channels carry the same events.
    /// </summary>
    public string[] Events()
    {
        if (Sdk == null)
        {
            return App.Logs.Messages.Where(m => m.StartsWith("TGE ", StringComparison.Ordinal)).Select(m => m["TGE ".Length..]).ToArray();
        }

        var first = Sdk.CallsTo("TGE").Select(EventText).ToArray();
        Assert.Equal(first, Sdk.CallsTo("AoDE").Select(EventText));
        return first;
    }

    private static string EventText(Device.StandIns.NativeCall call)
    {
        var properties = call.Argument<string>(1);
        return properties.Length == 0 ? call.Argument<string>(0) : call.Argument<string>(0) + " " + properties;
    }

    public static string Event(string name, params (string Key, string Value)[] properties) =>
        properties.Length == 0
            ? name
            : name + " " + HotStringToJson.ToJson(properties.Select(p => p.Key).ToArray(), properties.Select(p => p.Value).ToArray(), true);

    public static readonly string[] ConfigRead = [Event("gga_download_hu_config"), Event("gga_download_hu_config_success")];

    public static string[] Attempt(string outcome) =>
        [Event("gga_dll", ("file", "GameMain")), Event(outcome, ("file", "GameMain"))];

    public IReadOnlyList<string> Errors() => App.Logs.MessagesAt(LogLevel.Error);

    /// <summary>GET requests the archive server answered (method, path, status, bytes).</summary>
    public string[] ArchiveGets() => ArchiveRequests.Where(r => r.StartsWith("GET ", StringComparison.Ordinal)).ToArray();

    public string StoredSha() => HotUpdateManager.GetSHA(File.ReadAllBytes(StoredPath));

    public void Dispose()
    {
        configServer.Dispose();
        archiveServer.Dispose();
        ForgetProcessWideState();
        App.Dispose();
    }

    // The boot controller, the rollout state, the settings and the bundle manifest live for a whole process.
    private static void ForgetProcessWideState()
    {
        HotUpdateManager.ResetInstance();
        HotUpdateCallBack.hotUpdateLauncher = null;
        HotUpdateCallBack.dllProgressCallBack = null;
        HotUpdateInfo.ResetRolloutState();
        LauncherSettings.Reset();
        FrameworkSettings.Reset();
        ABManifestLoader.ForgetInstance();
    }
}
