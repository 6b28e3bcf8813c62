using Engine.Frames;
using Engine.Scene;
using TestSupport;

namespace Framework.Tests.Core;

public sealed class SingletonTests : IDisposable
{
    private readonly TestApp app = new();

    public SingletonTests()
    {
        ProbeManager.Events.Clear();
        ProbeManagerV3.Events.Clear();
    }

    public void Dispose() => app.Dispose();

    public static TheoryData<string> Editions => new() { "first", "v3" };

    private static SceneObject? Root => SceneGraph.Roots.SingleOrDefault(r => r.Name == "MonoSingleton");

    [Theory]
    [MemberData(nameof(Editions))]
    public void GetInstanceCreatesOneComponentUnderTheSharedRootAndRunsInitFirst(string editionName)
    {
        var edition = SingletonEdition.Named(editionName);
        Assert.False(edition.HasInstance());
        Assert.Empty(SceneGraph.Roots);

        var first = edition.GetInstance();
        edition.Events.Add("returned");
        var second = edition.GetInstance();

        Assert.Same(first, second);
        Assert.Same(first, edition.Instance());
        Assert.True(edition.HasInstance());
        var root = Assert.Single(SceneGraph.Roots);
        Assert.Equal("MonoSingleton", root.Name);
        Assert.True(root.KeptAcrossSceneLoads);
        var holder = Assert.Single(root.Children);
        Assert.Equal(first.GetType().Name, holder.Name);
        Assert.Same(holder, first.SceneObject);
        Assert.True(holder.KeptAcrossSceneLoads);

        // Init runs inside the add: already current, not yet under the root, before GetInstance returns.
        Assert.Equal(new[] { "Init parent=none current=True", "returned" }, edition.Events);

        SceneGraph.LoadNewScene();
        app.Tick();
        Assert.Same(first, edition.GetInstance());
    }

    [Fact]
    public void BothEditionsHangUnderOneRoot()
    {
        var first = ProbeManager.GetInstance();
        var v3 = ProbeManagerV3.GetInstance();

        var root = Assert.Single(SceneGraph.Roots);
        Assert.Same(root, first.SceneObject.Parent);
        Assert.Same(root, v3.SceneObject.Parent);
        Assert.Equal(new[] { "ProbeManager", "ProbeManagerV3" }, root.Children.Select(c => c.Name));
    }

    [Theory]
    [MemberData(nameof(Editions))]
    public void AComponentAlreadyInTheSceneIsTheInstanceAndStaysWhereItIs(string editionName)
    {
        var edition = SingletonEdition.Named(editionName);
        var level = new SceneObject("Level");
        var placed = edition.AddTo(level);

        Assert.Same(placed, edition.GetInstance());
        Assert.Same(level, placed.SceneObject);
        Assert.Null(level.Parent);
        Assert.Null(Root);
        Assert.True(level.KeptAcrossSceneLoads);
        Assert.Single(edition.Events);
    }

    [Theory]
    [InlineData("first", true)]
    [InlineData("first", false)]
    [InlineData("v3", true)]
    [InlineData("v3", false)]
    public void ASecondComponentLosesItsWholeObjectButStillGetsItsInit(string editionName, bool playing)
    {
        var edition = SingletonEdition.Named(editionName);
        var current = edition.GetInstance();
        var extra = new SceneObject("Extra");
        var passenger = extra.AddComponent<Passenger>();
        EngineLoop.IsPlaying = playing;

        var second = edition.AddTo(extra);

        Assert.Equal(2, edition.Events.Count);
        Assert.Equal("Init parent=none current=True", edition.Events[1]);
        Assert.Same(current, edition.GetInstance());
        Assert.True(extra.KeptAcrossSceneLoads);

        // While playing the object goes at the end of the frame; otherwise at once.
        Assert.Equal(!playing, extra.IsDestroyed);
        EngineLoop.IsPlaying = true;
        app.Tick();
        Assert.True(extra.IsDestroyed);
        Assert.False(Component.IsAlive(second));
        Assert.False(Component.IsAlive(passenger));
        Assert.Same(current, edition.GetInstance());
        Assert.True(edition.HasInstance());
    }

    public static TheoryData<string, string> Removals => new()
    {
        { "first", "DestroyInstance" }, { "first", "ClearDestroy" }, { "first", "DestroySelf" }, { "first", "outside" },
        { "v3", "DestroyInstance" }, { "v3", "ClearDestroy" }, { "v3", "DestroySelf" }, { "v3", "outside" },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void AfterRemovalALaterFrameGetsAFreshInstanceUnderTheSameRoot(string editionName, string removal)
    {
        var edition = SingletonEdition.Named(editionName);
        var old = edition.GetInstance();
        var root = Root!;

        switch (removal)
        {
            case "DestroyInstance":
                edition.DestroyInstance();
                Assert.False(edition.HasInstance());
                break;
            case "ClearDestroy":
                edition.ClearDestroy();
                Assert.False(edition.HasInstance());
                break;
            case "DestroySelf":
                edition.DestroySelf(old);
                Assert.False(edition.HasInstance());
                break;
            case "outside":
                // Only the destruction hook tells the singleton about it.
                SceneObject.Destroy(old.SceneObject);
                break;
        }

        app.Tick();
        Assert.False(Component.IsAlive(old));
        Assert.False(edition.HasInstance());
        Assert.Empty(root.Children);

        var fresh = edition.GetInstance();
        Assert.NotSame(old, fresh);
        Assert.Same(root, fresh.SceneObject.Parent);
        Assert.Same(root, Root);
        Assert.Equal(2, edition.Events.Count);
    }

    [Theory]
    [MemberData(nameof(Editions))]
    public void DestroyInstanceWithoutAnInstanceDoesNothing(string editionName)
    {
        var edition = SingletonEdition.Named(editionName);
        edition.DestroyInstance();
        edition.ClearDestroy();
        app.Tick();

        Assert.False(edition.HasInstance());
        Assert.Empty(SceneGraph.Roots);
        Assert.Empty(edition.Events);
    }
}
