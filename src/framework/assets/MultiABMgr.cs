using System.Collections;
using Engine.Assets;
using Engine.Logging;

namespace QVGameFramework.AssetHelper;

/// <summary>
/// The bundles of one file name: loads each requested bundle after everything the manifest says it
/// depends on, each dependency once, and reports finished bundles to the handler(s) of its mode.
/// Main thread only.
/// </summary>
public class MultiABMgr
{
    private const string LogPrefix = "QVGameFramework.AssetHelper.MultiABMgr";

    private SingleABLoader? _CurrentSingleABLoader;
    private readonly Dictionary<string, SingleABLoader> _DicSingleABLoaderCache;
    private readonly string _FileName;
    private readonly string _MainABName;
    private readonly Dictionary<string, ABRelation> _DicABRelation;
    private readonly DelegateLoadComplete? _LoadAllABPackCompleteHandle;
    private readonly bool _IsSingleHandler;
    private readonly Dictionary<string, DelegateLoadComplete?>? _DicLoadCompleteHandle;

    /// <summary>Single-handler mode: <paramref name="loadAllABPackCompleteHandle"/> hears of every bundle this manager loads.</summary>
    public MultiABMgr(string fileName, string abName, DelegateLoadComplete? loadAllABPackCompleteHandle)
    {
        _FileName = fileName;
        _MainABName = abName;
        _DicSingleABLoaderCache = new Dictionary<string, SingleABLoader>(StringComparer.Ordinal);
        _DicABRelation = new Dictionary<string, ABRelation>(StringComparer.Ordinal);
        _LoadAllABPackCompleteHandle = loadAllABPackCompleteHandle;
        _IsSingleHandler = true;
    }

    /// <summary>Per-bundle mode: only bundles loaded with a handler of their own are reported, to that handler.</summary>
    public MultiABMgr(string fileName, string abName)
    {
        _FileName = fileName;
        _MainABName = abName;
        _DicSingleABLoaderCache = new Dictionary<string, SingleABLoader>(StringComparer.Ordinal);
        _DicABRelation = new Dictionary<string, ABRelation>(StringComparer.Ordinal);
        _IsSingleHandler = false;
        _DicLoadCompleteHandle = new Dictionary<string, DelegateLoadComplete?>(StringComparer.Ordinal);
    }

    internal string FileName => _FileName;

    internal string MainABName => _MainABName;

    internal SingleABLoader? CurrentSingleABLoader => _CurrentSingleABLoader;

    internal bool IsSingleHandler => _IsSingleHandler;

    internal IReadOnlyDictionary<string, ABRelation> Relations => _DicABRelation;

    /// <summary>The routine that loads <paramref name="abName"/> after its dependencies.</summary>
    public IEnumerator LoadAssetBundle(string abName)
    {
        ArgumentNullException.ThrowIfNull(abName);
        return LoadBundleAfterDependencies(abName);
    }

    /// <summary>
    /// <see cref="LoadAssetBundle(string)"/> after registering <paramref name="loadAllABPackCompleteHandle"/>
    /// for this bundle (the first handler given for a name stays). A manager made in single-handler
    /// mode keeps reporting to its one handler and registers none.
    /// </summary>
    public IEnumerator LoadAssetBundle(string abName, DelegateLoadComplete? loadAllABPackCompleteHandle)
    {
        ArgumentNullException.ThrowIfNull(abName);
        return RegisterThenLoad(abName, loadAllABPackCompleteHandle);
    }

    public T? LoadResource<T>(string abName, string assetName, bool isCache) where T : Asset
    {
        if (_DicSingleABLoaderCache.TryGetValue(abName, out var loader))
        {
            return loader.LoadResource<T>(assetName, isCache);
        }

        Log.Error(LogPrefix + "/LoadAsset()/找不到AsetBunder包，无法加载资源，请检查！ abName=" + abName + " assetName=" + assetName);
        return null;
    }

    public SingleABLoader? GetSingleABLoaderFromMultiABMgr(string abName) =>
        _DicSingleABLoaderCache.GetValueOrDefault(abName);

    /// <summary>Disposes every loader of this manager (with the loaded objects when <paramref name="unloadAllLoadedObjects"/>); the maps keep their entries.</summary>
    public void DisposeAllAsset(bool unloadAllLoadedObjects)
    {
        foreach (var loader in _DicSingleABLoaderCache.Values)
        {
            if (unloadAllLoadedObjects)
            {
                loader.DisposeALL();
            }
            else
            {
                loader.Dispose();
            }
        }
    }

    private ABRelation RelationOf(string abName)
    {
        if (!_DicABRelation.TryGetValue(abName, out var relation))
        {
            relation = new ABRelation(abName);
            _DicABRelation.Add(abName, relation);
        }

        return relation;
    }

    private IEnumerator RegisterThenLoad(string abName, DelegateLoadComplete? handler)
    {
        RelationOf(abName);
        _DicLoadCompleteHandle?.TryAdd(abName, handler);
        yield return LoadBundleAfterDependencies(abName);
    }

    private IEnumerator LoadBundleAfterDependencies(string abName)
    {
        var relation = RelationOf(abName);
        var dependencies = ABManifestLoader.GetInstance().RetrivalDependce(abName) ?? Array.Empty<string>();
        foreach (var dependency in dependencies)
        {
            relation.AddDependence(dependency);
            yield return LoadReference(dependency, abName);
        }

        if (_DicSingleABLoaderCache.TryGetValue(abName, out var known))
        {
            yield return known.LoadAssetBundleLocalAsync();
            yield break;
        }

        var registry = ABInfo.GetInstance().AllLoadBundle;
        if (registry.TryGetValue(abName, out var holder) && !holder.HasFailed)
        {
            // Another file's manager holds this bundle: it is not loaded twice, nor reported here.
            yield return null;
            yield break;
        }

        // A loader whose load failed holds nothing: this manager loads the bundle itself, so the load
        // ends with its completion or its error line instead of quietly.
        var loader = new SingleABLoader(abName, CompleteLoadAB);
        _CurrentSingleABLoader = loader;
        _DicSingleABLoaderCache.Add(abName, loader);
        registry[abName] = loader;
        yield return loader.LoadAssetBundleLocalAsync();
    }

    private IEnumerator LoadReference(string abName, string refABName)
    {
        if (_DicABRelation.TryGetValue(abName, out var met))
        {
            met.AddReference(refABName);
            yield break;
        }

        var relation = new ABRelation(abName);
        relation.AddReference(refABName);
        _DicABRelation.Add(abName, relation);
        yield return LoadAssetBundle(abName);
    }

    private void CompleteLoadAB(string abName)
    {
        if (_IsSingleHandler)
        {
            _LoadAllABPackCompleteHandle?.Invoke(abName);
        }
        else if (_DicLoadCompleteHandle!.TryGetValue(abName, out var handler))
        {
            handler?.Invoke(abName);
        }
    }
}
