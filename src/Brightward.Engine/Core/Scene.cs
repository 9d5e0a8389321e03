/*
 * Keeps the object tree of a running scene and turns changes to it into calls of the components'
 * lifecycle handlers. Objects report added components and switching here; a component is created,
 * then enabled, and gets its first run from a later RunFirstRuns, with flags on the component
 * recording the steps done. QueueDestroy only marks and collects, and FlushDestroyed does the
 * teardown, children before parents. The live lists change together on creation, destruction and
 * the handover of persistent roots through TakePersistentRoots and Adopt.
 */
using System.Numerics;

namespace Brightward.Engine;

/// <summary>
/// The objects of the running scene and the lifecycle bookkeeping the loop works through.
/// </summary>
public sealed partial class Scene
{
    internal readonly List<SceneObject> roots = new();
    readonly ComponentList live = new();          // components with their created handler called, in order
    // The same components, only those whose type has the handler, for the loop's passes.
    internal readonly ComponentList frameHandlers = new(), lateHandlers = new(), physicsHandlers = new();
    /// <summary>
    /// Enable fills pendingFirstRun. RunFirstRuns swaps the two lists, so handlers can queue more
    /// components while the other list is walked.
    /// </summary>
    List<Component> pendingFirstRun = new(), runningFirstRun = new();
    readonly List<object> pendingDestroy = new();
    readonly GameLoop loop;

    public int buildIndex { get; internal set; } = -1;
    public IReadOnlyList<SceneObject> RootObjects => roots;
    public GameLoop Loop => loop;

    internal Scene(GameLoop loop) { this.loop = loop; }

