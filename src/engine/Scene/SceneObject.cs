using Engine.Logging;
using Engine.Frames;

namespace Engine.Scene;

/// <summary>
/// A named object of the scene tree. It carries components, has an active flag and children,
/// and may be kept across scene loads. Only the main thread creates, finds or destroys them.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();

    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        SceneGraph.Register(this);
        if (parent != null)
        {
            SetParent(parent);
        }
    }

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy => ActiveSelf && (Parent == null || Parent.ActiveInHierarchy);

    /// <summary>Set by <see cref="KeepAcrossSceneLoads"/>; the object and its subtree survive <see cref="SceneGraph.LoadNewScene"/>.</summary>
    public bool KeptAcrossSceneLoads { get; private set; }

    /// <summary>True once the object has been destroyed; it then no longer takes part in the scene.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    /// <summary>The path from the root, names joined by "/".</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public void SetActive(bool active) => ActiveSelf = active;

    public void KeepAcrossSceneLoads() => KeptAcrossSceneLoads = true;

    /// <summary>Moves the object under <paramref name="parent"/>, or to the roots when it is null.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        for (var p = parent; p != null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own subtree.");
            }
        }

        Parent?.children.Remove(this);
        if (Parent == null)
        {
            SceneGraph.RemoveRoot(this);
        }

        Parent = parent;
        if (parent == null)
        {
            SceneGraph.AddRoot(this);
        }
        else
        {
            parent.children.Add(this);
        }
    }

    public SceneObject? FindChild(string name) =>
        children.FirstOrDefault(c => !c.IsDestroyed && c.Name == name);

    /// <summary>Adds a component; its creation hook runs inside this call.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type componentType)
    {
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
        {
            throw new ArgumentException($"{componentType.FullName} is not a concrete component type.", nameof(componentType));
        }

        var component = (Component)(Activator.CreateInstance(componentType, nonPublic: true)
            ?? throw new InvalidOperationException($"Cannot create {componentType.FullName}."));
        return Attach(component);
    }

    private Component Attach(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        }

        component.SceneObject = this;
        components.Add(component);
        SceneGraph.RegisterComponent(component);
        try
        {
            component.RunCreateHook();
        }
        catch (Exception e)
        {
            // Like every other hook: logged, and the component stays as far as it got.
            Log.Exception(FailedWork.Hook(component, "OnCreate"), e);
        }

        return component;
    }

    /// <summary>The first live component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class =>
        components.FirstOrDefault(c => c is T && Component.IsAlive(c)) as T;

    public Component? GetComponent(Type type) =>
        components.FirstOrDefault(c => type.IsInstanceOfType(c) && Component.IsAlive(c));

    public IEnumerable<T> GetComponents<T>() where T : class =>
        components.Where(Component.IsAlive).OfType<T>();

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void DetachFromParentForDestroy()
    {
        if (Parent != null)
        {
            Parent.children.Remove(this);
        }
        else
        {
            SceneGraph.RemoveRoot(this);
        }
    }

    /// <summary>
    /// Finds an active object by name, or by a path of names joined with "/" whose first name may be
    /// any active object. Inactive objects and their subtrees are not searched.
    /// </summary>
    public static SceneObject? Find(string nameOrPath) => SceneGraph.Find(nameOrPath);

    /// <summary>The first live component of type T in the loaded scene, or null.</summary>
    public static T? FindFirstComponent<T>() where T : Component => SceneGraph.FindFirstComponent<T>();

    /// <summary>Destroys the object with its subtree: at the end of the frame while playing, at once otherwise.</summary>
    public static void Destroy(SceneObject? sceneObject)
    {
        if (sceneObject == null)
        {
            return;
        }

        if (EngineLoop.IsPlaying)
        {
            SceneGraph.ScheduleDestroy(sceneObject);
        }
        else
        {
            SceneGraph.DestroyNow(sceneObject);
        }
    }

    public static void DestroyImmediate(SceneObject? sceneObject)
    {
        if (sceneObject != null)
        {
            SceneGraph.DestroyNow(sceneObject);
        }
    }

    public override string ToString() => Path;
}
