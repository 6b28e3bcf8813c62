using Engine.Logging;

namespace Engine.Scene;

/// <summary>
/// The loaded scene: its root objects, every live component in creation order, and the objects
/// waiting to be destroyed at the end of the frame. Main thread only.
/// </summary>
public static class SceneGraph
{
    private static readonly List<SceneObject> roots = new();
    private static readonly List<Component> liveComponents = new();
    private static readonly List<Component> pendingStarts = new();
    private static readonly List<SceneObject> pendingDestroys = new();
    private static long nextCreationOrder;

    public static IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Live components in creation order.</summary>
    public static IReadOnlyList<Component> Components => liveComponents;

    internal static void Register(SceneObject sceneObject) => roots.Add(sceneObject);

    internal static void AddRoot(SceneObject sceneObject)
    {
        if (!roots.Contains(sceneObject))
        {
            roots.Add(sceneObject);
        }
    }

    internal static void RemoveRoot(SceneObject sceneObject) => roots.Remove(sceneObject);

    internal static void RegisterComponent(Component component)
    {
        component.CreationOrder = ++nextCreationOrder;
        liveComponents.Add(component);
        pendingStarts.Add(component);
    }

    /// <summary>Runs the start hook of every component that is due one; components added meanwhile start too.</summary>
    internal static void RunStartHooks()
    {
        while (true)
        {
            var due = pendingStarts.Where(IsReadyToRun).ToList();
            if (due.Count == 0)
            {
                return;
            }

            foreach (var component in due)
            {
                pendingStarts.Remove(component);
                if (!IsReadyToRun(component))
                {
                    continue;
                }

                try
                {
                    component.RunStart();
                }
                catch (Exception e)
                {
                    Log.Exception(FailedWork.Hook(component, "Start"), e);
                }
            }
        }
    }

    internal static void RunUpdateHooks()
    {
        foreach (var component in liveComponents.ToArray())
        {
            if (!component.Started || !IsReadyToRun(component))
            {
                continue;
            }

            try
            {
                component.RunUpdate();
            }
            catch (Exception e)
            {
                Log.Exception(FailedWork.Hook(component, "Update"), e);
            }
        }
    }

    private static bool IsReadyToRun(Component component) =>
        Component.IsAlive(component) && component.Enabled && !component.SceneObject.IsDestroyed
        && !component.SceneObject.DestroyPending && component.SceneObject.ActiveInHierarchy;

    public static SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath))
        {
            return null;
        }

        var names = nameOrPath.Trim('/').Split('/');
        foreach (var start in ActiveObjects())
        {
            if (start.Name != names[0])
            {
                continue;
            }

            var current = start;
            for (var i = 1; i < names.Length && current != null; i++)
            {
                current = current.Children.FirstOrDefault(c => c.Name == names[i] && c.ActiveSelf && !c.IsDestroyed);
            }

            if (current != null)
            {
                return current;
            }
        }

        return null;
    }

    /// <summary>Every active object, depth first, roots in creation order.</summary>
    public static IEnumerable<SceneObject> ActiveObjects()
    {
        foreach (var root in roots.ToArray())
        {
            foreach (var found in ActiveSubtree(root))
            {
                yield return found;
            }
        }
    }

    private static IEnumerable<SceneObject> ActiveSubtree(SceneObject sceneObject)
    {
        if (!sceneObject.ActiveSelf || sceneObject.IsDestroyed)
        {
            yield break;
        }

        yield return sceneObject;
        foreach (var child in sceneObject.Children.ToArray())
        {
            foreach (var found in ActiveSubtree(child))
            {
                yield return found;
            }
        }
    }

    public static T? FindFirstComponent<T>() where T : Component =>
        liveComponents.OfType<T>().FirstOrDefault(c => Component.IsAlive(c) && !c.SceneObject.IsDestroyed);

    internal static void ScheduleDestroy(SceneObject sceneObject)
    {
        if (!sceneObject.IsDestroyed && !sceneObject.DestroyPending)
        {
            sceneObject.DestroyPending = true;
            pendingDestroys.Add(sceneObject);
        }
    }

    /// <summary>The end-of-frame step: destroys every object scheduled during the frame.</summary>
    internal static void RunPendingDestroys()
    {
        while (pendingDestroys.Count > 0)
        {
            var batch = pendingDestroys.ToArray();
            pendingDestroys.Clear();
            foreach (var sceneObject in batch)
            {
                DestroyNow(sceneObject);
            }
        }
    }

    internal static void DestroyNow(SceneObject sceneObject)
    {
        if (sceneObject.IsDestroyed)
        {
            return;
        }

        sceneObject.IsDestroyed = true;
        foreach (var child in sceneObject.Children.ToArray())
        {
            DestroyNow(child);
        }

        foreach (var component in sceneObject.Components.ToArray())
        {
            try
            {
                component.MarkDestroyed();
            }
            catch (Exception e)
            {
                Log.Exception(FailedWork.Hook(component, "OnDestroyed"), e);
            }

            liveComponents.Remove(component);
            pendingStarts.Remove(component);
        }

        sceneObject.DetachFromParentForDestroy();
        pendingDestroys.Remove(sceneObject);
    }

    /// <summary>Destroys every root object that is not kept across scene loads, as a scene change does.</summary>
    public static void LoadNewScene()
    {
        foreach (var root in roots.ToArray())
        {
            if (!root.KeptAcrossSceneLoads)
            {
                DestroyNow(root);
            }
        }
    }

    /// <summary>Destroys everything at once; the next scene starts empty. For tests and shutdown.</summary>
    public static void Clear()
    {
        foreach (var root in roots.ToArray())
        {
            DestroyNow(root);
        }

        roots.Clear();
        liveComponents.Clear();
        pendingStarts.Clear();
        pendingDestroys.Clear();
    }
}
