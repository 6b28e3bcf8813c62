/*
 * Checks AssetLoader, which loads assets and sub-assets from one bundle, at once or through a
 * coroutine, and can cache them by name. The constructor builds a small real bundle in memory for
 * each test, since xUnit makes a new instance every time. Several tests then unload the bundle
 * behind the loader's back, so that any later answer can only come from the cache. Coroutines are
 * hosted by the test app and advance as it runs frames. Failures are checked by their exact log
 * lines.
 */
using BundleBuild;
using Engine.Assets;
using QVGameFramework.AssetHelper;
using static Framework.Tests.Assets.TestBundles;

namespace Framework.Tests.Assets;

public sealed class AssetLoaderTests : IDisposable
{
    /// <summary>
    /// Log lines are compared in full, Chinese text and spacing included, so rewording a message in
    /// the loader breaks these tests.
    /// </summary>
    private const string Prefix = "QVGameFramework.AssetHelper.AssetLoader";

    private readonly BundleTestApp app = new();
    private readonly AssetBundle bundle;
    private readonly AssetLoader loader;

    public AssetLoaderTests()
    {
        // The order matters: the test on names and contents expects assets back in the order they
        // are listed here.
        var spec = Bundle("test/assets.ab", Array.Empty<string>(), AtlasAsset(), Text(TitleText, TitleValue), Text("other", "x"));
        bundle = AssetBundle.LoadFromMemory(AssetBundleBuilder.BuildBundle(spec, app.App.Root))!;
        loader = new AssetLoader(bundle);
    }

    public void Dispose() => app.Dispose();

    [Fact]
    public void A_cached_asset_comes_from_the_cache_without_touching_the_bundle()
    {
        var first = loader.LoadResource<TextAsset>(TitleText, isCache: true);
        // Loaded without caching, so once the bundle is gone a second request for it has to fail.
        var uncached = loader.LoadResource<TextAsset>("other", isCache: false);
        Assert.NotNull(first);
        Assert.NotNull(uncached);

        // With the bundle gone, only the cache can answer.
        bundle.Unload(false);
        app.Logs.Clear();

        Assert.Same(first, loader.LoadResource<TextAsset>(TitleText, true));
        // A cached asset of another type gives null without a log line, unlike a failed load from
        // the bundle.
        Assert.Null(loader.LoadResource<Texture2D>(TitleText, true));
        Assert.Empty(app.Logs.Messages);

        Assert.Null(loader.LoadResource<TextAsset>("other", false));
        Assert.Equal(Prefix + "/LoadResource<T>()/参数 tmpTResources==null, 请检查！other", app.Errors[^1]);
    }

    [Fact]
    public void A_failed_load_writes_its_line_and_caches_nothing()
    {
        // The asset exists but is not a texture; that is reported with the same line as a missing
        // name.
        Assert.Null(loader.LoadResource<Texture2D>(TitleText, true));
        Assert.Null(loader.LoadResource<TextAsset>("missing", true));

        Assert.Equal(new[]
        {
            Prefix + "/LoadResource<T>()/参数 tmpTResources==null, 请检查！" + TitleText,
            Prefix + "/LoadResource<T>()/参数 tmpTResources==null, 请检查！missing",
        }, app.Errors);
        // Shows that the failed request for a texture left nothing under this name to block the
        // proper load.
        Assert.NotNull(loader.LoadResource<TextAsset>(TitleText, true));
    }

    [Fact]
    public void The_async_load_hands_over_the_asset_caches_it_and_a_cache_hit_answers_in_the_same_step()
    {
        var results = new List<TextAsset?>();
        var routine = app.Host(loader.LoadResourceAsync<TextAsset>(TitleText, true, results.Add));
        // A load that misses the cache does not call back while the coroutine is being started,
        // only once frames have run.
        Assert.Empty(results);
        app.App.RunFrames(3);
        Assert.True(routine.IsDone);
        Assert.Equal(TitleValue, Assert.Single(results)!.Text);

        bundle.Unload(false);
        app.Logs.Clear();
        var hit = app.Host(loader.LoadResourceAsync<TextAsset>(TitleText, true, results.Add));
        var wrongType = new List<Texture2D?>();
        app.Host(loader.LoadResourceAsync<Texture2D>(TitleText, true, wrongType.Add));

        // No frame has run since it was hosted, so the cached answer came in the coroutine's first
        // step.
        Assert.True(hit.IsDone);
        Assert.Same(results[0], results[1]);
        // The callback does run on a cached asset of the wrong type, but with null.
        Assert.Equal(new Texture2D?[] { null }, wrongType);
        Assert.Empty(app.Logs.Messages);
    }

    [Fact]
    public void A_failed_async_load_still_calls_back_with_none()
    {
        var results = new List<TextAsset?>();
        var routine = app.Host(loader.LoadResourceAsync<TextAsset>("missing", true, results.Add));

        app.App.RunFrames(3);

        Assert.True(routine.IsDone);
        // The callback runs exactly once, with null, so a caller waiting for it is not left
        // hanging. The sub-asset version does not do this.
        Assert.Equal(new TextAsset?[] { null }, results);
        Assert.Equal(new[] { Prefix + "/LoadResourceAsync<T>()/参数 tmpTResources == null, 请检查！missing" }, app.Errors);
    }

