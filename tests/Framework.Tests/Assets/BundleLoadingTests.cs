/*
 * Exercises bundle loading end to end against real bundle files that BundleTestApp builds on disk,
 * through the top manager, its per-file managers, single loaders, the manifest loader and the
 * ABInfo registry. A typical test passes pack-load routines to app.Run or app.RunAll, which step
 * frames until they end, then compares three records: handler calls as "tag:bundle", the engine's
 * list of loaded bundles, and the logged error lines. Manifest loader, registry and settings are
 * shared static state, so every test works on its own app and disposes it afterwards. The manifest
 * bundle "ab_local" counts among the loaded bundles but belongs to no per-file manager.
 */
using Engine.App;
using Engine.Assets;
using QVGameFramework.AssetHelper;
using QVGameFramework.Core;
using static Framework.Tests.Assets.TestBundles;

namespace Framework.Tests.Assets;

public sealed class BundleLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so each starts with a freshly
    /// laid out app. The field is not readonly because the platform theory replaces it.
    /// </summary>
    private BundleTestApp app = new(RuntimePlatform.Desktop, Game());

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Keeps the engine's own order, which some tests compare as load order: manifest bundle first,
    /// then dependencies, then the requested bundle.
    /// </summary>
    private static string[] LoadedBundleNames() => AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name).ToArray();

    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    [InlineData(RuntimePlatform.Android)]
    public void Single_handler_mode_hears_both_dependencies_in_manifest_order_then_the_bundle(RuntimePlatform profile)
    {
        // The old app must go before the new one is built: disposing it forgets the manifest
        // loader instance and resets the framework settings, which would otherwise strike the new
        // app.
        app.Dispose();
        app = new BundleTestApp(profile, Game());

        app.Run(app.Mgr.LoadAssetBundlePack("ui", "main.ab", app.Recorder("all")));

        // One load gives three calls, because the manager hands its single handler to the
        // dependencies' loaders as well.
        Assert.Equal(new[] { "all:" + Atlas, "all:" + Fonts, "all:" + Main }, app.Calls);
        Assert.Equal(new[] { "ab_local", Atlas, Fonts, Main }, LoadedBundleNames());
        Assert.Empty(app.Errors);
        var loader = app.Mgr.GetSingleABLoader("ui", "main.ab")!;
        Assert.StartsWith(profile == RuntimePlatform.Android ? "jar:file://" + app.Archive + "!assets/ab_local/" : "file:///", loader.GetDownLoadPath());
        Assert.Equal(TitleValue, app.Mgr.LoadResource<TextAsset>("ui", "main.ab", TitleText, false)!.Text);
        var relations = app.Mgr.Managers["ui"].Relations;
        // Relations are kept in both directions: main lists what it needs, and atlas lists who
        // needs it.
        Assert.Equal(new[] { Atlas, Fonts }, relations[Main].Dependences);
        Assert.Equal(new[] { Main }, relations[Atlas].References);
    }

    [Fact]
    public void Per_bundle_mode_hears_only_the_requested_bundle_yet_loads_its_dependencies_first()
    {
        // The handler is tied to the name main.ab alone. Atlas and fonts still load, so four
        // bundles are present after a single call.
        app.Run(app.Mgr.LoadAssetBundlePackEx("ui", "main.ab", app.Recorder("main")));

        Assert.Equal(new[] { "main:" + Main }, app.Calls);
        Assert.Equal(new[] { "ab_local", Atlas, Fonts, Main }, LoadedBundleNames());
        // A dependency gets its own loader in the requesting file's manager even when no handler
        // hears of it.
        Assert.NotNull(app.Mgr.Managers["ui"].GetSingleABLoaderFromMultiABMgr(Atlas)!.LoadResource<Texture2D>(AtlasTexture, false));

        // The first handler given for a name stays; a second pack load of the same file reuses the manager.
        app.Run(app.Mgr.LoadAssetBundlePackEx("ui", "shop.ab", app.Recorder("shop")));
        // Shop is heard under its own tag although the ui manager already exists; in
        // single-handler mode the tag of the file's first load would be used instead.
        Assert.Equal(new[] { "main:" + Main, "shop:" + Shop }, app.Calls);
    }

    [Fact]
    public void A_dependency_shared_within_one_file_is_loaded_once_and_records_both_referrers()
    {
        app.Run(app.Mgr.LoadAssetBundlePack("ui", "main.ab", app.Recorder("first")));
        // Shop needs atlas too. Its load adds only "first:" + Shop to the calls, since atlas is
        // already present, yet atlas must still gain shop as a second referrer.
        app.Run(app.Mgr.LoadAssetBundlePack("ui", "shop.ab", app.Recorder("second")));

        // The manager keeps the handler it was made with.
        Assert.Equal(new[] { "first:" + Atlas, "first:" + Fonts, "first:" + Main, "first:" + Shop }, app.Calls);
        Assert.Single(LoadedBundleNames(), Atlas);
        Assert.Equal(new[] { Main, Shop }, app.Mgr.Managers["ui"].Relations[Atlas].References);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void Loads_started_in_the_same_frame_wait_for_the_manifest_and_share_their_dependency()
    {
        // RunAll starts both routines before it steps a frame, so neither can count on a manifest
        // loaded by the other.
        app.RunAll(app.Mgr.LoadAssetBundlePack("ui", "main.ab", app.Recorder("ui")),
            app.Mgr.LoadAssetBundlePack("hud", "bar.ab", app.Recorder("hud")));

        // Bundle reads run on the thread pool, so the order between the two files is not fixed.
        // Filtering by tag checks the order within each file only.
        Assert.Equal(new[] { "ui:" + Atlas, "ui:" + Fonts, "ui:" + Main }, app.Calls.Where(c => c.StartsWith("ui:")));
        // The ui routine starts first and takes atlas for its manager. Hud waits for it instead of
        // fetching, so it reports bar alone.
        Assert.Equal(new[] { "hud:" + Bar }, app.Calls.Where(c => c.StartsWith("hud:")));
        Assert.Single(LoadedBundleNames(), Atlas);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void A_bundle_held_by_another_files_manager_is_not_loaded_again_nor_reported()
    {
        // Loading atlas as a requested bundle registers its loader in ABInfo under the full bundle
        // name, where the hud load then finds it.
        app.Run(app.Mgr.LoadAssetBundlePack("common", "atlas.ab", app.Recorder("common")));
        app.Run(app.Mgr.LoadAssetBundlePack("hud", "bar.ab", app.Recorder("hud")));

        Assert.Equal(new[] { "common:" + Atlas, "hud:" + Bar }, app.Calls);
        Assert.Single(LoadedBundleNames(), Atlas);
        Assert.Empty(app.Errors);
        // Hud uses atlas without owning a loader of it; the only loader stays with the common
        // manager and is the same object as the registry entry.
        Assert.Null(app.Mgr.Managers["hud"].GetSingleABLoaderFromMultiABMgr(Atlas));
        Assert.Same(app.Mgr.Managers["common"].GetSingleABLoaderFromMultiABMgr(Atlas), app.Mgr.GetSingleABLoader("common", "atlas.ab"));
        Assert.Same(ABInfo.GetInstance().AllLoadBundle[Atlas], app.Mgr.GetSingleABLoader("common", "atlas.ab"));

        // The hud manager asks for the bundle as its own: it has no loader of it.
        Assert.Null(app.Mgr.LoadResource<Texture2D>("hud", "atlas.ab", AtlasTexture, false));
        // The file name is put in front of the bundle name, so the request looks for
        // "hud/atlas.ab", a name hud has no loader for.
        Assert.Contains(app.Errors, e => e == "QVGameFramework.AssetHelper.MultiABMgr/LoadAsset()/找不到AsetBunder包，无法加载资源，请检查！ abName=hud/atlas.ab assetName=atlas");
    }

    [Fact]
    public void LoadResource_for_a_file_without_manager_finds_the_bundle_in_the_manager_that_holds_it()
    {
        // A null handler is allowed; the load then runs without reporting.
        app.Run(app.Mgr.LoadAssetBundlePack("ui", "main.ab", null));

        // No "common" manager exists, because atlas came in as a dependency of ui. The load has to
        // search the other managers for the full bundle name.
        var texture = app.Mgr.LoadResource<Texture2D>("common", "atlas.ab", AtlasTexture, true);

        Assert.NotNull(texture);
        // Getting the same instance through ui's own loader shows that the search ended at that
        // loader and loaded no second copy.
        Assert.Same(texture, app.Mgr.Managers["ui"].GetSingleABLoaderFromMultiABMgr(Atlas)!.LoadResource<Texture2D>(AtlasTexture, true));
        Assert.Empty(app.Errors);

        Assert.Null(app.Mgr.LoadResource<Texture2D>("nowhere", "x.ab", AtlasTexture, false));
        // Two lines come from one failed call: the loader lookup writes first, then LoadResource
        // writes its own.
        Assert.Equal(new[]
        {
            "QVGameFramework.AssetHelper.AssetBundleMgrGetSingleABLoader == null, 请检查！nowhere/x.ab",
            "QVGameFramework.AssetHelper.AssetBundleMgr/LoadResource，无法加载（AB包中）资源,请检查！fileName=nowhere",
        }, app.Errors);
    }

    [Fact]
    public void Dispose_without_objects_releases_the_bundles_and_keeps_loaded_assets_alive()
    {
        app.Run(app.Mgr.LoadAssetBundlePack("ui", "main.ab", null));
        var title = app.Mgr.LoadResource<TextAsset>("ui", "main.ab", TitleText, true)!;
        var atlas = app.Mgr.LoadResource<Texture2D>("ui", "atlas.ab", AtlasTexture, true);
        Assert.Null(atlas); // the manager knows the dependency under its full relative name only
        // Asking the per-file manager directly takes the full bundle name as it stands, with no
        // file name put in front.
        atlas = app.Mgr.Managers["ui"].LoadResource<Texture2D>(Atlas, AtlasTexture, true)!;

        app.Mgr.DisposeAllAssets("ui", unloadAllLoadedObjects: false);

        Assert.Equal(new[] { "ab_local" }, LoadedBundleNames());
        // The registry is empty while "ab_local" is still loaded, so the manifest bundle has no
        // entry there.
        Assert.Empty(ABInfo.GetInstance().AllLoadBundle);
        Assert.False(app.Mgr.Managers.ContainsKey("ui"));
        Assert.True(Asset.IsAlive(title));
        Assert.True(Asset.IsAlive(atlas));
        Assert.Equal(TitleValue, title.Text);
    }

    [Fact]
    public void Dispose_with_objects_unloads_what_was_loaded_and_the_bundles_can_be_loaded_again()
    {
        app.Run(app.Mgr.LoadAssetBundlePack("ui", "main.ab", null));
        var title = app.Mgr.LoadResource<TextAsset>("ui", "main.ab", TitleText, true)!;

        app.Mgr.DisposeAllAssets("ui", unloadAllLoadedObjects: true);

        // The C# reference still exists after the release; only the engine object behind it is
        // gone, so the test asks IsAlive and not for null.
        Assert.False(Asset.IsAlive(title));
        Assert.Equal(new[] { "ab_local" }, LoadedBundleNames());
        // DisposeAllAssets also removed the ui manager, so this load makes a new one, which takes
        // the "again" handler and fetches the dependencies anew.
        app.Run(app.Mgr.LoadAssetBundlePack("ui", "main.ab", app.Recorder("again")));
        Assert.Equal(new[] { "again:" + Atlas, "again:" + Fonts, "again:" + Main }, app.Calls);
        Assert.True(Asset.IsAlive(app.Mgr.LoadResource<TextAsset>("ui", "main.ab", TitleText, true)));
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void A_disposed_loader_stays_with_its_manager_and_a_second_load_runs_its_fetch_again()
    {
        app.Run(app.Mgr.LoadAssetBundlePack("ui", "main.ab", app.Recorder("all")));
        var manager = app.Mgr.Managers["ui"];
        var mainLoader = manager.GetSingleABLoaderFromMultiABMgr(Main)!;
        // Called on the manager itself, this releases the bundles but leaves the manager
        // registered under "ui", with its loaders, handler and relations.
        manager.DisposeAllAsset(unloadAllLoadedObjects: false);
        Assert.Same(mainLoader, manager.GetSingleABLoaderFromMultiABMgr(Main));
        Assert.Null(mainLoader.LoadResource<TextAsset>(TitleText, false));
        app.Calls.Clear();

        // The null handler has no effect: the kept manager still reports to "all", the handler of
        // its first load.
        app.Run(app.Mgr.LoadAssetBundlePack("ui", "main.ab", null));

        // Dependencies met before are not loaded from here again; the bundle's own loader fetches anew.
        Assert.Equal(new[] { "all:" + Main }, app.Calls);
        Assert.Equal(TitleValue, mainLoader.LoadResource<TextAsset>(TitleText, false)!.Text);
    }

    [Fact]
    public void Disposing_an_unknown_file_writes_its_error_line_and_changes_nothing()
    {
        app.Run(app.Mgr.LoadAssetBundlePack("ui", "main.ab", null));

        app.Mgr.DisposeAllAssets("hud", true);

        Assert.Equal(new[] { "QVGameFramework.AssetHelper.AssetBundleMgr/DisposeAllAssets()/找不到场景名称，无法释放资源，请检查！fileName=hud" }, app.Errors);
        // Four are the manifest bundle, atlas, fonts and main.
        Assert.Equal(4, LoadedBundleNames().Length);
        Assert.True(app.Mgr.Managers.ContainsKey("ui"));
    }

    [Fact]
    public void A_missing_bundle_file_writes_the_read_error_and_its_location_and_reports_nothing()
    {
        File.Delete(app.Build.BundlePaths[Fonts]);

        app.Run(app.Mgr.LoadAssetBundlePack("ui", "main.ab", app.Recorder("all")));

        var location = "file://" + PathTools.GetStreamingAssetsPath() + "/" + Fonts;
        var path = PathTools.GetStreamingAssetsPath() + "/" + Fonts;
        Assert.Equal(new[] { $"Cannot read local file '{path}': file not found" + location }, app.Errors);
        // A failed dependency does not stop the pack load: main is still loaded and reported, and
        // only fonts stays silent. Its loader remains in the manager with IsLoaded false.
        Assert.Equal(new[] { "all:" + Atlas, "all:" + Main }, app.Calls);
        Assert.False(app.Mgr.Managers["ui"].GetSingleABLoaderFromMultiABMgr(Fonts)!.IsLoaded);
    }

    [Fact]
    public void A_bundle_whose_load_failed_in_another_files_manager_is_loaded_by_the_next_manager_that_needs_it()
    {
        var atlasPath = app.Build.BundlePaths[Atlas];
        // Hiding the file makes the common load fail but leaves a common manager with an unloaded
        // loader behind. That loader must not count as holding atlas.
        File.Move(atlasPath, atlasPath + ".away");
        app.Run(app.Mgr.LoadAssetBundlePack("common", "atlas.ab", app.Recorder("common")));
        Assert.Single(app.Errors);
        File.Move(atlasPath + ".away", atlasPath);

        app.Run(app.Mgr.LoadAssetBundlePack("hud", "bar.ab", app.Recorder("hud")));

        Assert.Equal(new[] { "hud:" + Atlas, "hud:" + Bar }, app.Calls);
        Assert.Single(LoadedBundleNames(), Atlas);
        Assert.Single(LoadedBundleNames(), Bar);
        // Still the one error from the failed common load, so hud's own fetch of atlas added none.
        Assert.Single(app.Errors);
        Assert.Same(app.Mgr.Managers["hud"].GetSingleABLoaderFromMultiABMgr(Atlas), ABInfo.GetInstance().AllLoadBundle[Atlas]);
    }

    [Fact]
    public void A_second_fetch_of_a_bundle_its_loader_still_holds_keeps_that_loader_the_bundles_holder()
    {
        app.Run(app.Mgr.LoadAssetBundlePack("common", "atlas.ab", app.Recorder("common")));
        var holder = ABInfo.GetInstance().AllLoadBundle[Atlas];

        // The fetch runs again and the engine refuses the bundle it already has.
        app.Run(app.Mgr.LoadAssetBundlePack("common", "atlas.ab", app.Recorder("common")));
        Assert.NotEmpty(app.Errors);
        // The count is saved instead of a fixed number, so the later comparison checks only that
        // the hud load adds no line.
        var errors = app.Errors.Count;
        app.Run(app.Mgr.LoadAssetBundlePack("hud", "bar.ab", app.Recorder("hud")));

        Assert.Equal(errors, app.Errors.Count);
        // The refused fetch must not drop the registry entry. Without it, hud would fetch atlas
        // itself, the engine would refuse it again, and the error count would rise.
        Assert.Same(holder, ABInfo.GetInstance().AllLoadBundle[Atlas]);
        Assert.Single(LoadedBundleNames(), Atlas);
        Assert.Equal(new[] { "hud:" + Bar }, app.Calls.Where(c => c.StartsWith("hud:")));

        // Releasing the other file's manager leaves the holder's entry alone; releasing the holder's ends it.
        app.Mgr.DisposeAllAssets("hud", true);
        Assert.Same(holder, ABInfo.GetInstance().AllLoadBundle[Atlas]);
        app.Mgr.DisposeAllAssets("common", true);
        Assert.False(ABInfo.GetInstance().AllLoadBundle.ContainsKey(Atlas));
        Assert.DoesNotContain(Atlas, LoadedBundleNames());
    }

    [Fact]
    public void A_released_loader_that_loads_again_holds_its_bundle_for_the_other_managers_again()
    {
        app.Run(app.Mgr.LoadAssetBundlePack("common", "atlas.ab", app.Recorder("common")));
        var holder = ABInfo.GetInstance().AllLoadBundle[Atlas];
        // Releasing through the manager takes atlas out of the registry but keeps the loader
        // object, which is why the same holder can return after the next load.
        app.Mgr.Managers["common"].DisposeAllAsset(unloadAllLoadedObjects: true);
        Assert.False(ABInfo.GetInstance().AllLoadBundle.ContainsKey(Atlas));

        app.Run(app.Mgr.LoadAssetBundlePack("common", "atlas.ab", app.Recorder("common")));
        app.Run(app.Mgr.LoadAssetBundlePack("hud", "bar.ab", app.Recorder("hud")));

        Assert.Same(holder, ABInfo.GetInstance().AllLoadBundle[Atlas]);
        Assert.Single(LoadedBundleNames(), Atlas);
        Assert.Equal(new[] { "hud:" + Bar }, app.Calls.Where(c => c.StartsWith("hud:")));
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void Bytes_scrambled_with_another_key_are_refused_with_the_location()
    {
        // The files were scrambled when the app was built, so changing the key now affects only
        // the reading side. Disposing the app resets the setting.
        FrameworkSettings.Set(FrameworkSettings.AssetBundleKeyName, "Another27CharacterBundleKey");

        // The manifest bundle is not scrambled, so it loads under any key and the failure falls on
        // fonts.
        app.Run(app.Mgr.LoadAssetBundlePackEx("common", "fonts.ab", app.Recorder("fonts")));

        Assert.Empty(app.Calls);
        // The engine's reason is logged first and the loader's line with the location last, hence
        // the checks on both ends of the list.
        Assert.Equal("QVGameFramework.AssetHelper.SingleABLoader/LoadAssetBundleLocal() 下载出错，请检查！ AssetBundle URL: file://"
            + PathTools.GetStreamingAssetsPath() + "/" + Fonts, app.Errors[^1]);
        Assert.Contains("bad magic", app.Errors[0]);
    }

    [Fact]
    public void A_manifest_that_cannot_be_loaded_ends_every_waiting_pack_load_with_the_error_line()
    {
        File.Delete(app.Build.ManifestPath);

        app.RunAll(app.Mgr.LoadAssetBundlePack("ui", "main.ab", app.Recorder("all")),
            app.Mgr.LoadAssetBundlePackEx("hud", "bar.ab", app.Recorder("bar")));

        Assert.Empty(app.Calls);
        // Looked up among messages of all levels, whereas the pack loads' own line is counted
        // among the errors.
        Assert.Contains(app.Logs.Messages, m => m == "QVGameFramework.AssetHelper.ABManifestLoader/LoadMainifestFileLocal()/下载出错，请检查！ _StrManifestPath=" + app.Build.ManifestPath);
        // Each waiting load writes this line once, giving two. The per-bundle variant uses the
        // same text, method name included.
        Assert.Equal(2, app.Errors.Count(e => e == "QVGameFramework.AssetHelper.AssetBundleMgr/LoadAssetBundlePack()/_ManifestObj is null ,请先确保加载Manifest清单文件！"));
        Assert.False(ABManifestLoader.GetInstance().IsLoadFinish);
        Assert.Empty(app.Mgr.Managers);
    }

    [Fact]
    public void A_new_manifest_attempt_after_a_failed_one_makes_pack_loads_wait_for_its_outcome()
    {
        var manifest = File.ReadAllBytes(app.Build.ManifestPath);
        File.Delete(app.Build.ManifestPath);
        app.Run(app.Mgr.LoadAssetBundlePack("ui", "main.ab", app.Recorder("failed")));
        Assert.Empty(app.Calls);

        File.WriteAllBytes(app.Build.ManifestPath, manifest);
        // Order matters: the manifest attempt starts first, so the pack load meets an attempt in
        // progress and must wait for it, not end on the earlier failure.
        app.RunAll(ABManifestLoader.GetInstance().LoadMainifestFileLocal(),
            app.Mgr.LoadAssetBundlePack("ui", "main.ab", app.Recorder("retry")));

        Assert.True(ABManifestLoader.GetInstance().IsLoadFinish);
        Assert.Equal(new[] { "retry:" + Atlas, "retry:" + Fonts, "retry:" + Main }, app.Calls);
    }

    [Fact]
    public void A_manifest_bundle_without_its_manifest_asset_lets_a_bundle_load_alone()
    {
        // A readable bundle under the manifest's name but without the manifest asset. Loading
        // counts as finished, yet the manifest object stays null, which differs from a missing
        // file, where IsLoadFinish stays false.
        var writer = new AssetBundleWriter("ab_local");
        writer.AddText(new TextAsset("not-a-manifest", new byte[] { 1 }));
        File.WriteAllBytes(app.Build.ManifestPath, writer.ToBytes());

        app.Run(app.Mgr.LoadAssetBundlePack("ui", "main.ab", app.Recorder("all")));

        Assert.True(ABManifestLoader.GetInstance().IsLoadFinish);
        Assert.Contains("QVGameFramework.AssetHelper.AssetBundleMgr/LoadAssetBundlePack()/_ManifestObj is null ,请先确保加载Manifest清单文件！", app.Errors);
        Assert.Contains("QVGameFramework.AssetHelper.ABManifestLoader/GetABManifest()/_ManifestObj==null ! 请检查", app.Logs.Messages);
        // Without a manifest no dependencies are known, so main loads alone after the error line,
        // while atlas and fonts are skipped.
        Assert.Equal(new[] { "all:" + Main }, app.Calls);
    }

    [Fact]
    public void A_pack_load_without_a_file_name_writes_its_error_line()
    {
        app.Run(app.Mgr.LoadAssetBundlePack(null!, "main.ab", app.Recorder("all")));

        Assert.Equal(new[] { "QVGameFramework.AssetHelper.AssetBundleMgr/LoadAssetBundlePack()/fileName Or abName is null ,请检查！" }, app.Errors);
        Assert.Empty(app.Calls);
        // The name check ends the load before a manager is created, so no entry under a null key
        // is attempted.
        Assert.Empty(app.Mgr.Managers);
    }

    [Fact]
    public void The_direct_load_reads_a_bare_path_and_a_missing_file_raises_the_file_error()
    {
        var loader = new SingleABLoader(Main, app.Build.BundlePaths[Main], app.Recorder("sync"), ifLoadAsync: false);

        loader.LoadAssetBundleLocalSync();

        Assert.Equal(new[] { "sync:" + Main }, app.Calls);
        Assert.Equal(new[] { TitleText, "intro" }, loader.RetrivalAllAssetName());
        Assert.True(loader.Contains("intro"));
        loader.DisposeALL();

        var damaged = Path.Combine(app.App.Root, "damaged.ab");
        // The file can be read but holds no valid bundle, so the loader logs its line and returns.
        // A file that does not exist raises the exception from the read instead.
        File.WriteAllBytes(damaged, new byte[64]);
        new SingleABLoader("x", damaged, null, false).LoadAssetBundleLocalSync();
        Assert.Equal("QVGameFramework.AssetHelper.SingleABLoader/LoadAssetBundleLocalSyncByInternal() 下载出错，请检查！ AssetBundle URL: " + damaged, app.Errors[^1]);

        Assert.Throws<FileNotFoundException>(() => new SingleABLoader("y", damaged + ".gone", null, false).LoadAssetBundleLocalSync());
    }

    [Fact]
    public void The_routine_load_of_a_caller_given_path_reads_it_as_a_file_location()
    {
        var copy = Path.Combine(AppInfo.PersistentDataPath, "downloaded.ab");
        File.Copy(app.Build.BundlePaths[Bar], copy);
        var loader = new SingleABLoader(Bar, copy, app.Recorder("own"), ifLoadAsync: true);

        // A loader used on its own knows nothing of the manifest: bar is reported alone, though a
        // pack load would bring atlas first, and its text can still be read.
        app.Run(loader.LoadAssetBundleLocalAsync());

        Assert.Equal(new[] { "own:" + Bar }, app.Calls);
        Assert.Equal("100", loader.LoadResource<TextAsset>("hp", false)!.Text);
    }

    /// <summary>
    /// Each row holds an operation name, the call, and the end of the error line it must write.
    /// Calls that return a bool turn false into null, so one null check covers all rows.
    /// </summary>
    public static TheoryData<string, Func<SingleABLoader, object?>, string> UnloadedLoaderCalls => new()
    {
        { "LoadResource", l => l.LoadResource<TextAsset>("title", true), "/LoadResource()/ 参数_AssetLoader==null  ,请检查！title" },
        { "LoadResourceAsync", l => l.LoadResourceAsync<TextAsset>("title", true, null), "/LoadResourceAsync()/ 参数_AssetLoader==null  ,请检查！title" },
        { "UnLoadAsset", l => l.UnLoadAsset(new TextAsset("t", Array.Empty<byte>())) ? "true" : null, "/UnLoadAsset()/参数 _AssetLoader==Null , 请检查！" },
        { "Contains", l => l.Contains("title") ? "true" : null, "/Contains()/参数 _AssetLoader == Null , 请检查！" },
        { "RetrivalAllAssetName", l => l.RetrivalAllAssetName(), "/RetrivalAllAssetName()/参数 _AssetLoader==Null , 请检查！" },
        { "Dispose", l => { l.Dispose(); return null; }, "/Dispose()/参数 _AssetLoader==Null , 请检查！" },
        { "DisposeALL", l => { l.DisposeALL(); return null; }, "/DisposeALL()/参数 _AssetLoader==Null , 请检查！" },
    };

    [Theory]
    [MemberData(nameof(UnloadedLoaderCalls))]
    public void A_loader_without_its_bundle_answers_none_with_an_error_line(string operation, Func<SingleABLoader, object?> call, string text)
    {
        // The loader is created but never loaded, so it holds no bundle.
        var loader = new SingleABLoader(Main, null);

        Assert.True(call(loader) == null, operation);
        Assert.Equal(new[] { "QVGameFramework.AssetHelper.SingleABLoader" + text }, app.Errors);
    }

    /// <summary>
    /// Unlike the calls in the table above, these three throw instead of logging and returning
    /// none.
    /// </summary>
    [Fact]
    public void Sub_assets_and_all_assets_of_a_loader_without_its_bundle_are_refused_with_a_clear_message()
    {
        var loader = new SingleABLoader(Main, null);

        var error = Assert.Throws<InvalidOperationException>(() => loader.LoadResourceFromAssetBundleSubAsset<Sprite>(AtlasTexture, "icon", false));
        Assert.Contains("'ui/main.ab' is not loaded", error.Message);
        // The routine is never stepped here, so the check has to run in the call itself. Inside an
        // iterator body it would throw only at the first step, and this assertion would fail.
        Assert.Throws<InvalidOperationException>(() => loader.LoadResourceFromAssetBundleSubAssetAsync<Sprite>(AtlasTexture, "icon", false, null));
        Assert.Throws<InvalidOperationException>(() => loader.LoadAllAssets());
    }
}
