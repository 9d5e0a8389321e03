/*
 * Keeps a scene object's shape present in the physics world as Aether fixtures. Enabling registers
 * the collider and calls Reattach, which picks a target body, asks the subclass for shapes through
 * BuildShapes and creates the fixtures; transform, scale and shape changes lead back to it. Bodies
 * and fixtures cannot change while the world is locked in a step, so such work is queued on
 * PhysicsWorld and run afterwards. Collision callbacks arrive during the step and only queue
 * contacts, which the world delivers to components once it is done.
 */
using System.Numerics;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using nkast.Aether.Physics2D.Collision.Shapes;
using FixedArray2 = nkast.Aether.Physics2D.Common.FixedArray2<nkast.Aether.Physics2D.Common.Vector2>;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;

namespace Brightward.Engine;

/// <summary>
/// A collider shape. It attaches to the <see cref="Body"/> of its object or nearest ancestor;
/// without one it is a static collider with a body of its own that follows the transform.
/// </summary>
public abstract class Collider : Component
{
    internal readonly List<Fixture> fixtures = new();
    /// <summary>
    /// The Aether body holding the fixtures: either the Body component's or ownBody. Body.Detach
    /// compares against it to find the colliders whose fixtures vanish with that body.
    /// </summary>
    internal nkast.Aether.Physics2D.Dynamics.Body? attachedBody;
    /// <summary>
    /// Set only while no enabled Body was found on the object or its ancestors. This collider
    /// creates it and must remove it.
    /// </summary>
    nkast.Aether.Physics2D.Dynamics.Body? ownBody;
    bool trigger;
    float restitution, frictionValue = 0.4f, densityValue = 1f;
    /// <summary>
    /// Scale and body-relative position at the last Reattach; OnMoved compares with them to tell
    /// whether the fixtures are out of date.
    /// </summary>
    Vector3 builtScale;
    Vector3 builtLocal;

    public bool isTrigger { get => trigger; set { trigger = value; foreach (var f in fixtures) f.IsSensor = value; } }
    public float bounciness { get => restitution; set { restitution = value; foreach (var f in fixtures) f.Restitution = value; } }
    public float friction { get => frictionValue; set { frictionValue = value; foreach (var f in fixtures) f.Friction = value; } }
    /// <summary>
    /// Density is handed to the shape when it is built, so a change needs new fixtures, whereas the
    /// three setters above write to the existing ones.
    /// </summary>
    public float density { get => densityValue; set { densityValue = value; Reattach(); } }
    public Vector2 offset { get => offsetValue; set { offsetValue = value; Rebuild(); } }
    Vector2 offsetValue;

    /// <summary>A shape change after the collider was enabled rebuilds its fixtures.</summary>
    protected void Rebuild()
    {
        // Before the collider is enabled both are empty, so setting properties costs nothing.
        // attachedBody also counts because a polygon with too few points has a body but no
        // fixtures, and must still react when its outline is set.
        if (fixtures.Count > 0 || attachedBody != null) Reattach();
    }

    public Body? attachedRigidbody { get; private set; }

    PhysicsWorld World => GameLoop.Current!.Physics;

    /// <summary>
    /// The scale is absolute, and localOffset is already scaled and relative to the target body, so
    /// an implementation adds the offset without scaling it again. An empty array means no
    /// fixtures.
    /// </summary>
    internal abstract Shape[] BuildShapes(Vector2 scale, AVec localOffset);

    protected internal override void OnEnabled()
    {
        World.colliders.Add(this);
        Reattach();
        // The delegate is created once and kept, so enabling again allocates no new one and
        // OnDisabled removes the same handler.
        sceneObject.TransformChanged += onMoved ??= OnMoved;
    }

    protected internal override void OnDisabled()
    {
        sceneObject.TransformChanged -= onMoved;
        World.colliders.Remove(this);
        DetachFixtures();
    }

    /// <summary>
    /// Owned by PhysicsWorld: set when the collider enters a queue and cleared just before its
    /// turn, so many moves in one step queue it once, yet work done in that turn can queue it
    /// again.
    /// </summary>
    internal bool syncQueued, reattachQueued;
    OnCollisionEventHandler? collisionHandler;
    OnSeparationEventHandler? separationHandler;
    Action? onMoved;

    // Called on every transform change of the object (a moving wall box, a puck's touch area): it queues nothing
    // that allocates, and a collider that moves with its body has nothing to do.
    void OnMoved()
    {
        // A static body of its own has nothing else to move it, so it follows the transform here;
        // a scale change additionally needs new shapes.
        if (ownBody != null) World.SyncOwnBody(this);
        if (sceneObject.lossyScale != builtScale) World.QueueReattach(this);
        else if (attachedRigidbody != null && attachedRigidbody.sceneObject != sceneObject
                 && System.Numerics.Vector3.DistanceSquared(attachedRigidbody.sceneObject.InverseTransformPoint(sceneObject.position), builtLocal) > 1e-8f)
            World.QueueReattach(this); // moved relative to its body (moving with the body changes nothing)
    }