    [Fact]
    public void Sub_assets_match_by_name_and_exact_type_only()
    {
        var icon = loader.LoadResourceFromSubAsset<Sprite>(AtlasTexture, "icon", isCache: true);
        // The atlas texture is found among its own sub-assets under its own name.
        var texture = loader.LoadResourceFromSubAsset<Texture2D>(AtlasTexture, AtlasTexture, isCache: false);

        Assert.Equal("icon", icon!.Name);
        Assert.Same(texture, icon.Texture);
        Assert.Equal(new SpriteBorder(2, 2, 2, 2), loader.LoadResourceFromSubAsset<Sprite>(AtlasTexture, "frame", false)!.Border);
        Assert.Empty(app.Errors);

        // A sprite is an asset, but not exactly one.
        Assert.Null(loader.LoadResourceFromSubAsset<Asset>(AtlasTexture, "frame", false));
        Assert.Equal(new[] { Prefix + "/LoadResourceFromSubAsset null 2, 请检查: frame" }, app.Errors);

        app.Logs.Clear();
        // A missing main asset writes two lines: "null 1" for the asset that did not load, then
        // "null 2" for the sub-asset that could not be matched.
        Assert.Null(loader.LoadResourceFromSubAsset<Sprite>("missing", "icon2", false));
        Assert.Equal(new[]
        {
            Prefix + "/LoadResourceFromSubAsset null 1, 请检查: missing",
            Prefix + "/LoadResourceFromSubAsset null 2, 请检查: icon2",
        }, app.Errors);

        // The cache is keyed by the sub-asset's name.
        bundle.Unload(false);
        // The first argument plays no part in a cache hit: no asset called "any" exists, and the
        // bundle is gone.
        Assert.Same(icon, loader.LoadResourceFromSubAsset<Sprite>("any", "icon", true));
    }

    [Fact]
    public void The_async_sub_asset_load_calls_back_only_on_a_match()
    {
        var found = new List<Sprite?>();
        app.Host(loader.LoadResourceFromSubAssetAsync<Sprite>(AtlasTexture, "frame", true, found.Add));
        app.Host(loader.LoadResourceFromSubAssetAsync<Sprite>(AtlasTexture, "nothing", true, found.Add));
        // Adds null if it is ever called, so an unwanted callback would make the single-result
        // check below fail. Asking for the base type Asset does not match a sprite.
        app.Host(loader.LoadResourceFromSubAssetAsync<Asset>(AtlasTexture, "icon", true, _ => found.Add(null)));

        app.App.RunFrames(3);

        Assert.Equal("frame", Assert.Single(found)!.Name);
        Assert.Equal(new[]
        {
            Prefix + "/LoadResourceFromSubAssetAsync null 2, 请检查: nothing",
            Prefix + "/LoadResourceFromSubAssetAsync null 2, 请检查: icon",
        }, app.Errors);

        // Done without running a frame: the earlier load cached "frame" under its own name.
        var hit = app.Host(loader.LoadResourceFromSubAssetAsync<Sprite>("any", "frame", true, found.Add));
        Assert.True(hit.IsDone);
        Assert.Same(found[0], found[1]);
    }

    [Fact]
    public void Unloading_one_asset_marks_it_and_leaves_the_cache_and_a_missing_asset_is_refused()
    {
        var title = loader.LoadResource<TextAsset>(TitleText, true)!;

        Assert.True(loader.UnLoadAsset(title));
        Assert.False(loader.UnLoadAsset(null));

        Assert.True(title.IsUnloaded);
        // The cache still hands out the same object although it is now marked as unloaded, so a
        // hit does not promise a usable asset.
        Assert.Same(title, loader.LoadResource<TextAsset>(TitleText, true));
        Assert.Equal(new[] { Prefix + "/UnLoadAsset()/参数 asset==null ,请检查！" }, app.Errors);
    }

    [Fact]
    public void Names_contents_and_all_assets_come_from_the_bundle()
    {
        // Lists only the top-level names, whereas LoadAllAssets below also returns the sprites,
        // right after their atlas.
        Assert.Equal(new[] { AtlasTexture, TitleText, "other" }, loader.RetriveAllAssetName());
        Assert.True(loader.Contains("other"));
        // Names are case-sensitive.
        Assert.False(loader.Contains("Other"));
        Assert.Equal(new[] { AtlasTexture, "icon", "frame", TitleText, "other" }, loader.LoadAllAssets().Select(a => a.Name));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Disposing_empties_the_cache_and_unloads_the_bundle_with_or_without_its_objects(bool all)
    {
        var title = loader.LoadResource<TextAsset>(TitleText, true)!;

        if (all)
        {
            loader.DisposeALL();
        }
        else
        {
            loader.Dispose();
        }

        Assert.True(bundle.IsUnloaded);
        // Both ways unload the bundle, but only DisposeALL also unloads the assets already handed
        // out; after Dispose the title stays alive.
        Assert.Equal(all, title.IsUnloaded);
        Assert.Null(loader.LoadResource<TextAsset>(TitleText, true));
    }

    /// <summary>
    /// The constructor logs the missing bundle instead of throwing, and later calls give null,
    /// false or empty results. Dispose must cope with having no bundle too.
    /// </summary>
    [Fact]
    public void A_loader_made_without_a_bundle_says_so_and_finds_nothing()
    {
        var empty = new AssetLoader(null);

        Assert.Equal(new[] { Prefix + "/ 构造函数 AssetBundle()/ 参数 abObj==null! ,请检查 " }, app.Logs.Messages);
        Assert.Null(empty.LoadResource<TextAsset>(TitleText, true));
        Assert.False(empty.Contains(TitleText));
        Assert.Empty(empty.RetriveAllAssetName());
        Assert.Empty(empty.LoadAllAssets());
        empty.Dispose();
    }
}
