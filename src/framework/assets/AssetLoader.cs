using System.Collections;
using Engine.Assets;
using Engine.Logging;

namespace QVGameFramework.AssetHelper;

/// <summary>
/// Wraps one loaded bundle: assets and sub-assets by name and type, at once or as routines, with an
/// optional cache by name, and the bundle's unload. Main thread only.
/// </summary>
public class AssetLoader : IDisposable
{
    private const string LogPrefix = "QVGameFramework.AssetHelper.AssetLoader";

    private readonly AssetBundle? _CurrentAssetBundle;
    private readonly Dictionary<string, Asset>? _AssetCache;

    public AssetLoader(AssetBundle? abObj)
    {
        if (abObj == null)
        {
            Log.Info(LogPrefix + "/ 构造函数 AssetBundle()/ 参数 abObj==null! ,请检查 ");
            return;
        }

        _CurrentAssetBundle = abObj;
        _AssetCache = new Dictionary<string, Asset>(StringComparer.Ordinal);
    }

    /// <summary>The asset as T, from the cache when its name is there (none if the cached object is no T), else from the bundle.</summary>
    public T? LoadResource<T>(string assetName, bool isCache) where T : Asset
    {
        if (TryCached(assetName, out var cached))
        {
            return cached as T;
        }

        var tmpTResources = _CurrentAssetBundle?.LoadAsset<T>(assetName);
        if (tmpTResources == null)
        {
            Log.Error(LogPrefix + "/LoadResource<T>()/参数 tmpTResources==null, 请检查！" + assetName);
            return null;
        }

        Remember(assetName, tmpTResources, isCache);
        return tmpTResources;
    }

    /// <summary>A routine that loads the asset in the background and hands it (or none after a failure) to <paramref name="completeFunc"/>.</summary>
    public IEnumerator LoadResourceAsync<T>(string assetName, bool isCache, Action<T?>? completeFunc) where T : Asset
    {
        if (TryCached(assetName, out var cached))
        {
            completeFunc?.Invoke(cached as T);
            yield break;
        }

        T? tmpTResources = null;
        if (_CurrentAssetBundle != null)
        {
            var request = _CurrentAssetBundle.LoadAssetAsync<T>(assetName);
            yield return request;
            tmpTResources = request.Asset as T;
        }

        if (tmpTResources != null)
        {
            Remember(assetName, tmpTResources, isCache);
        }
        else
        {
            Log.Error(LogPrefix + "/LoadResourceAsync<T>()/参数 tmpTResources == null, 请检查！" + assetName);
        }

        completeFunc?.Invoke(tmpTResources);
    }

    /// <summary>The first object of asset <paramref name="assetName"/> named <paramref name="objectName"/> whose type is exactly T, or none.</summary>
    public T? LoadResourceFromSubAsset<T>(string assetName, string objectName, bool isCache) where T : Asset
    {
        if (TryCached(objectName, out var cached))
        {
            return cached as T;
        }

        var objects = _CurrentAssetBundle?.LoadAssetWithSubAssets(assetName, typeof(Asset)) ?? Array.Empty<Asset>();
        return PickSubAsset<T>(objects, assetName, objectName, isCache, "LoadResourceFromSubAsset");
    }

    /// <summary>
    /// A routine that finds the sub-asset in the background and hands it to <paramref name="completeFunc"/>;
    /// when nothing matches, <paramref name="completeFunc"/> is not called.
    /// </summary>
    public IEnumerator LoadResourceFromSubAssetAsync<T>(string assetName, string objectName, bool isCache, Action<T?>? completeFunc)
        where T : Asset
    {
        if (TryCached(objectName, out var cached))
        {
            completeFunc?.Invoke(cached as T);
            yield break;
        }

        var objects = Array.Empty<Asset>();
        if (_CurrentAssetBundle != null)
        {
            var request = _CurrentAssetBundle.LoadAssetWithSubAssetsAsync(assetName, typeof(Asset));
            yield return request;
            objects = request.AllAssets;
        }

        var found = PickSubAsset<T>(objects, assetName, objectName, isCache, "LoadResourceFromSubAssetAsync");
        if (found != null)
        {
            completeFunc?.Invoke(found);
        }
    }

    /// <summary>Unloads one asset engine-wide; false with an error line for none. The cache is left as it is.</summary>
    public bool UnLoadAsset(Asset? asset)
    {
        if (asset == null)
        {
            Log.Error(LogPrefix + "/UnLoadAsset()/参数 asset==null ,请检查！");
            return false;
        }

        Asset.Unload(asset);
        return true;
    }

    public bool Contains(string name) => _CurrentAssetBundle?.Contains(name) ?? false;

    public string[] RetriveAllAssetName() => _CurrentAssetBundle?.GetAllAssetNames() ?? Array.Empty<string>();

    public Asset[] LoadAllAssets() => _CurrentAssetBundle?.LoadAllAssets() ?? Array.Empty<Asset>();

    /// <summary>Empties the cache and unloads the bundle; objects already loaded from it stay usable.</summary>
    public void Dispose() => Release(unloadAllLoadedObjects: false);

    /// <summary>Empties the cache and unloads the bundle together with every object loaded from it.</summary>
    public void DisposeALL() => Release(unloadAllLoadedObjects: true);

    private bool TryCached(string name, out Asset? cached)
    {
        cached = null;
        return _AssetCache != null && _AssetCache.TryGetValue(name, out cached);
    }

    private void Remember(string name, Asset asset, bool isCache)
    {
        if (isCache && _AssetCache != null)
        {
            // Of two overlapping loads of one name, the later one's object is kept.
            _AssetCache[name] = asset;
        }
    }

    private T? PickSubAsset<T>(Asset[] objects, string assetName, string objectName, bool isCache, string operation) where T : Asset
    {
        if (objects.Length == 0)
        {
            Log.Error(LogPrefix + "/" + operation + " null 1, 请检查: " + assetName);
        }

        foreach (var candidate in objects)
        {
            if (candidate.GetType() == typeof(T) && candidate.Name == objectName)
            {
                Remember(candidate.Name, candidate, isCache);
                return (T)candidate;
            }
        }

        Log.Error(LogPrefix + "/" + operation + " null 2, 请检查: " + objectName);
        return null;
    }

    private void Release(bool unloadAllLoadedObjects)
    {
        _AssetCache?.Clear();
        _CurrentAssetBundle?.Unload(unloadAllLoadedObjects);
    }
}
