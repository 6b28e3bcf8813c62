using Engine.Scene;

namespace QVGameFramework.Core;

/// <summary>
/// The engine-object singleton logic behind every singleton base. Each base keeps its own static
/// instance reference and passes it in by reference, with the name of the root object its
/// singletons hang under. Main thread only.
/// </summary>
internal static class SingletonCore
{
    /// <summary>The root shared by the singletons of both framework editions.</summary>
    public const string FrameworkRootName = "MonoSingleton";

    public static bool HasInstance<T>(T? instance) where T : Component => Component.IsAlive(instance);

    public static T GetInstance<T>(ref T? instance, string rootName) where T : Component
    {
        if (Component.IsAlive(instance))
        {
            return instance!;
        }

        instance = SceneObject.FindFirstComponent<T>();
        if (!Component.IsAlive(instance))
        {
            var holder = new SceneObject(typeof(T).Name);

            // The creation hook runs inside the add: it sets the instance and runs Init before the
            // object is placed under the root.
            var added = (T)holder.AddComponent(typeof(T));
            instance = added;
            var root = SceneObject.Find(rootName);
            if (root == null)
            {
                root = new SceneObject(rootName);
                root.KeepAcrossSceneLoads();
            }

            holder.SetParent(root);
        }

        return instance!;
    }

    /// <summary>The creation hook of a singleton component.</summary>
    public static void OnCreate<T>(ref T? instance, T created, Action init) where T : Component
    {
        var holder = created.SceneObject;
        if (Component.IsAlive(instance) && !ReferenceEquals(instance!.SceneObject, holder))
        {
            // A second T: its whole object goes, yet it still gets its Init like the first did.
            SceneObject.Destroy(holder);
            holder.KeepAcrossSceneLoads();
            init();
            return;
        }

        if (!Component.IsAlive(instance))
        {
            instance = holder.GetComponent<T>() ?? created;
        }

        holder.KeepAcrossSceneLoads();
        init();
    }

    /// <summary>The destruction hook: forget the instance when its object is the one going.</summary>
    public static void OnDestroyed<T>(ref T? instance, T destroyed) where T : Component
    {
        if (Component.IsAlive(instance) && ReferenceEquals(instance!.SceneObject, destroyed.SceneObject))
        {
            instance = null;
        }
    }

    public static void DestroyInstance<T>(ref T? instance) where T : Component
    {
        if (Component.IsAlive(instance))
        {
            SceneObject.Destroy(instance!.SceneObject);
        }

        instance = null;
    }

    public static void DestroySelf<T>(ref T? instance, T self) where T : Component
    {
        instance = null;
        SceneObject.Destroy(self.SceneObject);
    }
}
