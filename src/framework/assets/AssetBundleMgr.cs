using System.Collections;
using Engine.Assets;
using Engine.Logging;
using QVGameFramework.Core;

namespace QVGameFramework.AssetHelper;

/// <summary>
/// The game's bundle façade: loads a bundle named by a file name and a cell name, with its
/// dependencies, through one <see cref="MultiABMgr"/> per file name, and finds assets in it.
/// Creating it starts loading the manifest. Main thread only.
/// </summary>
public class AssetBundleMgr : MonoSingleton<AssetBundleMgr>
{
    private const string LogPrefix = "QVGameFramework.AssetHelper.AssetBundleMgr";

    private readonly Dictionary<string, MultiABMgr> _DicAllScenes = new(StringComparer.Ordinal);
    private AssetBundleManifest? _ManifestObj;

    internal IReadOnlyDictionary<string, MultiABMgr> Managers => _DicAllScenes;

    internal AssetBundleManifest? Manifest => _ManifestObj;

    /// <summary>
    /// The routine that loads bundle "fileName/abCellName" in single-handler mode:
    /// <paramref name="loadAllCompleteHandle"/> hears of each bundle the file's manager loads.
    /// </summary>
    public IEnumerator LoadAssetBundlePack(string fileName, string abCellName, DelegateLoadComplete? loadAllCompleteHandle) =>
        LoadPack(fileName, abCellName, loadAllCompleteHandle, perBundle: false);

    /// <summary>The routine that loads bundle "fileName/abCellName" in per-bundle mode: <paramref name="loadAllCompleteHandle"/> hears of this bundle only.</summary>
    public IEnumerator LoadAssetBundlePackEx(string fileName, string abCellName, DelegateLoadComplete? loadAllCompleteHandle) =>
        LoadPack(fileName, abCellName, loadAllCompleteHandle, perBundle: true);

    /// <summary>The asset from the file's manager, or from whichever manager holds the bundle; none with an error line.</summary>
    public T? LoadResource<T>(string fileName, string abCellName, string assetName, bool isCache) where T : Asset
    {
        var abName = fileName + "/" + abCellName;
        if (fileName != null && _DicAllScenes.TryGetValue(fileName, out var manager))
        {
            return manager.LoadResource<T>(abName, assetName, isCache);
        }

        var loader = GetSingleABLoader(fileName!, abCellName);
        if (loader != null)
        {
            return loader.LoadResource<T>(assetName, isCache);
        }

        Log.Error(LogPrefix + "/LoadResource，无法加载（AB包中）资源,请检查！fileName=" + fileName);
        return null;
    }

    /// <summary>The loader of bundle "fileName/abCellName" from any file's manager, or none with an error line.</summary>
    public SingleABLoader? GetSingleABLoader(string fileName, string abCellName)
    {
        var abName = fileName + "/" + abCellName;
        foreach (var manager in _DicAllScenes.Values)
        {
            var loader = manager.GetSingleABLoaderFromMultiABMgr(abName);
            if (loader != null)
            {
                return loader;
            }
        }

        Log.Error(LogPrefix + "GetSingleABLoader == null, 请检查！" + abName);
        return null;
    }

    /// <summary>Disposes every loader of the file's manager and forgets the manager.</summary>
    public void DisposeAllAssets(string fileName, bool unloadAllLoadedObjects)
    {
        if (fileName == null || !_DicAllScenes.TryGetValue(fileName, out var manager))
        {
            Log.Error(LogPrefix + "/DisposeAllAssets()/找不到场景名称，无法释放资源，请检查！fileName=" + fileName);
            return;
        }

        manager.DisposeAllAsset(unloadAllLoadedObjects);
        _DicAllScenes.Remove(fileName);
    }

    protected override void Init()
    {
        StartRoutine(ABManifestLoader.GetInstance().LoadMainifestFileLocal());
    }

    private IEnumerator LoadPack(string fileName, string abCellName, DelegateLoadComplete? handler, bool perBundle)
    {
        var abName = fileName + "/" + abCellName;
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error(LogPrefix + "/LoadAssetBundlePack()/fileName Or abName is null ,请检查！");
            yield return null;
            if (fileName == null)
            {
                // No manager can be kept under no name.
                yield break;
            }
        }

        var manifestLoader = ABManifestLoader.GetInstance();
        while (!manifestLoader.IsLoadFinish)
        {
            if (manifestLoader.IsLoadFailed)
            {
                // The manifest will not come: end here rather than wait for ever.
                Log.Error(LogPrefix + "/LoadAssetBundlePack()/_ManifestObj is null ,请先确保加载Manifest清单文件！");
                yield break;
            }

            yield return null;
        }

        _ManifestObj = manifestLoader.GetABManifest();
        if (_ManifestObj == null)
        {
            // Without a manifest the bundle is loaded alone.
            Log.Error(LogPrefix + "/LoadAssetBundlePack()/_ManifestObj is null ,请先确保加载Manifest清单文件！");
            yield return null;
        }

        if (!_DicAllScenes.TryGetValue(fileName, out var manager))
        {
            manager = perBundle ? new MultiABMgr(fileName, abName) : new MultiABMgr(fileName, abName, handler);
            _DicAllScenes.Add(fileName, manager);
        }

        yield return perBundle ? manager.LoadAssetBundle(abName, handler) : manager.LoadAssetBundle(abName);
    }
}
