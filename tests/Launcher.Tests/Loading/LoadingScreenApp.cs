using System.IO.Compression;
using BundleBuild;
using Device;
using Engine.App;
using Engine.Assets;
using Engine.Scene;
using QUARVEL.HotUpdate;
using QVGameFramework.AssetHelper;
using QVGameFramework.Core;
using TestSupport;

namespace Launcher.Tests.Loading;

/// <summary>
/// A test app with the boot scene and, unless told otherwise, the loading-screen bundle built from the
/// player's content: in "ab_local" under the streaming-assets folder on desktop, inside an app archive
/// on the emulated Android device (with its SDK stand-in and a fixed device identifier).
/// </summary>
internal sealed class LoadingScreenApp : IDisposable
{
    public const string AndroidDeviceId = "loading-test-device";

    public LoadingScreenApp(RuntimePlatform profile = RuntimePlatform.Desktop, SystemLanguage language = SystemLanguage.English,
        BundleDescription? description = null, bool withBundle = true)
    {
        App = new TestApp(profile, language: language);
        FrameworkSettings.Reset();
        ResetLauncherState();
        if (withBundle)
        {
            Lay(profile, language, description ?? ContentDescription());
        }

        if (profile == RuntimePlatform.Android)
        {
            DeviceClasses.RegisterAll(new DeviceSettings { DataFolder = Path.Combine(App.Root, "Device"), DeviceId = AndroidDeviceId });
        }
    }

    public TestApp App { get; }

    /// <summary>The built bundle file (inside the archive's source folder on Android).</summary>
    public string? BundlePath { get; private set; }

    public HotUpdateCtrl Ctrl { get; private set; } = null!;

    /// <summary>The player's loading-screen content, copied beside the tests.</summary>
    public static BundleDescription ContentDescription() =>
        BundleDescription.Load(Path.Combine(AppContext.BaseDirectory, "Content", "loadhotfix", "loadhotfix.json"));

    /// <summary>Builds the boot scene; the boot begins with the next frame.</summary>
    public HotUpdateCtrl BuildScene() => Ctrl = BootSceneBuilder.Build();

    /// <summary>
    /// Runs frames until the screen has shown its first line and started the launcher, then stops the
    /// launcher's routines so the rest of the boot stays out of the test. Bundle reads run on the thread pool.
    /// </summary>
    public void RunToFirstLine()
    {
        Assert.True(App.WaitUntil(() => HotUpdateCallBack.hotUpdateLauncher != null), "the launcher was not started");
        HotUpdateCallBack.hotUpdateLauncher!.StopAllRoutines();
    }

    public SceneObject? Screen => SceneObject.Find(HotUpdateCallBack.LoadingScreenPath);

    public static void ResetLauncherState()
    {
        HotUpdateManager.ResetInstance();
        HotUpdateCallBack.hotUpdateLauncher = null;
        HotUpdateCallBack.dllProgressCallBack = null;
    }

    public void Dispose()
    {
        ResetLauncherState();
        FrameworkSettings.Reset();
        App.Dispose();
    }

    private void Lay(RuntimePlatform profile, SystemLanguage language, BundleDescription description)
    {
        var options = new BundleBuildOptions { ScrambleKey = PathTools.ENCRYPTKEY, ScrambleLength = PathTools.ENCRYPTKEY_DATA_LENGTH };
        if (profile != RuntimePlatform.Android)
        {
            BundlePath = AssetBundleBuilder.Build(description, Path.Combine(App.Environment.StreamingAssetsPath, PathTools.BUILD_AB_ROOT), options)
                .BundlePaths[HotUpdateCtrl.BundleFileName];
            return;
        }

        var source = Path.Combine(App.Root, "apk-source", PathTools.BUILD_AB_ROOT);
        BundlePath = AssetBundleBuilder.Build(description, source, options).BundlePaths[HotUpdateCtrl.BundleFileName];
        var archive = Path.Combine(App.Root, "game.apk");
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                zip.CreateEntryFromFile(file, "assets/" + PathTools.BUILD_AB_ROOT + "/" + Path.GetRelativePath(source, file).Replace('\\', '/'));
            }
        }

        App.Configure(new AppEnvironment
        {
            Platform = RuntimePlatform.Android,
            DataPath = archive,
            StreamingAssetsPath = "jar:file://" + archive + "!/assets",
            PersistentDataPath = App.Environment.PersistentDataPath,
            SystemLanguage = language,
            RecordUrlsOnly = true,
        });
    }

    /// <summary>Every bundle still loaded; the screen's one goes with <see cref="HotUpdateCtrl.UnloadAB"/>.</summary>
    public static IReadOnlyList<AssetBundle> LoadedBundles => AssetBundle.GetAllLoadedAssetBundles();
}