    public SceneObject CreateObject(string name, SceneObject? parent = null, bool active = true)
    {
        var o = new SceneObject(name, this);
        // Switched off before SetParent, which then sees the object inactive both before and after
        // and starts no activation.
        if (!active) o.SetActiveSilently(false);
        // Every new object starts as a root, because SetParent takes an object without a parent
        // out of this list.
        roots.Add(o);
        if (parent != null) o.SetParent(parent, keepWorldPosition: false);
        return o;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects()) if (o.tag == tag && o.activeInHierarchy && !o.destroyQueued) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in AllObjects()) if (o.tag == tag && o.activeInHierarchy && !o.destroyQueued) list.Add(o);
        return list;
    }

    public SceneObject? Find(string name)
    {
        foreach (var o in AllObjects()) if (o.name == name && o.activeInHierarchy) return o;
        return null;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.activeInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Walks depth first, parents before children, switched-off objects included. Pushing in
    /// reverse makes the first sibling pop first: roots A (children A1, A2) and B come out as A,
    /// A1, A2, B. An object's children are read only when the caller asks for the next object.
    /// </summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.children.Count - 1; i >= 0; i--) stack.Push(o.children[i]);
        }
    }

    /// <summary>Components whose created handler ran, in order; the loop walks it in place.</summary>
    internal ComponentList LiveComponents => live;

    void AddLive(Component c)
    {
        live.Add(c);
        if ((c.loopHandlers & LoopHandlers.Frame) != 0) frameHandlers.Add(c);
        if ((c.loopHandlers & LoopHandlers.Late) != 0) lateHandlers.Add(c);
        if ((c.loopHandlers & LoopHandlers.Physics) != 0) physicsHandlers.Add(c);
    }

    /// <summary>
    /// Must test the same flags as AddLive, or a removed component would stay in one of the loop's
    /// passes.
    /// </summary>
    void RemoveLive(Component c)
    {
        live.Remove(c);
        if ((c.loopHandlers & LoopHandlers.Frame) != 0) frameHandlers.Remove(c);
        if ((c.loopHandlers & LoopHandlers.Late) != 0) lateHandlers.Remove(c);
        if ((c.loopHandlers & LoopHandlers.Physics) != 0) physicsHandlers.Remove(c);
    }

    // ---- lifecycle ----

    internal void OnComponentAdded(Component c)
    {
        // On an inactive object the component stays uncreated until ActivateTree reaches it.
        if (c.sceneObject.activeInHierarchy) Activate(c);
    }

    internal void OnActiveChanged(SceneObject o, bool active)
    {
        // Walk the subtree in order; a child switched off on its own stays untouched.
        if (active) ActivateTree(o);
        else DeactivateTree(o);
    }

    // Objects are switched on and off during play (pools, panels): the walks copy into rented arrays, not new ones.
    void ActivateTree(SceneObject o)
    {
        // Stops at a child that is switched off itself, and also when a handler run earlier in the
        // walk has switched this branch off.
        if (!o.activeInHierarchy) return;
        var cs = Rent(o.components, out int nc);
        try { for (int i = 0; i < nc; i++) Activate(cs[i]); }
        finally { Return(cs, nc); }
        var kids = Rent(o.children, out int nk);
        try { for (int i = 0; i < nk; i++) ActivateTree(kids[i]); }
        finally { Return(kids, nk); }
    }

    void DeactivateTree(SceneObject o)
    {
        var cs = Rent(o.components, out int nc);
        try
        {
            for (int i = 0; i < nc; i++)
            {
                // Routines are stopped and forgotten, so switching the object on again does not
                // resume them. The component's enabled setting is left alone, which lets Activate
                // enable it again.
                StopRoutines(cs[i]);
                Disable(cs[i]);
            }
        }
        finally { Return(cs, nc); }
        var kids = Rent(o.children, out int nk);
        try
        {
            // A child with its own flag off was already inactive, so its subtree has nothing to
            // disable.
            for (int i = 0; i < nk; i++)
                if (kids[i].activeSelfFlag) DeactivateTree(kids[i]);
        }
        finally { Return(kids, nk); }
    }

    /// <summary>
    /// Copies the list so that handlers may add or remove entries during the walk. The pool may
    /// hand out a longer array than asked for, so callers must loop to count and not to the array's
    /// length.
    /// </summary>
    static T[] Rent<T>(List<T> list, out int count)
    {
        count = list.Count;
        var a = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(1, count));
        list.CopyTo(a);
        return a;
    }

    static void Return<T>(T[] a, int count)
    {
        // Clears the used entries so that the pool does not keep removed objects or components
        // alive.
        Array.Clear(a, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(a);
    }

    void Activate(Component c)
    {
        if (c.destroyed || c.destroyQueued) return;
        if (!c.created)
        {
            // Set before the handler runs, so a nested activation from inside it cannot create the
            // component twice.
            c.created = true;
            AddLive(c);
            Call(c, Lifecycle.Created);
            // The created handler may have destroyed the component or switched its object off. In
            // the second case enabling waits for the next activation.
            if (c.destroyed || !c.sceneObject.activeInHierarchy) return;
        }
        if (c.enabled) Enable(c);
    }

    void Enable(Component c)
    {
        // Makes repeated calls harmless: enabled and disabled handlers strictly alternate through
        // enabledCalled.
        if (c.enabledCalled || c.destroyed) return;
        c.enabledCalled = true;
        Call(c, Lifecycle.Enabled);
        // A component enabled, disabled and enabled again before its first run is queued once,
        // because startQueued is still set.
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            pendingFirstRun.Add(c);
        }
    }

    void Disable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Call(c, Lifecycle.Disabled);
    }

    /// <summary>
    /// Brings the handlers in line with c.enabled. An inactive object needs nothing here, since
    /// Activate reads the setting when the object is switched on.
    /// </summary>
    internal void RefreshComponent(Component c)
    {
        if (!c.sceneObject.activeInHierarchy || c.destroyQueued) return;
        if (c.enabled)
        {
            if (!c.created) Activate(c);
            else Enable(c);
        }
        else Disable(c);
    }

    static void StopRoutines(Component c)
    {
        foreach (var r in c.routines) r.Stop();
        c.routines.Clear();
    }

    internal void RunFirstRuns()
    {
        if (pendingFirstRun.Count == 0) return;
        (pendingFirstRun, runningFirstRun) = (runningFirstRun, pendingFirstRun);
        foreach (var c in runningFirstRun)
        {
            // Cleared before the checks, so a component skipped because it is switched off can be
            // queued again by its next Enable.
            c.startQueued = false;
            if (c.started || c.destroyed) continue;
            if (!c.isActiveAndEnabled)
            {
                // Switched off again before it ran: run it the next time it is enabled.
                continue;
            }
            c.started = true;
            Call(c, Lifecycle.FirstRun);
        }
        runningFirstRun.Clear();
    }

    internal bool IsRunnable(Component c) => c.started && c.enabledCalled && !c.destroyed;

    // ---- destruction ----

    internal void QueueDestroy(SceneObject o)
    {
        if (o.destroyed || o.destroyQueued) return;
        // The flag takes effect at once, so tag searches skip the object although it stays in the
        // tree until the flush.
        o.destroyQueued = true;
        pendingDestroy.Add(o);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.destroyed || c.destroyQueued) return;
        c.destroyQueued = true;
        pendingDestroy.Add(c);
    }

    internal void FlushDestroyed()
    {
        // Destroyed and disabled handlers may queue more. Each round works on a copy, and the loop
        // goes on until a round adds nothing. An item already destroyed with its parent returns
        // early.
        while (pendingDestroy.Count > 0)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) DestroyNow(o);
                else if (item is Component c) DestroyComponentNow(c);
            }
        }
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.destroyed) return;
        // Both loops walk copies, because each destroyed child or component removes itself from
        // the list. The object is marked destroyed only afterwards, so its components' last
        // handlers still find it with its scene.
        foreach (var ch in o.children.ToArray()) DestroyNow(ch);
        foreach (var c in o.components.ToArray()) DestroyComponentNow(c);
        o.destroyed = true;
        o.destroyQueued = true;
        if (o.parent != null) o.SetParentRaw(null);
        roots.Remove(o);
        o.scene = null;
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        c.destroyQueued = true;
        StopRoutines(c);
        // Disabling comes before the destroyed mark, so an enabled component gets its disabled
        // handler first and its destroyed handler second. One that was never created gets neither.
        Disable(c);
        bool wasCreated = c.created;
        c.destroyed = true;
        if (wasCreated) Call(c, Lifecycle.Destroyed);
        RemoveLive(c);
        c.sceneObject.components.Remove(c);
    }

    /// <summary>Destroys every object at once (scene unload); persistent roots are kept.</summary>
    internal void Unload(bool keepPersistent)
    {
        foreach (var o in roots.ToArray())
            if (!(keepPersistent && o.persistent)) DestroyNow(o);
        pendingDestroy.Clear();
    }

    /// <summary>
    /// Takes over a root from TakePersistentRoots. Components already created go back into the live
    /// lists without a new created call; the others are added when Activate creates them.
    /// </summary>
    internal void Adopt(SceneObject persistentRoot)
    {
        foreach (var o in Enumerate(persistentRoot)) o.scene = this;
        roots.Add(persistentRoot);
        foreach (var o in Enumerate(persistentRoot))
            foreach (var c in o.components)
                if (c.created) AddLive(c);

        static IEnumerable<SceneObject> Enumerate(SceneObject r)
        {
            yield return r;
            foreach (var ch in r.children) foreach (var x in Enumerate(ch)) yield return x;
        }
    }

    internal List<SceneObject> TakePersistentRoots()
    {
        // ToList finishes the query before the loop removes entries from roots.
        var keep = roots.Where(r => r.persistent && !r.destroyed).ToList();
        foreach (var r in keep)
        {
            roots.Remove(r);
            // Only the lists change: no handler is called and the components keep their lifecycle
            // flags for Adopt.
            foreach (var c in r.GetComponentsInChildren<Component>(includeInactive: true)) RemoveLive(c);
        }
        return keep;
    }

    enum Lifecycle { Created, Enabled, FirstRun, Disabled, Destroyed }

    // A switch rather than a delegate per call: objects are switched on and off during play.
    static void Call(Component c, Lifecycle what)
    {
        try
        {
            switch (what)
            {
                case Lifecycle.Created: c.OnCreated(); break;
                case Lifecycle.Enabled: c.OnEnabled(); break;
                case Lifecycle.FirstRun: c.OnFirstRun(); break;
                case Lifecycle.Disabled: c.OnDisabled(); break;
                case Lifecycle.Destroyed: c.OnDestroyed(); break;
            }
        }
        catch (Exception e)
        {
            var name = what switch
            {
                Lifecycle.Created => "created",
                Lifecycle.Enabled => "enabled",
                Lifecycle.FirstRun => "first run",
                Lifecycle.Disabled => "disabled",
                _ => "destroyed",
            };
            GameLoop.ReportError($"{name} handler of {c.GetType().Name} on '{c.sceneObject.name}' failed", e);
        }
    }
}
