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
    readonly List<Action> afterStep = new();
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

    internal void Step(float dt)
    {
        for (int i = 0; i < bodies.Count; i++) bodies[i].PushToWorld();
        world.Step(dt);
        for (int i = 0; i < bodies.Count; i++) bodies[i].PullFromWorld();
        if (afterStep.Count > 0)
        {
            var deferred = afterStep.ToArray();
            afterStep.Clear();
            foreach (var a in deferred) a();
        }
        if (pending.Count > 0) DeliverContacts();
    }

    readonly List<(Collider self, Collider other, Contact contact, int kind)> pending = new();

    internal void QueueContact(Collider self, Collider other, Contact contact, int kind) => pending.Add((self, other, contact, kind));

    void DeliverContacts()
    {
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var (self, other, contact, kind) in batch)
        {
            if (self.IsDestroyed) continue;
            foreach (var c in self.sceneObject.components.ToArray())
            {
                // Contacts reach every enabled component, even one whose first run is still due this frame.
                if (c.destroyed || !c.enabledCalled) continue;
                switch (kind)
                {
                    case 0: Scene.SafeCall(c, () => c.OnContact(contact), "contact"); break;
                    case 1: Scene.SafeCall(c, () => c.OnContactEnd(contact), "contact end"); break;
                    case 2: Scene.SafeCall(c, () => c.OnTriggerEnter(other), "trigger enter"); break;
                    case 3: Scene.SafeCall(c, () => c.OnTriggerLeave(other), "trigger leave"); break;
                }
            }
        }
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
        world = new World(new AVec(gravity.X, gravity.Y));
    }

    public static int LayerMask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }
}
