using Engine.Scene;
using QVGameFramework.Core;

namespace QVGameFrameworkV3.Core;

/// <summary>
/// Engine-object singleton base of the framework's version 3: the one T component, created on first use on
/// its own object under the shared "MonoSingleton" root, kept across scene loads. Main thread only.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    private static T? instance;

    /// <summary>Same as <see cref="GetInstance"/>.</summary>
    public static T Instance => GetInstance();

    /// <summary>The current instance; finds or creates it when there is none.</summary>
    public static T GetInstance() => SingletonCore.GetInstance(ref instance, SingletonCore.FrameworkRootName);

    /// <summary>True when a live instance exists; never creates one.</summary>
    public static bool HasInstance() => SingletonCore.HasInstance(instance);

    /// <summary>Destroys the current instance's object (at the end of the frame while playing) and forgets it.</summary>
    public static void DestroyInstance() => SingletonCore.DestroyInstance(ref instance);

    /// <summary>Same as <see cref="DestroyInstance"/>.</summary>
    public static void ClearDestroy() => SingletonCore.DestroyInstance(ref instance);

    protected override void OnCreate() => SingletonCore.OnCreate(ref instance, (T)this, Init);

    protected override void OnDestroyed() => SingletonCore.OnDestroyed(ref instance, (T)this);

    /// <summary>Forgets the current instance, whichever it is, and destroys this component's object.</summary>
    public virtual void DestroySelf() => SingletonCore.DestroySelf(ref instance, (T)this);

    /// <summary>Set-up of the derived manager; runs once for every T component created.</summary>
    protected virtual void Init()
    {
    }
}
