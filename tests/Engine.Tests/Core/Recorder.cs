using Engine.Scene;

namespace Engine.Tests.Core;

/// <summary>A component that writes each hook it gets into a shared journal.</summary>
internal sealed class Recorder : Component
{
    public List<string>? Journal { get; set; }

    public string Tag { get; set; } = "";

    public Action? OnUpdate { get; set; }

    protected override void OnCreate() => Journal?.Add($"create {Name}");

    protected override void Start() => Journal?.Add($"start {Tag}");

    protected override void Update()
    {
        Journal?.Add($"update {Tag}");
        OnUpdate?.Invoke();
    }

    protected override void OnDestroyed() => Journal?.Add($"destroyed {Tag}");
}