    /// <summary>Puts the collider's own (static) body where its object now is.</summary>
    internal void SyncOwnBodyNow()
    {
        // A queued sync may run after the collider has joined a Body or been disabled, when there
        // is no own body left to move.
        if (ownBody == null || ownBody.World == null) return;
        var p = sceneObject.position;
        ownBody.SetTransform(new AVec(p.X, p.Y), sceneObject.eulerAngles.Z * MathF.PI / 180f);
    }

    /// <summary>Rebuilds the fixtures on the current body (after a body, scale or shape change).</summary>
    public void Reattach()
    {
        // Also stops a queued rebuild from bringing back a collider that was disabled in the
        // meantime.
        if (!isActiveAndEnabled) return;
        var w = World;
        // Returns before anything is detached, so the old fixtures stay in use until the step
        // ends.
        if (w.world.IsLocked) { w.QueueReattach(this); return; }
        DetachFixtures();
        Body? rb = null;
        for (var o = sceneObject; o != null; o = o.parent)
        {
            // The nearest ancestor wins, the object itself first. Requiring b.body skips a Body
            // that has not been enabled yet or has just detached; both cases call Reattach on
            // their colliders, which then choose again.
            var b = o.GetComponent<Body>();
            if (b != null && b.isActiveAndEnabled && b.body != null) { rb = b; break; }
        }
        attachedRigidbody = rb;
        nkast.Aether.Physics2D.Dynamics.Body target;
        AVec localOffset;
        if (rb != null)
        {
            target = rb.body!;
            var local = rb.sceneObject.InverseTransformPoint(sceneObject.position);
            builtLocal = local;
            // Bodies carry no scale, so the local position is multiplied back to world size. With
            // body scale 2, local x 1.5, offset 0.5 and collider scale 2, the result is 1.5 * 2 +
            // 0.5 * 2 = 4.
            localOffset = new AVec(local.X * rb.sceneObject.lossyScale.X + offset.X * sceneObject.lossyScale.X,
                                   local.Y * rb.sceneObject.lossyScale.Y + offset.Y * sceneObject.lossyScale.Y);
        }
        else
        {
            var p = sceneObject.position;
            ownBody = w.world.CreateBody(new AVec(p.X, p.Y), sceneObject.eulerAngles.Z * MathF.PI / 180f, BodyType.Static);
            ownBody.Tag = this;
            target = ownBody;
            localOffset = new AVec(offset.X * sceneObject.lossyScale.X, offset.Y * sceneObject.lossyScale.Y);
        }
        attachedBody = target;
        builtScale = sceneObject.lossyScale;
        // A mirrored object has a negative scale; the absolute value keeps radii and extents
        // positive and the polygon winding unchanged.
        var scale = new Vector2(MathF.Abs(builtScale.X), MathF.Abs(builtScale.Y));
        foreach (var shape in BuildShapes(scale, localOffset))
        {
            var f = target.CreateFixture(shape);
            f.Tag = this;
            f.IsSensor = trigger;
            f.Restitution = restitution;
            f.Friction = frictionValue;
            // Layers 0 to 30 map to one category bit each, the same range MaskFor covers; layer 31
            // is treated as 30.
            int layer = Math.Clamp(sceneObject.layer, 0, 30);
            f.CollisionCategories = (Category)(1 << layer);
            f.CollidesWith = (Category)w.MaskFor(layer);
            f.OnCollision += collisionHandler ??= HandleCollision;
            f.OnSeparation += separationHandler ??= HandleSeparation;
            fixtures.Add(f);
        }
        // Adding fixtures makes Aether recompute the mass from density, so a fixed mass has to be
        // written again last.
        rb?.ApplyMass();
    }

    internal void RefreshFilter()
    {
        int layer = Math.Clamp(sceneObject.layer, 0, 30);
        foreach (var f in fixtures)
        {
            f.CollisionCategories = (Category)(1 << layer);
            f.CollidesWith = (Category)World.MaskFor(layer);
        }
    }

    void DetachFixtures()
    {
        // The loop may already be gone at shutdown; then only the lists are cleared, as there is
        // no world to remove from.
        var w = GameLoop.Current?.Physics;
        foreach (var f in fixtures)
        {
            f.OnCollision -= collisionHandler;
            f.OnSeparation -= separationHandler;
            var b = f.Body;
            // Removal while the world is locked is handed to PhysicsWorld, which checks again
            // after the step that the fixture still sits on a live body.
            if (b != null && b.World != null && w != null && !w.world.IsLocked) b.Remove(f);
            else if (b != null && w != null) w.RemoveFixtureLater(f);
        }
        fixtures.Clear();
        if (ownBody != null && w != null)
        {
            var ob = ownBody;
            ownBody = null;
            if (!w.world.IsLocked) { if (ob.World != null) w.world.Remove(ob); }
            else w.RemoveBodyLater(ob);
        }
        attachedBody = null;
    }

