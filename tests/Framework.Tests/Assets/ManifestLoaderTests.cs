/*
 * Exercises the manifest loader and the small relation record beside it. A BundleTestApp built on
 * the five-bundle game layout supplies the bundles and captures the log. The loader is a single
 * shared instance that answers null until its load routine has been hosted and a frame has passed;
 * after that it lists dependencies by bundle name until Dispose unloads the manifest.
 */
using Engine.Assets;
using QVGameFramework.AssetHelper;
using static Framework.Tests.Assets.TestBundles;

namespace Framework.Tests.Assets;

public sealed class ManifestLoaderTests : IDisposable
{
    private const string Prefix = "QVGameFramework.AssetHelper.ABManifestLoader";

    private readonly BundleTestApp app = new(description: Game());

    public void Dispose() => app.Dispose();

    [Fact]
    public void Before_the_routine_ran_there_is_no_manifest_and_disposing_does_nothing()
    {
        var loader = ABManifestLoader.GetInstance();

        Assert.Null(loader.GetABManifest());
        Assert.Null(loader.RetrivalDependce(Main));
        loader.Dispose();

        // One message for two early questions: only GetABManifest complains, while
        // RetrivalDependce returns null silently and Dispose logs nothing.
        Assert.Equal(new[] { Prefix + "/GetABManifest()/_IsLoadFinish==false , Manifest没有加载完毕，请检查！" }, app.Logs.Messages);
        Assert.False(loader.IsLoadFinish);
        Assert.Same(loader, ABManifestLoader.GetInstance());
    }

    [Fact]
    public void The_routine_loads_the_plain_manifest_bundle_on_the_next_frame_and_answers_dependencies_in_order()
    {
        var loader = ABManifestLoader.GetInstance();
        var routine = app.Host(loader.LoadMainifestFileLocal());
        Assert.False(loader.IsLoadFinish);

        app.App.Tick();

        Assert.True(routine.IsDone);
        Assert.True(loader.IsLoadFinish);
        Assert.Equal(new[] { Atlas, Fonts }, loader.RetrivalDependce(Main));
        Assert.Empty(loader.RetrivalDependce(Atlas)!);
        // An unknown name counts as a bundle without dependencies and gives an empty list, whereas
        // an empty or null name gives null. Neither case writes to the log.
        Assert.Empty(loader.RetrivalDependce("no/such.ab")!);
        Assert.Null(loader.RetrivalDependce(""));
        Assert.Null(loader.RetrivalDependce(null));
        Assert.Empty(app.Logs.Messages);

        // The manifest has to be fetched before Dispose, because its IsUnloaded flag is checked
        // afterwards.
        var manifest = loader.GetABManifest()!;
        loader.Dispose();
        Assert.True(manifest.IsUnloaded);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Relations_keep_each_name_once_with_letter_case_significant()
    {
        var relation = new ABRelation(Main);
        relation.AddDependence(Atlas);
        relation.AddDependence(Atlas);
        relation.AddDependence(Atlas.ToUpperInvariant());
        relation.AddReference(Shop);
        relation.AddReference(Shop);

        Assert.Equal(Main, relation.Name);
        Assert.Equal(new[] { Atlas, Atlas.ToUpperInvariant() }, relation.Dependences);
        Assert.Equal(new[] { Shop }, relation.References);
        Assert.Null(new ABRelation("").Name);
    }
}
