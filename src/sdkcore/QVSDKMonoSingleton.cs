using Engine.Scene;
using QVGameFramework.Core;

namespace QUARVEL.QVSDKFramework;

/// <summary>
/// Engine-object singleton base of the SDK core: the one T component, created on first use on its own
/// object under the SDK core's own root "QVSDKMonoSingleton", kept across scene loads. Main thread only.
/// </summary>
public abstract class QVSDKMonoSingleton<T> : Component where T : QVSDKMonoSingleton<T>
{
    /// <summary>The root the SDK core's singletons hang under, apart from the framework's.</summary>
    public const string RootName = "QVSDKMonoSingleton";

    private static T? _instance;

    /// <summary>Same as <see cref="GetInstance"/>.</summary>
    public static T Instance => GetInstance();

    /// <summary>The current instance; finds or creates it when there is none.</summary>
    public static T GetInstance() => SingletonCore.GetInstance(ref _instance, RootName);

    /// <summary>True when a live instance exists; never creates one.</summary>
    public static bool HasInstance() => SingletonCore.HasInstance(_instance);

    /// <summary>Destroys the current instance's object (at the end of the frame while playing) and forgets it.</summary>
    public static void DestroyInstance() => SingletonCore.DestroyInstance(ref _instance);

    /// <summary>Same as <see cref="DestroyInstance"/>.</summary>
    public static void ClearDestroy() => SingletonCore.DestroyInstance(ref _instance);

    protected override void OnCreate() => SingletonCore.OnCreate(ref _instance, (T)this, Init);

    protected override void OnDestroyed() => SingletonCore.OnDestroyed(ref _instance, (T)this);

    /// <summary>Forgets the current instance, whichever it is, and destroys this component's object.</summary>
    public virtual void DestroySelf() => SingletonCore.DestroySelf(ref _instance, (T)this);

    /// <summary>Set-up of the derived class; runs once for every T component created.</summary>
    protected virtual void Init()
    {
    }
}
