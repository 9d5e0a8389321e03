using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Brightward.Engine;

public readonly record struct RaycastHit(Collider collider, Vector2 point, Vector2 normal, float distance);

/// <summary>
/// The 2-D physics world (Aether.Physics2D) with physics layers and a collision matrix.
/// One world unit is one metre. Contacts are collected during a step and delivered after it.
/// </summary>
public sealed class PhysicsWorld
{
    readonly GameLoop loop;
    internal World world = new(AVec.Zero);
    readonly bool[,] matrix = new bool[32, 32];
    // Work that has to wait until the world is unlocked. The common kinds have their own lists so that queueing
    // them makes no closure; the lists are swapped, never copied, when they run.
    List<Action> afterStep = new(), runningAfterStep = new();
    List<Collider> pendingSync = new(), runningSync = new();
    List<Collider> pendingReattach = new(), runningReattach = new();
    readonly List<Fixture> pendingFixtureRemovals = new();
    readonly List<nkast.Aether.Physics2D.Dynamics.Body> pendingBodyRemovals = new();
    internal readonly List<Body> bodies = new();
    internal readonly List<Collider> colliders = new();

    internal PhysicsWorld(GameLoop loop)
    {
        this.loop = loop;
        for (int a = 0; a < 32; a++) for (int b = 0; b < 32; b++) matrix[a, b] = true;
    }

