using System.Collections;
using System.IO.Compression;
using BundleBuild;
using Engine.App;
using Engine.Logging;
using Engine.Routines;
using Engine.Scene;
using QVGameFramework.AssetHelper;
using QVGameFramework.Core;
using TestSupport;

namespace Framework.Tests.Assets;

/// <summary>
/// A fresh engine with the game's bundle layout built at test time: on desktop the bundles lie in
/// "ab_local" under the streaming-assets folder; on the emulated Android device they lie inside an
/// app archive at "assets/ab_local/". Every bundle but the manifest bundle has its first 50 bytes
/// scrambled with the framework's bundle key.
/// </summary>
internal sealed class BundleTestApp : IDisposable
{
    public BundleTestApp(RuntimePlatform profile = RuntimePlatform.Desktop, BundleDescription? description = null)
    {
        App = new TestApp(profile);
        FrameworkSettings.Reset();
        ABManifestLoader.ForgetInstance();
        if (description != null)
        {
            Lay(profile, description);
        }
    }

    public TestApp App { get; }

    public MemoryLogSink Logs => App.Logs;

    /// <summary>Where the build wrote each bundle (inside the app archive's source folder on Android).</summary>
    public BundleBuildResult Build { get; private set; } = null!;

    /// <summary>The app archive of the Android profile.</summary>
    public string? Archive { get; private set; }

    public AssetBundleMgr Mgr => AssetBundleMgr.GetInstance();

    /// <summary>Handler calls in order, as "tag:bundle".</summary>
    public List<string> Calls { get; } = new();

    public DelegateLoadComplete Recorder(string tag) => abName => Calls.Add(tag + ":" + abName);

    public IReadOnlyList<string> Errors => Logs.MessagesAt(LogLevel.Error);

    /// <summary>Runs a routine on the manager until it ends (bundle reads run on the thread pool).</summary>
    public void Run(IEnumerator routine) => RunAll(routine);

    public void RunAll(params IEnumerator[] routines)
    {
        var started = routines.Select(r => Mgr.StartRoutine(r)).ToList();
        Assert.True(WaitUntil(() => started.All(r => r.IsDone)), "the bundle routines did not end");
    }

    /// <summary>
    /// Steps frames until the condition holds, yielding the thread between frames so the thread-pool
    /// reads can finish; false after 60 s (only a guard against hanging).
    /// </summary>
    public bool WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + RealTimeWait.Limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            App.Tick();
            Thread.Yield();
        }

        return true;
    }

    /// <summary>Runs a routine on a plain host component for a fixed number of frames.</summary>
    public Routine Host(IEnumerator routine) => new SceneObject("RoutineHost").AddComponent<RoutineHost>().StartRoutine(routine);

    public void Dispose()
    {
        ABManifestLoader.ForgetInstance();
        FrameworkSettings.Reset();
        App.Dispose();
    }

    private void Lay(RuntimePlatform profile, BundleDescription description)
    {
        var options = new BundleBuildOptions { ScrambleKey = PathTools.ENCRYPTKEY, ScrambleLength = PathTools.ENCRYPTKEY_DATA_LENGTH };
        if (profile != RuntimePlatform.Android)
        {
            Build = AssetBundleBuilder.Build(description, Path.Combine(App.Environment.StreamingAssetsPath, PathTools.BUILD_AB_ROOT), options);
            return;
        }

        var source = Path.Combine(App.Root, "apk-source", PathTools.BUILD_AB_ROOT);
        Build = AssetBundleBuilder.Build(description, source, options);
        Archive = Path.Combine(App.Root, "game.apk");
        using (var zip = ZipFile.Open(Archive, ZipArchiveMode.Create))
        {
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var entry = "assets/" + PathTools.BUILD_AB_ROOT + "/" + Path.GetRelativePath(source, file).Replace('\\', '/');
                zip.CreateEntryFromFile(file, entry);
            }
        }

        App.Configure(new AppEnvironment
        {
            Platform = RuntimePlatform.Android,
            DataPath = Archive,
            StreamingAssetsPath = "jar:file://" + Archive + "!/assets",
            PersistentDataPath = App.Environment.PersistentDataPath,
            RecordUrlsOnly = true,
        });
    }

    public sealed class RoutineHost : Component
    {
    }
}