    /// <summary>
    /// Runs inside the world step, so it only records. Returning true lets Aether go on resolving
    /// the contact. The bytes allocated here are counted separately so that Step can subtract them
    /// from Aether's share.
    /// </summary>
    bool HandleCollision(Fixture sender, Fixture other, AContact contact)
    {
        if (other.Tag is not Collider otherCol) return true;
        var w = World;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Collect(sender, other, otherCol, contact, w);
        w.callbackBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return true;
    }

    void Collect(Fixture sender, Fixture other, Collider otherCol, AContact contact, PhysicsWorld w)
    {
        // One sensor is enough to make the pair a trigger event (kind 2), which carries no points
        // or normal.
        if (sender.IsSensor || other.IsSensor)
        {
            w.QueueContact(this, otherCol, default, 2);
            return;
        }
        contact.GetWorldManifold(out var n, out FixedArray2 pts);
        int count = contact.Manifold.PointCount;
        var points = new ContactPoints(count,
            count > 0 ? new Vector2(pts[0].X, pts[0].Y) : default,
            count > 1 ? new Vector2(pts[1].X, pts[1].Y) : default);
        // Aether's normal runs from fixture A to B. It is flipped when this collider is A, so that
        // it points from the other collider into this one: for A on the left, (1, 0) becomes (-1,
        // 0).
        bool selfIsA = contact.FixtureA == sender;
        var normal = selfIsA ? new Vector2(-n.X, -n.Y) : new Vector2(n.X, n.Y);
        // Read now because the solver changes the velocities before the contact is delivered.
        var v1 = sender.Body.LinearVelocity; var v2 = other.Body.LinearVelocity;
        w.QueueContact(this, otherCol, new Contact
        {
            collider = this,
            otherCollider = otherCol,
            points = points,
            normal = normal,
            relativeVelocity = new Vector2(v1.X - v2.X, v1.Y - v2.Y),
        }, 0);
    }

    void HandleSeparation(Fixture sender, Fixture other, AContact contact)
    {
        if (other.Tag is not Collider otherCol) return;
        var w = World;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Kind 3 ends a trigger overlap and kind 1 a solid contact, whose points, normal and
        // velocity stay at their defaults.
        if (sender.IsSensor || other.IsSensor) w.QueueContact(this, otherCol, default, 3);
        else w.QueueContact(this, otherCol, new Contact { collider = this, otherCollider = otherCol }, 1);
        w.callbackBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

public sealed class CircleCollider : Collider
{
    public float radius { get => r; set { r = value; Rebuild(); } }
    float r = 0.5f;

    /// <summary>
    /// A circle cannot be stretched, so the larger axis counts: radius 0.5 at scale (2, 3) gives
    /// 1.5. The lower bound keeps a zero scale from producing an empty shape.
    /// </summary>
    internal override Shape[] BuildShapes(Vector2 scale, AVec localOffset) =>
        [new CircleShape(MathF.Max(1e-4f, radius * MathF.Max(scale.X, scale.Y)), density) { Position = localOffset }];
}

public sealed class BoxCollider : Collider
{
    public Vector2 size { get => extent; set { extent = value; Rebuild(); } }
    Vector2 extent = Vector2.One;

    internal override Shape[] BuildShapes(Vector2 scale, AVec localOffset)
    {
        // CreateRectangle takes half extents, hence the division: size 2 at scale 3 passes 3.
        var v = PolygonTools.CreateRectangle(MathF.Max(1e-4f, size.X * scale.X / 2), MathF.Max(1e-4f, size.Y * scale.Y / 2));
        v.Translate(ref localOffset);
        return [new PolygonShape(v, density)];
    }
}

public sealed class PolygonCollider : Collider
{
    /// <summary>Convex outline in local units, counter-clockwise, at most 8 points.</summary>
    public Vector2[] points { get => outline; set { outline = value; Rebuild(); } }
    Vector2[] outline = Array.Empty<Vector2>();

    internal override Shape[] BuildShapes(Vector2 scale, AVec localOffset)
    {
        // Fewer than three points enclose no area, so the collider stays attached without fixtures
        // until a usable outline is assigned. Changing an element of the array in place rebuilds
        // nothing; only the setter does.
        if (points.Length < 3) return Array.Empty<Shape>();
        var v = new Vertices(points.Select(p => new AVec(p.X * scale.X + localOffset.X, p.Y * scale.Y + localOffset.Y)));
        return [new PolygonShape(v, density)];
    }
}