    public Vector2 gravity
    {
        get => new(world.Gravity.X, world.Gravity.Y);
        set => world.Gravity = new AVec(value.X, value.Y);
    }

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        matrix[layerA, layerB] = collide;
        matrix[layerB, layerA] = collide;
        foreach (var c in colliders) c.RefreshFilter();
    }

    public bool GetLayerCollision(int layerA, int layerB) => matrix[layerA, layerB];

    internal int MaskFor(int layer)
    {
        int mask = 0;
        for (int b = 0; b < 31; b++) if (matrix[layer, b]) mask |= 1 << b;
        return mask;
    }

    /// <summary>Runs after the current step (bodies cannot change while the world is locked).</summary>
    internal void Defer(Action action)
    {
        if (world.IsLocked) afterStep.Add(action);
        else action();
    }

    /// <summary>Sets a collider's own body to its object's transform, now or after the step.</summary>
    internal void SyncOwnBody(Collider c)
    {
        if (!world.IsLocked) { c.SyncOwnBodyNow(); return; }
        if (c.syncQueued) return;
        c.syncQueued = true;
        pendingSync.Add(c);
    }

    /// <summary>Rebuilds a collider's fixtures, now or after the step (once, however often it is asked).</summary>
    internal void QueueReattach(Collider c)
    {
        if (!world.IsLocked) { c.Reattach(); return; }
        if (c.reattachQueued) return;
        c.reattachQueued = true;
        pendingReattach.Add(c);
    }

    internal void RemoveFixtureLater(Fixture f) => pendingFixtureRemovals.Add(f);
    internal void RemoveBodyLater(nkast.Aether.Physics2D.Dynamics.Body b) => pendingBodyRemovals.Add(b);

    /// <summary>
    /// Managed bytes allocated inside Aether's own world step since the world was made (its contact and island
    /// bookkeeping, not ours): the engine's allocation figures are quoted with this part set aside.
    /// </summary>
    public long worldStepAllocatedBytes { get; private set; }

    internal long lastContactHandlerBytes;

    /// <summary>Bytes our own contact callbacks allocate inside Aether's step (they are ours, not Aether's).</summary>
    internal long callbackBytes;

    internal void Step(float dt)
    {
        lastContactHandlerBytes = 0;
        for (int i = 0; i < bodies.Count; i++) bodies[i].PushToWorld();
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(dt);
        worldStepAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before - callbackBytes;
        callbackBytes = 0;
        for (int i = 0; i < bodies.Count; i++) bodies[i].PullFromWorld();
        RunDeferred();
        if (pending.Count > 0) DeliverContacts();
    }

    /// <summary>What was queued while the world was locked, in the order of its kinds; each may queue more.</summary>
    void RunDeferred()
    {
        while (afterStep.Count > 0 || pendingSync.Count > 0 || pendingReattach.Count > 0
               || pendingFixtureRemovals.Count > 0 || pendingBodyRemovals.Count > 0)
        {
            if (pendingFixtureRemovals.Count > 0)
            {
                foreach (var f in pendingFixtureRemovals)
                    if (f.Body != null && f.Body.World != null) f.Body.Remove(f);
                pendingFixtureRemovals.Clear();
            }
            if (pendingBodyRemovals.Count > 0)
            {
                foreach (var b in pendingBodyRemovals)
                    if (b.World != null) world.Remove(b);
                pendingBodyRemovals.Clear();
            }
            if (pendingSync.Count > 0)
            {
                (pendingSync, runningSync) = (runningSync, pendingSync);
                foreach (var c in runningSync) { c.syncQueued = false; c.SyncOwnBodyNow(); }
                runningSync.Clear();
            }
            if (pendingReattach.Count > 0)
            {
                (pendingReattach, runningReattach) = (runningReattach, pendingReattach);
                foreach (var c in runningReattach) { c.reattachQueued = false; c.Reattach(); }
                runningReattach.Clear();
            }
            if (afterStep.Count > 0)
            {
                (afterStep, runningAfterStep) = (runningAfterStep, afterStep);
                foreach (var a in runningAfterStep) a();
                runningAfterStep.Clear();
            }
        }
    }

    // Sized for a busy step so that the first contacts of a session do not grow them.
    List<(Collider self, Collider other, Contact contact, int kind)> pending = new(32), delivering = new(32);
    readonly List<Component> receivers = new(16);

    internal void QueueContact(Collider self, Collider other, Contact contact, int kind) => pending.Add((self, other, contact, kind));

    void DeliverContacts()
    {
        var probe = loop.AllocationProbe;
        (pending, delivering) = (delivering, pending);
        foreach (var (self, other, contact, kind) in delivering)
        {
            if (self.IsDestroyed) continue;
            receivers.Clear();
            receivers.AddRange(self.sceneObject.components);
            foreach (var c in receivers)
            {
                // Contacts reach every enabled component, even one whose first run is still due this frame.
                if (c.destroyed || !c.enabledCalled) continue;
                long before = probe != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
                try
                {
                    switch (kind)
                    {
                        case 0: c.OnContact(contact); break;
                        case 1: c.OnContactEnd(contact); break;
                        case 2: c.OnTriggerEnter(other); break;
                        case 3: c.OnTriggerLeave(other); break;
                    }
                }
                catch (Exception e)
                {
                    var what = kind switch { 0 => "contact", 1 => "contact end", 2 => "trigger enter", _ => "trigger leave" };
                    GameLoop.ReportError($"{what} handler of {c.GetType().Name} on '{c.sceneObject.name}' failed", e);
                }
                if (probe != null)
                {
                    long spent = GC.GetAllocatedBytesForCurrentThread() - before;
                    lastContactHandlerBytes += spent;
                    probe.Add(c, kind < 2 ? "contact" : "trigger", spent);
                }
            }
        }
        receivers.Clear();
        delivering.Clear();
    }

    /// <summary>Nearest hit along a ray within <paramref name="distance"/>, only on colliders whose layer is in the mask.</summary>
    public RaycastHit? Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask = ~0, bool hitTriggers = false)
    {
        if (direction == Vector2.Zero || distance <= 0) return null;
        var dir = Vector2.Normalize(direction);
        var end = origin + dir * distance;
        RaycastHit? best = null;
        float bestFraction = float.MaxValue;
        world.RayCast((fixture, point, normal, fraction) =>
        {
            if (fixture.Tag is not Collider col || !col.isActiveAndEnabled) return -1;
            if ((layerMask & (1 << col.sceneObject.layer)) == 0) return -1;
            if (col.isTrigger && !hitTriggers) return -1;
            if (fraction < bestFraction)
            {
                bestFraction = fraction;
                best = new RaycastHit(col, new Vector2(point.X, point.Y), new Vector2(normal.X, normal.Y), fraction * distance);
            }
            return fraction;
        }, new AVec(origin.X, origin.Y), new AVec(end.X, end.Y));
        return best;
    }

    /// <summary>The colliders overlapping a point, limited to a layer mask.</summary>
    public List<Collider> OverlapPoint(Vector2 point, int layerMask = ~0)
    {
        var list = new List<Collider>();
        var p = new AVec(point.X, point.Y);
        foreach (var c in colliders)
        {
            if (!c.isActiveAndEnabled || (layerMask & (1 << c.sceneObject.layer)) == 0) continue;
            foreach (var f in c.fixtures)
            {
                if (f.TestPoint(ref p)) { list.Add(c); break; }
            }
        }
        return list;
    }

    internal void Clear()
    {
        foreach (var b in bodies.ToArray()) b.Detach();
        bodies.Clear();
        colliders.Clear();
        pending.Clear();
        afterStep.Clear();
        foreach (var c in pendingSync) c.syncQueued = false;
        foreach (var c in pendingReattach) c.reattachQueued = false;
        pendingSync.Clear();
        pendingReattach.Clear();
        pendingFixtureRemovals.Clear();
        pendingBodyRemovals.Clear();
        world = new World(new AVec(gravity.X, gravity.Y));
    }

    public static int LayerMask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }
}
