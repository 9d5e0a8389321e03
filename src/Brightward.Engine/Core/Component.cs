using System.Numerics;

namespace Brightward.Engine;

/// <summary>
/// Behaviour attached to a scene object. Handlers are called by the loop in a fixed order
/// (see the engine README). Override only the handlers you need.
/// </summary>
public abstract class Component : IDestroyable
{
    internal readonly List<Routine> routines = new();
    internal bool created, started, enabledCalled, destroyed, destroyQueued, startQueued;

    /// <summary>Which of the loop's per-frame handlers this component's type overrides (the loop calls no others).</summary>
    internal readonly LoopHandlers loopHandlers;

    protected Component() { loopHandlers = LoopHandlerTable.For(GetType()); }
    bool enabledSelf = true;

    public SceneObject sceneObject { get; internal set; } = null!;

    /// <summary>Shorthand for the owner's transform values.</summary>
    public SceneObject transform => sceneObject;

    public bool IsDestroyed => destroyed;

    /// <summary>The component's own switch; its handlers also need the object to be active.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            sceneObject?.scene?.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => enabledSelf && sceneObject.activeInHierarchy && !destroyed;

    public string tag => sceneObject.tag;

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);

    // ---- handlers ----
    /// <summary>Once, when the object is first active (right after adding if it already is).</summary>
    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    /// <summary>Once, before the first frame handler after the component was first enabled.</summary>
    protected internal virtual void OnFirstRun() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnContact(Contact contact) { }
    protected internal virtual void OnContactEnd(Contact contact) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerLeave(Collider other) { }
    protected internal virtual void OnAppPaused(bool paused) { }

    // ---- routines ----
    /// <summary>Starts a routine on this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait?> body)
    {
        var loop = GameLoop.Current ?? throw new InvalidOperationException("No game loop is running.");
        var r = new Routine(this, body);
        if (destroyed || !sceneObject.activeInHierarchy)
        {
            // Like a routine started on a switched-off object: it never runs.
            r.Stop();
            return r;
        }
        routines.Add(r);
        r.Advance(loop.Clock);
        if (!r.IsRunning) routines.Remove(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
        routines.Remove(routine);
    }

    public void StopAllRoutines()
    {
        foreach (var r in routines) r.Stop();
        routines.Clear();
    }

    // ---- convenience for game code ----
    public static void Destroy(SceneObject obj) => obj.Destroy();
    public static void Destroy(Component c) => c.sceneObject.scene?.QueueDestroy(c);

    public Vector3 position { get => sceneObject.position; set => sceneObject.position = value; }
}
