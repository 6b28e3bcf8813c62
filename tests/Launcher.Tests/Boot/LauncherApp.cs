using Device;
using Device.Sdk;
using Engine.App;
using Engine.Logging;
using QUARVEL.HotUpdate;
using TestSupport;

namespace Launcher.Tests.Boot;

/// <summary>
/// A test app laid out as an installed app for the launcher: metadata files and the scrambled packaged
/// copy of GameMain in the streaming-assets folder, and helpers for the stored and next-use copies in
/// the internal storage folder. Every launcher state of the process starts fresh.
/// </summary>
internal sealed class LauncherApp : IDisposable
{
    public const string PackagedStamp = "packaged";

    public LauncherApp(bool withPackagedCopy = true, RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        App = new TestApp(platform);
        if (platform == RuntimePlatform.Android)
        {
            Sdk = new QVSDKStandIn(new DeviceSettings { DataFolder = Path.Combine(App.Root, "Device") });
            DeviceClasses.Register(Sdk);
        }

        Log.AddSink(Frames);
        ResetLauncherState();
        // No CDN answers: the configuration stage ends in its failure branch unless a test serves one.
        LauncherSettings.Set(HotUpdateInfo.CdnOriginName, "http://127.0.0.1:" + LoopbackServer.UnusedPort());
        Dll = HotUpdateInfo.GetUpdateDllsInfo()[0];
        foreach (var name in HotUpdateInfo.GetAotMetaDataDllsInfo())
        {
            File.WriteAllBytes(Path.Combine(App.Environment.StreamingAssetsPath, name + ".bytes"), MetadataImage(name));
        }

        if (withPackagedCopy)
        {
            PackagedScrambled = HotUpdateManager.Encrypt(GameAssemblyBuilder.Build(PackagedStamp), false);
            File.WriteAllBytes(PackagedPath, PackagedScrambled);
        }
    }

    public TestApp App { get; }

    /// <summary>The emulated device's SDK on the Android profile; null on the desktop.</summary>
    public QVSDKStandIn? Sdk { get; }

    public FrameLog Frames { get; } = new();

    /// <summary>A record of the one hot-update assembly, for its file names.</summary>
    public DllVersion Dll { get; }

    public byte[] PackagedScrambled { get; private set; } = Array.Empty<byte>();

    public string PackagedSha => HotUpdateManager.GetSHA(PackagedScrambled);

    public string PackagedPath => Path.Combine(App.Environment.StreamingAssetsPath, "GameMain_25.dll.bytes");

    public string InternalPath => HotUpdateManager.GetInternalPath();

    public string StoredPath => Path.Combine(InternalPath, Dll.GetFullFileName());

    public string StoredMarkerPath => Path.Combine(InternalPath, Dll.GetLocalSaveKey());

    public string BackUpPath => Path.Combine(InternalPath, Dll.GetFullFileBackUpName());

    public string BackUpMarkerPath => Path.Combine(InternalPath, Dll.GetLocalSaveBackUpKey());

    /// <summary>Writes a stored copy (scrambled) and its marker; returns the copy's hash.</summary>
    public string WriteStored(byte[] scrambled, string? marker = null)
    {
        File.WriteAllBytes(StoredPath, scrambled);
        var sha = HotUpdateManager.GetSHA(scrambled);
        File.WriteAllText(StoredMarkerPath, marker ?? "25|" + sha);
        return sha;
    }

    public string WriteBackUp(byte[] scrambled, string? marker = null)
    {
        File.WriteAllBytes(BackUpPath, scrambled);
        var sha = HotUpdateManager.GetSHA(scrambled);
        File.WriteAllText(BackUpMarkerPath, marker ?? "25|" + sha);
        return sha;
    }

    /// <summary>The scrambled image of a GameMain assembly with that build stamp.</summary>
    public static byte[] ScrambledGame(string stamp) => HotUpdateManager.Encrypt(GameAssemblyBuilder.Build(stamp), false);

    public static void ResetLauncherState()
    {
        HotUpdateManager.ResetInstance();
        HotUpdateCallBack.hotUpdateLauncher = null;
        HotUpdateCallBack.dllProgressCallBack = null;
        LauncherSettings.Reset();
    }

    // Real images where the runtime folder has them; the others are stood in for by the engine's image.
    private static byte[] MetadataImage(string fileName)
    {
        var runtimeFile = Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, fileName);
        return File.ReadAllBytes(File.Exists(runtimeFile) ? runtimeFile : typeof(Log).Assembly.Location);
    }

    public void Dispose()
    {
        Log.RemoveSink(Frames);
        ResetLauncherState();
        App.Dispose();
    }
}
