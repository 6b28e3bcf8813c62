using System.IO.Compression;
using System.Reflection;
using Device;
using Engine.App;
using Engine.Logging;
using Player.Packaging;
using QUARVEL.HotUpdate;
using QVGameFramework.AssetHelper;
using QVGameFramework.Core;
using TestSupport;

namespace Player.Tests;

/// <summary>
/// A fresh engine set up the way the player sets itself up for a profile: the player's app folders
/// under a temporary folder, the packaged content of this build laid out, the device's classes on
/// Android. Frames are stepped by the test.
/// </summary>
internal sealed class ShellApp : IDisposable
{
    public ShellApp(RuntimePlatform profile = RuntimePlatform.Desktop, bool layOut = true)
    {
        App = new TestApp(profile);
        LauncherSettings.Reset();
        FrameworkSettings.Reset();
        Qv.Utils.DataSync.DataSyncSettings.Reset();
        ForgetProcessWideState();
        Options = PlayerOptions.Parse(["--data-dir", Path.Combine(App.Root, "player"), "--platform", profile.ToString().ToLowerInvariant()]);
        Environment = PlayerHost.EnvironmentFor(Options, App.Root);
        Directory.CreateDirectory(Environment.PersistentDataPath);
        App.Configure(Environment);
        if (layOut)
        {
            LaidOut = AppLayout.Lay(Environment, Content);
        }

        if (profile == RuntimePlatform.Android)
        {
            DeviceClasses.RegisterAll();
        }
    }

    public TestApp App { get; }

    public PlayerOptions Options { get; }

    public AppEnvironment Environment { get; }

    public PackagedContent Content { get; } = PackagedContent.FromBuildOutput();

    public IReadOnlyList<string> LaidOut { get; } = [];

    public MemoryLogSink Logs => App.Logs;

    public IReadOnlyList<string> InfoLines => Logs.MessagesAt(LogLevel.Info);

    /// <summary>A packaged file as the app sees it: from the streaming-assets folder, or from the app archive on Android.</summary>
    public byte[] ReadPackaged(string relativePath)
    {
        if (Environment.Platform != RuntimePlatform.Android)
        {
            return File.ReadAllBytes(Path.Combine(Environment.StreamingAssetsPath, relativePath));
        }

        using var archive = ZipFile.OpenRead(Environment.DataPath);
        var entry = archive.GetEntry(AppLayout.ArchiveAssetsFolder + "/" + relativePath)
            ?? throw new FileNotFoundException($"no entry assets/{relativePath} in {Environment.DataPath}");
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Steps frames (real waits in between, for the reads on the thread pool) until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition) => App.WaitUntil(condition);

    public void Dispose()
    {
        ForgetProcessWideState();
        LauncherSettings.Reset();
        FrameworkSettings.Reset();
        App.Dispose();
    }

    // The boot controller and the manifest loader live for a whole process; each test here is a new launch.
    private static void ForgetProcessWideState()
    {
        Invoke(typeof(HotUpdateManager), "ResetInstance");
        Invoke(typeof(ABManifestLoader), "ForgetInstance");
    }

    private static void Invoke(Type type, string method) =>
        (type.GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)
         ?? throw new MissingMethodException(type.Name, method)).Invoke(null, null);
}
