using System.Collections;
using Engine.App;
using Engine.Assets;
using Engine.Logging;

namespace QVGameFramework.AssetHelper;

/// <summary>
/// Loads the build's manifest bundle once (stored plain under the streaming-assets folder) and answers
/// which bundles a bundle depends on. One instance per process; main thread only.
/// </summary>
public class ABManifestLoader : IDisposable
{
    private const string LogPrefix = "QVGameFramework.AssetHelper.ABManifestLoader";

    private static ABManifestLoader? instance;

    private AssetBundleManifest? _ManifestObj;
    private readonly string _StrManifestPath;
    private AssetBundle? _ManifestBundle;
    private bool _IsLoadFinish;

    public ABManifestLoader()
    {
        _StrManifestPath = Path.Combine(AppInfo.StreamingAssetsPath, PathTools.BUILD_AB_ROOT, PathTools.BUILD_AB_ROOT);
    }

    public static ABManifestLoader GetInstance() => instance ??= new ABManifestLoader();

    /// <summary>Set once the manifest bundle has loaded, even when it lacks the manifest asset.</summary>
    public bool IsLoadFinish => _IsLoadFinish;

    /// <summary>Set when the manifest bundle could not be loaded, so that waiting loads can stop.</summary>
    internal bool IsLoadFailed { get; private set; }

    internal string ManifestPath => _StrManifestPath;

    /// <summary>The routine that loads the manifest bundle; the caller starts it.</summary>
    public IEnumerator LoadMainifestFileLocal()
    {
        // A new attempt after a failed one: loads that wait from now on wait for this attempt's outcome.
        IsLoadFailed = false;
        var bundle = AssetBundle.LoadFromFile(_StrManifestPath);
        yield return null;
        if (bundle == null)
        {
            Log.Info(LogPrefix + "/LoadMainifestFileLocal()/下载出错，请检查！ _StrManifestPath=" + _StrManifestPath);
            if (!_IsLoadFinish)
            {
                IsLoadFailed = true;
            }

            yield break;
        }

        _ManifestBundle = bundle;
        _ManifestObj = bundle.LoadAsset<AssetBundleManifest>(ABDefine.ASSETBUNDLE_MANIFEST);
        _IsLoadFinish = true;
    }

    /// <summary>The manifest, or none (with a log line) before it loaded or when the manifest bundle lacks it.</summary>
    public AssetBundleManifest? GetABManifest()
    {
        if (!_IsLoadFinish)
        {
            Log.Info(LogPrefix + "/GetABManifest()/_IsLoadFinish==false , Manifest没有加载完毕，请检查！");
            return null;
        }

        if (_ManifestObj == null)
        {
            Log.Info(LogPrefix + "/GetABManifest()/_ManifestObj==null ! 请检查");
        }

        return _ManifestObj;
    }

    /// <summary>Every bundle <paramref name="abName"/> needs, directly or not, each after its own dependencies; none without a manifest or a name.</summary>
    public string[]? RetrivalDependce(string? abName)
    {
        if (_ManifestObj == null || string.IsNullOrEmpty(abName))
        {
            return null;
        }

        return _ManifestObj.GetAllDependencies(abName);
    }

    /// <summary>Unloads the manifest bundle together with every object loaded from it.</summary>
    public void Dispose()
    {
        _ManifestBundle?.Unload(true);
    }

    /// <summary>Forgets the process-wide instance, for a fresh engine with other app folders.</summary>
    internal static void ForgetInstance()
    {
        instance?.Dispose();
        instance = null;
    }
}
