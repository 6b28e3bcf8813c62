using System.Collections;
using Engine.Frames;
using Engine.Routines;

namespace Engine.Scene;

/// <summary>
/// Base of every behaviour on a scene object. Hooks run on the main thread: the creation hook inside
/// the add, <see cref="Start"/> before the first frame the component takes part in, <see cref="Update"/>
/// once a frame in creation order, the destruction hook when it is destroyed.
/// </summary>
public abstract class Component
{
    private SceneObject? sceneObject;
    private bool destroying;

    /// <summary>The object this component is on.</summary>
    public SceneObject SceneObject
    {
        get => sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");
        internal set => sceneObject = value;
    }

    public string Name => SceneObject.Name;

    /// <summary>Disabled components get no start or per-frame hook.</summary>
    public bool Enabled { get; set; } = true;

    public bool IsDestroyed { get; private set; }

    internal bool Started { get; set; }

    /// <summary>The object, or null before the component is attached; for log lines that must not throw.</summary>
    internal SceneObject? AttachedObject => sceneObject;

    internal long CreationOrder { get; set; }

    /// <summary>The one liveness check: false for null and for a destroyed component.</summary>
    public static bool IsAlive(Component? component) => component != null && !component.IsDestroyed;

    /// <summary>The creation hook: runs inside the add.</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>The destruction hook.</summary>
    protected virtual void OnDestroyed()
    {
    }

    /// <summary>The start hook: runs once, at the start of the first frame the component is active in.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>The per-frame hook.</summary>
    protected virtual void Update()
    {
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Starts a routine on this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot start a routine on a destroyed component of '{sceneObject?.Name}'.");
        }

        return RoutineRunner.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => RoutineRunner.StopAll(this);

    internal void RunCreateHook() => OnCreate();

    internal void RunStart()
    {
        Started = true;
        Start();
    }

    internal void RunUpdate() => Update();

    internal void MarkDestroyed()
    {
        if (IsDestroyed || destroying)
        {
            return;
        }

        destroying = true;
        RoutineRunner.StopAll(this);
        try
        {
            OnDestroyed();
        }
        finally
        {
            IsDestroyed = true;
        }
    }

    public override string ToString() => $"{GetType().Name} on {sceneObject?.Path}";
}
