using System.Collections;
using Engine.App;
using Engine.Assets;
using Engine.Logging;
using Engine.Net;

namespace QVGameFramework.AssetHelper;

/// <summary>
/// Loads one scrambled bundle (read, descrambled, handed to the engine) and forwards asset requests to
/// its <see cref="AssetLoader"/>. The loader outlives a dispose and can load its bundle again.
/// Main thread only.
/// </summary>
public class SingleABLoader : IDisposable
{
    private const string LogPrefix = "QVGameFramework.AssetHelper.SingleABLoader";
    private const string FileUrl = "file://";
    private const string JarFileUrl = "jar:file://";

    private AssetLoader? _AssetLoader;
    private readonly DelegateLoadComplete? _LoadCompleteHandle;
    private readonly string _ABName;
    private readonly string _ABDownLoadPath;

    /// <summary>A loader of the bundle <paramref name="abName"/> ("file/cell") in the build's bundle folder.</summary>
    public SingleABLoader(string abName, DelegateLoadComplete? loadComplete)
    {
        ArgumentNullException.ThrowIfNull(abName);
        _ABName = abName;
        _LoadCompleteHandle = loadComplete;
        var location = PathTools.GetStreamingAssetsPath() + "/" + abName;
        _ABDownLoadPath = AppInfo.Platform switch
        {
            RuntimePlatform.Android => JarFileUrl + location,
            _ when UsesFileUrls() => FileUrl + location,
            _ => location,
        };
    }

    /// <summary>
    /// A loader of a bundle file at <paramref name="internalPath"/>. For the routine load
    /// (<paramref name="ifLoadAsync"/>) the path becomes a "file://" location off Windows; for
    /// <see cref="LoadAssetBundleLocalSync"/> it stays a bare path.
    /// </summary>
    public SingleABLoader(string abName, string internalPath, DelegateLoadComplete? loadComplete, bool ifLoadAsync)
    {
        ArgumentNullException.ThrowIfNull(abName);
        ArgumentNullException.ThrowIfNull(internalPath);
        _ABName = abName;
        _LoadCompleteHandle = loadComplete;
        _ABDownLoadPath = ifLoadAsync && UsesFileUrls() ? FileUrl + internalPath : internalPath;
    }

    /// <summary>The routine that reads the bundle through the engine's HTTP client and loads it in the background.</summary>
    public IEnumerator LoadAssetBundleLocalAsync()
    {
        HasFailed = false;
        byte[] data;
        using (var request = WebRequest.Get(_ABDownLoadPath))
        {
            yield return request.SendWebRequest();
            if (request.Result != WebRequestResult.Success)
            {
                Log.Error(request.Error + _ABDownLoadPath);
                HasFailed = _AssetLoader == null;
                yield break;
            }

            data = request.ResponseBytes;
        }

        var creation = AssetBundle.LoadFromMemoryAsync(PathTools.DecryptAB(data));
        yield return creation;
        Loaded(creation.AssetBundle, "/LoadAssetBundleLocal() 下载出错，请检查！ AssetBundle URL: ");
    }

    /// <summary>Reads the file at once and loads the bundle; a missing or unreadable file throws the file error.</summary>
    public void LoadAssetBundleLocalSync()
    {
        // The file is read once, descrambled on the way, into the bundle's own buffer: no second copy.
        // Unbuffered, as the engine reads it in one piece.
        AssetBundle? bundle;
        using (var file = new DescramblingStream(new FileStream(_ABDownLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1)))
        {
            bundle = AssetBundle.LoadFromStream(file);
        }

        Loaded(bundle, "/LoadAssetBundleLocalSyncByInternal() 下载出错，请检查！ AssetBundle URL: ");
    }

    public T? LoadResource<T>(string assetName, bool isCache) where T : Asset
    {
        if (_AssetLoader == null)
        {
            Log.Error(LogPrefix + "/LoadResource()/ 参数_AssetLoader==null  ,请检查！" + assetName);
            return null;
        }

        return _AssetLoader.LoadResource<T>(assetName, isCache);
    }

    /// <summary>The asset loader's routine; none (with an error line) while the bundle is not loaded.</summary>
    public IEnumerator? LoadResourceAsync<T>(string assetName, bool isCache, Action<T?>? completeFunc) where T : Asset
    {
        if (_AssetLoader == null)
        {
            Log.Error(LogPrefix + "/LoadResourceAsync()/ 参数_AssetLoader==null  ,请检查！" + assetName);
            return null;
        }

        return _AssetLoader.LoadResourceAsync(assetName, isCache, completeFunc);
    }

