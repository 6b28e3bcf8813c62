using Engine.Frames;
using Engine.Scene;
using TestSupport;

namespace Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_the_liveness_check_then_reads_none()
    {
        var holder = new SceneObject("Holder");
        var component = holder.AddComponent<Recorder>();
        var sawAliveAfterDestroy = false;
        component.OnUpdate = () =>
        {
            SceneObject.Destroy(holder);
            sawAliveAfterDestroy = Component.IsAlive(component);
        };

        app.Tick();

        Assert.True(sawAliveAfterDestroy);
        Assert.False(Component.IsAlive(component));
        Assert.True(holder.IsDestroyed);
        Assert.Null(SceneObject.Find("Holder"));
        Assert.Null(SceneObject.FindFirstComponent<Recorder>());
        Assert.False(Component.IsAlive(null));
    }

    [Fact]
    public void Destroy_is_immediate_when_not_playing_and_takes_the_subtree()
    {
        EngineLoop.IsPlaying = false;
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child", parent);
        var onChild = child.AddComponent<Recorder>();

        SceneObject.Destroy(parent);

        Assert.True(child.IsDestroyed);
        Assert.False(Component.IsAlive(onChild));
        Assert.DoesNotContain(parent, SceneGraph.Roots);
    }

    [Theory]
    [InlineData("UIRoot/ViewRoot/MainUILoading", true)]
    [InlineData("ViewRoot/MainUILoading", true)]
    [InlineData("MainUILoading", true)]
    [InlineData("UIRoot/MainUILoading", false)]
    [InlineData("UIRoot/Hidden/Inner", false)]
    [InlineData("Inner", false)]
    [InlineData("", false)]
    public void Find_by_name_or_path_sees_only_active_objects(string path, bool found)
    {
        var root = new SceneObject("UIRoot");
        var view = new SceneObject("ViewRoot", root);
        new SceneObject("MainUILoading", view);
        var hidden = new SceneObject("Hidden", root);
        new SceneObject("Inner", hidden);
        hidden.SetActive(false);

        Assert.Equal(found, SceneObject.Find(path) != null);
    }

    [Fact]
    public void A_scene_load_keeps_only_objects_kept_across_loads()
    {
        var kept = new SceneObject("Kept");
        kept.KeepAcrossSceneLoads();
        var keptChild = new SceneObject("KeptChild", kept);
        var dropped = new SceneObject("Dropped");

        SceneGraph.LoadNewScene();

        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
    }

    [Fact]
    public void The_creation_hook_runs_inside_the_add()
    {
        var journal = new List<string>();
        CreationProbe.Journal = journal;
        var holder = new SceneObject("Holder");

        journal.Add("before");
        holder.AddComponent<CreationProbe>();
        journal.Add("after");

        Assert.Equal(new[] { "before", "created", "after" }, journal);
    }

    [Fact]
    public void A_creation_hook_that_throws_is_logged_and_the_add_gives_the_component_as_every_other_hook_failure_would()
    {
        var holder = new SceneObject("Holder");

        var added = holder.AddComponent<FailingCreation>();

        Assert.Same(added, holder.GetComponent<FailingCreation>());
        Assert.Contains(app.Logs.MessagesAt(Engine.Logging.LogLevel.Error), m => m.Contains("creation failed"));
        app.RunFrames(2);
        Assert.Equal(2, added.Updates);
    }

    private sealed class FailingCreation : Component
    {
        public int Updates { get; private set; }

        protected override void OnCreate() => throw new InvalidOperationException("creation failed");

        protected override void Update() => Updates++;
    }

    private sealed class CreationProbe : Component
    {
        public static List<string>? Journal { get; set; }

        protected override void OnCreate() => Journal?.Add("created");
    }
}
