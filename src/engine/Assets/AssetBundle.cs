using Engine.Assets.Format;
using Engine.Logging;

namespace Engine.Assets;

/// <summary>
/// A loaded asset bundle (format in BundleFormat.md). Loads never throw for bad input: a missing
/// file, bad bytes or a bundle whose name is already loaded give none and an error log line. Assets are
/// looked up by exact name and by type; each asset is created once and the same object comes back
/// until it or the bundle is unloaded. Main thread only, except the worker part of the async loads.
/// </summary>
public sealed class AssetBundle
{
    private static readonly object LoadedLock = new();
    private static readonly List<AssetBundle> loadedBundles = new();

    private readonly BundleContents contents;

    // The objects handed out so far, per table entry: the asset first, then its sub-assets.
    private readonly Asset[]?[] loadedObjects;

    private AssetBundle(BundleContents contents)
    {
        this.contents = contents;
        loadedObjects = new Asset[]?[contents.Entries.Count];
    }

    /// <summary>The bundle's name as stored in its file (for built bundles, the relative name in the build folder).</summary>
    public string Name => contents.Name;

    /// <summary>True once <see cref="Unload"/> ran; no asset can be loaded from it any more.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>Every bundle loaded and not yet unloaded, in load order.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (LoadedLock)
        {
            return loadedBundles.ToArray();
        }
    }

    /// <summary>Loads the bundle file at <paramref name="path"/>: a plain path or an "ARCHIVE!assets/ENTRY" path inside a zip app archive.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Register(ReadAndParseFile(path));
    }

    /// <summary>Loads a bundle from its bytes; the bytes are copied, so the caller may reuse the array.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Register(Parse(bytes.ToArray(), MemorySource(bytes)));
    }

    /// <summary>
    /// Loads a bundle from the bytes left in <paramref name="stream"/>, read to its end into a buffer of
    /// the bundle's own (no further copy). Bad bytes give none and a log line, as the other loads do;
    /// a failure of the stream itself is the caller's and propagates. The stream stays open.
    /// </summary>
    public static AssetBundle? LoadFromStream(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var bytes = BundleFileSource.ReadToEnd(stream, out var tooLong, out var checksum);
        if (bytes == null)
        {
            Log.Error($"AssetBundle: the stream holds {tooLong} bytes; a bundle holds at most {BundleFormat.MaxBundleBytes}.");
            return null;
        }

        return Register(Parse(bytes, $"stream ({bytes.Length} bytes)", checksum));
    }

    /// <summary><see cref="LoadFromFile"/> with the reading and checking on a worker.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var work = Task.Run(() => ReadAndParseFile(path));
        return new AssetBundleCreateRequest(() => Register(work.GetAwaiter().GetResult()));
    }

    /// <summary><see cref="LoadFromMemory"/> with the checking on a worker; the bytes are copied at the call.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var copy = bytes.ToArray();
        var source = MemorySource(bytes);
        var work = Task.Run(() => Parse(copy, source));
        return new AssetBundleCreateRequest(() => Register(work.GetAwaiter().GetResult()));
    }

    /// <summary>Whether the bundle has an asset of exactly this name.</summary>
    public bool Contains(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return !IsUnloadedFor(nameof(Contains)) && contents.IndexOf(name) >= 0;
    }

    /// <summary>The names of the bundle's assets (not of sub-assets), in bundle order.</summary>
    public string[] GetAllAssetNames() =>
        IsUnloadedFor(nameof(GetAllAssetNames)) ? Array.Empty<string>() : contents.Entries.Select(e => e.Name).ToArray();

    /// <summary>
    /// The asset named <paramref name="name"/> if it is a <paramref name="type"/>, else none. Every
    /// concrete asset kind is sealed, so this is a match on the exact type; a texture asked for as a
    /// <see cref="Sprite"/> gives none (its sprites are sub-assets). <see cref="Asset"/> matches any kind.
    /// </summary>
    public Asset? LoadAsset(string name, Type type)
    {
        CheckRequest(name, type);
        if (IsUnloadedFor(nameof(LoadAsset)))
        {
            return null;
        }

        var index = contents.IndexOf(name);
        return index < 0 ? null : MainOfType(ObjectsOf(index, null), type);
    }

    public T? LoadAsset<T>(string name) where T : Asset => (T?)LoadAsset(name, typeof(T));

    /// <summary>The asset and its sub-assets (a texture's sprites), those that are a <paramref name="type"/>, in bundle order.</summary>
    public Asset[] LoadAssetWithSubAssets(string name, Type type)
    {
        CheckRequest(name, type);
        if (IsUnloadedFor(nameof(LoadAssetWithSubAssets)))
        {
            return Array.Empty<Asset>();
        }

        var index = contents.IndexOf(name);
        return index < 0 ? Array.Empty<Asset>() : AllOfType(ObjectsOf(index, null), type);
    }

    public T[] LoadAssetWithSubAssets<T>(string name) where T : Asset => LoadAssetWithSubAssets(name, typeof(T)).Cast<T>().ToArray();

    /// <summary><see cref="LoadAsset(string, Type)"/> in the background; the request's <see cref="AssetBundleRequest.Asset"/> holds the result.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type) => LoadInBackground(name, type, withSubAssets: false);

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : Asset => LoadAssetAsync(name, typeof(T));

    /// <summary><see cref="LoadAssetWithSubAssets(string, Type)"/> in the background; the result is in <see cref="AssetBundleRequest.AllAssets"/>.</summary>
    public AssetBundleRequest LoadAssetWithSubAssetsAsync(string name, Type type) => LoadInBackground(name, type, withSubAssets: true);

    public AssetBundleRequest LoadAssetWithSubAssetsAsync<T>(string name) where T : Asset => LoadAssetWithSubAssetsAsync(name, typeof(T));

    /// <summary>Every asset of the bundle, each followed by its sub-assets.</summary>
    public Asset[] LoadAllAssets()
    {
        if (IsUnloadedFor(nameof(LoadAllAssets)))
        {
            return Array.Empty<Asset>();
        }

        return Enumerable.Range(0, contents.Entries.Count)
            .SelectMany(index => ObjectsOf(index, null) ?? Array.Empty<Asset>())
            .ToArray();
    }

    /// <summary>
    /// Releases the bundle; its name can then be loaded again. With <paramref name="unloadAllLoadedObjects"/>
    /// every object loaded from it is marked unloaded (<see cref="Asset.IsUnloaded"/>); without, they stay
    /// usable. A second call does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        lock (LoadedLock)
        {
            loadedBundles.Remove(this);
        }

        if (unloadAllLoadedObjects)
        {
            foreach (var asset in loadedObjects.Where(group => group != null).SelectMany(group => group!))
            {
                asset.IsUnloaded = true;
            }
        }

        Array.Clear(loadedObjects);
    }

    public override string ToString() => $"AssetBundle '{Name}'";

    /// <summary>A fresh engine forgets every bundle; objects already handed out are left as they are.</summary>
    internal static void ForgetAllLoaded()
    {
        lock (LoadedLock)
        {
            foreach (var bundle in loadedBundles)
            {
                bundle.IsUnloaded = true;
            }

            loadedBundles.Clear();
        }
    }

    private static string MemorySource(byte[] bytes) => $"memory ({bytes.Length} bytes)";

    private static Parsed ReadAndParseFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = BundleFileSource.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            return new Parsed(null, $"AssetBundle: could not read '{path}': {e.Message}");
        }

        return Parse(bytes, $"'{path}'");
    }

    /// <param name="checksum">The CRC-32 of the bytes before the trailer when the read computed it, else null.</param>
    private static Parsed Parse(byte[] bytes, string source, uint? checksum = null)
    {
        try
        {
            return new Parsed(BundleReader.Parse(bytes, checksum), source);
        }
        catch (Exception e)
        {
            // Format faults arrive as BundleFormatException; anything else is a reader fault, still no crash.
            return new Parsed(null, $"AssetBundle: {source} is not a valid asset bundle: {e.Message}");
        }
    }

    private static AssetBundle? Register(Parsed parsed)
    {
        if (parsed.Contents == null)
        {
            Log.Error(parsed.Message);
            return null;
        }

        lock (LoadedLock)
        {
            if (loadedBundles.Any(b => b.Name == parsed.Contents.Name))
            {
                Log.Error($"AssetBundle: {parsed.Message} cannot be loaded: a bundle named '{parsed.Contents.Name}' is already loaded. Unload it before loading it again.");
                return null;
            }

            var bundle = new AssetBundle(parsed.Contents);
            loadedBundles.Add(bundle);
            return bundle;
        }
    }

    private static void CheckRequest(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Asset).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.FullName} is not an asset type; ask for {typeof(Asset).FullName} or a type derived from it.", nameof(type));
        }
    }

    private static Asset? MainOfType(Asset[]? objects, Type type) =>
        objects != null && type.IsInstanceOfType(objects[0]) ? objects[0] : null;

    private static Asset[] AllOfType(Asset[]? objects, Type type) =>
        objects == null ? Array.Empty<Asset>() : objects.Where(type.IsInstanceOfType).ToArray();

    private static Created Create(BundleEntry entry)
    {
        try
        {
            return new Created(entry.CreateObjects(), null);
        }
        catch (Exception e)
        {
            return new Created(null, e.Message);
        }
    }

    private bool IsUnloadedFor(string operation)
    {
        if (IsUnloaded)
        {
            Log.Error($"AssetBundle '{Name}' is unloaded; {operation} found nothing. Load the bundle again first.");
        }

        return IsUnloaded;
    }

    /// <summary>
    /// The objects of one entry: the ones handed out before while they live, a fresh set when the asset
    /// itself was unloaded (engine-wide or with <see cref="Asset.Unload"/>), a fresh sub-asset where only
    /// that one was. <paramref name="prepared"/> is a set made on a worker, used only when a fresh set is needed.
    /// </summary>
    private Asset[]? ObjectsOf(int index, Created? prepared)
    {
        var entry = contents.Entries[index];
        var objects = loadedObjects[index];
        if (objects == null || objects[0].IsUnloaded)
        {
            var created = prepared ?? Create(entry);
            if (created.Objects == null)
            {
                Log.Error($"AssetBundle '{Name}': asset '{entry.Name}' cannot be loaded: {created.Error}");
                return null;
            }

            loadedObjects[index] = created.Objects;
            return created.Objects;
        }

        for (var i = 1; i < objects.Length; i++)
        {
            if (objects[i].IsUnloaded)
            {
                objects[i] = entry.CreateSubObject(i, objects[0]);
            }
        }

        return objects;
    }

    private bool HasLiveObjects(int index) => loadedObjects[index] is { } objects && !objects[0].IsUnloaded;

    private AssetBundleRequest LoadInBackground(string name, Type type, bool withSubAssets)
    {
        CheckRequest(name, type);
        var index = IsUnloaded ? -1 : contents.IndexOf(name);
        Task<Created>? work = null;
        if (index >= 0 && !HasLiveObjects(index))
        {
            var entry = contents.Entries[index];
            work = Task.Run(() => Create(entry));
        }

        var operation = withSubAssets ? nameof(LoadAssetWithSubAssetsAsync) : nameof(LoadAssetAsync);
        return new AssetBundleRequest(() =>
        {
            // The bundle may have been unloaded while the worker ran.
            if (IsUnloadedFor(operation) || index < 0)
            {
                return Array.Empty<Asset>();
            }

            var objects = ObjectsOf(index, work?.GetAwaiter().GetResult());
            if (withSubAssets)
            {
                return AllOfType(objects, type);
            }

            return MainOfType(objects, type) is { } asset ? new[] { asset } : Array.Empty<Asset>();
        });
    }

    /// <summary>A parsed bundle, or none and the log line that says why; <see cref="Message"/> names the source on success.</summary>
    private readonly record struct Parsed(BundleContents? Contents, string Message);

    private readonly record struct Created(Asset[]? Objects, string? Error);
}
