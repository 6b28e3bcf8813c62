using Engine.Scene;

namespace Framework.Tests.Core;

/// <summary>A first-edition singleton that records its Init calls.</summary>
public sealed class ProbeManager : QVGameFramework.Core.MonoSingleton<ProbeManager>
{
    public static readonly List<string> Events = new();

    protected override void Init() =>
        Events.Add($"Init parent={SceneObject.Parent?.Name ?? "none"} current={HasInstance()}");
}

/// <summary>The same for version 3.</summary>
public sealed class ProbeManagerV3 : QVGameFrameworkV3.Core.MonoSingleton<ProbeManagerV3>
{
    public static readonly List<string> Events = new();

    protected override void Init() =>
        Events.Add($"Init parent={SceneObject.Parent?.Name ?? "none"} current={HasInstance()}");
}

/// <summary>Something else on the same object as a singleton, to see it go with the object.</summary>
public sealed class Passenger : Component
{
}

/// <summary>One edition's singleton seen through the same calls, so both run through one table.</summary>
public sealed record SingletonEdition(
    string Name,
    Func<Component> GetInstance,
    Func<Component> Instance,
    Func<bool> HasInstance,
    Action DestroyInstance,
    Action ClearDestroy,
    Action<Component> DestroySelf,
    Func<SceneObject, Component> AddTo,
    List<string> Events)
{
    public static readonly SingletonEdition First = new("first",
        () => ProbeManager.GetInstance(), () => ProbeManager.Instance, ProbeManager.HasInstance,
        ProbeManager.DestroyInstance, ProbeManager.ClearDestroy, c => ((ProbeManager)c).DestroySelf(),
        o => o.AddComponent<ProbeManager>(), ProbeManager.Events);

    public static readonly SingletonEdition V3 = new("v3",
        () => ProbeManagerV3.GetInstance(), () => ProbeManagerV3.Instance, ProbeManagerV3.HasInstance,
        ProbeManagerV3.DestroyInstance, ProbeManagerV3.ClearDestroy, c => ((ProbeManagerV3)c).DestroySelf(),
        o => o.AddComponent<ProbeManagerV3>(), ProbeManagerV3.Events);

    public static SingletonEdition Named(string name) => name == "first" ? First : V3;

    public override string ToString() => Name;
}