    public T? LoadResourceFromAssetBundleSubAsset<T>(string assetName, string objectName, bool isCache) where T : Asset =>
        RequireLoaded(nameof(LoadResourceFromAssetBundleSubAsset)).LoadResourceFromSubAsset<T>(assetName, objectName, isCache);

    public IEnumerator LoadResourceFromAssetBundleSubAssetAsync<T>(string assetName, string objectName, bool isCache, Action<T?>? completeFunc)
        where T : Asset =>
        RequireLoaded(nameof(LoadResourceFromAssetBundleSubAssetAsync)).LoadResourceFromSubAssetAsync(assetName, objectName, isCache, completeFunc);

    public bool UnLoadAsset(Asset? asset)
    {
        if (_AssetLoader == null)
        {
            Log.Error(LogPrefix + "/UnLoadAsset()/参数 _AssetLoader==Null , 请检查！");
            return false;
        }

        return _AssetLoader.UnLoadAsset(asset);
    }

    public bool Contains(string name)
    {
        if (_AssetLoader == null)
        {
            Log.Error(LogPrefix + "/Contains()/参数 _AssetLoader == Null , 请检查！");
            return false;
        }

        return _AssetLoader.Contains(name);
    }

    public string[]? RetrivalAllAssetName()
    {
        if (_AssetLoader == null)
        {
            Log.Error(LogPrefix + "/RetrivalAllAssetName()/参数 _AssetLoader==Null , 请检查！");
            return null;
        }

        return _AssetLoader.RetriveAllAssetName();
    }

    public Asset[] LoadAllAssets() => RequireLoaded(nameof(LoadAllAssets)).LoadAllAssets();

    public string GetDownLoadPath() => _ABDownLoadPath;

    /// <summary>Releases the bundle; objects loaded from it stay usable.</summary>
    public void Dispose() => Release(unloadAllLoadedObjects: false, "/Dispose()/参数 _AssetLoader==Null , 请检查！");

    /// <summary>Releases the bundle together with every object loaded from it.</summary>
    public void DisposeALL() => Release(unloadAllLoadedObjects: true, "/DisposeALL()/参数 _AssetLoader==Null , 请检查！");

    internal string ABName => _ABName;

    internal bool IsLoaded => _AssetLoader != null;

    /// <summary>The last load ended without a bundle; such a loader holds its bundle for no manager.</summary>
    internal bool HasFailed { get; private set; }

    /// <summary>Android and the desktop profile off Windows read bundles through "file://" locations; Windows takes bare paths.</summary>
    private static bool UsesFileUrls() =>
        AppInfo.Platform == RuntimePlatform.Android || (AppInfo.Platform == RuntimePlatform.Desktop && !OperatingSystem.IsWindows());

    private void Loaded(AssetBundle? bundle, string failureText)
    {
        if (bundle == null)
        {
            Log.Error(LogPrefix + failureText + _ABDownLoadPath);
            // A fetch of a bundle this loader still holds is refused by the engine; the loader keeps it.
            HasFailed = _AssetLoader == null;
            return;
        }

        _AssetLoader = new AssetLoader(bundle);
        if (ABInfo.HasInstance())
        {
            // A loader that loads again after its release holds the bundle again for every manager.
            var registry = ABInfo.GetInstance().AllLoadBundle;
            if (!registry.TryGetValue(_ABName, out var current) || !current.IsLoaded)
            {
                registry[_ABName] = this;
            }
        }

        _LoadCompleteHandle?.Invoke(_ABName);
    }

    private AssetLoader RequireLoaded(string operation) =>
        _AssetLoader ?? throw new InvalidOperationException(
            $"{operation}: bundle '{_ABName}' is not loaded; load it (and wait for its completion) before asking for its assets.");

    private void Release(bool unloadAllLoadedObjects, string missingText)
    {
        if (_AssetLoader == null)
        {
            Log.Error(LogPrefix + missingText);
            return;
        }

        // The registry's entry may be another manager's loader of the same name by now; that one stays.
        if (ABInfo.HasInstance() && ABInfo.GetInstance().AllLoadBundle.TryGetValue(_ABName, out var registered)
            && ReferenceEquals(registered, this))
        {
            ABInfo.GetInstance().AllLoadBundle.Remove(_ABName);
        }

        if (unloadAllLoadedObjects)
        {
            _AssetLoader.DisposeALL();
        }
        else
        {
            _AssetLoader.Dispose();
        }

        _AssetLoader = null;
    }
}
