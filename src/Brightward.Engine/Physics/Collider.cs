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
    internal nkast.Aether.Physics2D.Dynamics.Body? attachedBody;
    nkast.Aether.Physics2D.Dynamics.Body? ownBody;
    bool trigger;
    float restitution, frictionValue = 0.4f, densityValue = 1f;
    Vector3 builtScale;
    Vector3 builtLocal;

    public bool isTrigger { get => trigger; set { trigger = value; foreach (var f in fixtures) f.IsSensor = value; } }
    public float bounciness { get => restitution; set { restitution = value; foreach (var f in fixtures) f.Restitution = value; } }
    public float friction { get => frictionValue; set { frictionValue = value; foreach (var f in fixtures) f.Friction = value; } }
    public float density { get => densityValue; set { densityValue = value; Reattach(); } }
    public Vector2 offset { get => offsetValue; set { offsetValue = value; Rebuild(); } }
    Vector2 offsetValue;

    /// <summary>A shape change after the collider was enabled rebuilds its fixtures.</summary>
    protected void Rebuild()
    {
        if (fixtures.Count > 0 || attachedBody != null) Reattach();
    }

    public Body? attachedRigidbody { get; private set; }

    PhysicsWorld World => GameLoop.Current!.Physics;

    internal abstract Shape[] BuildShapes(Vector2 scale, AVec localOffset);

    protected internal override void OnEnabled()
    {
        World.colliders.Add(this);
        Reattach();
        sceneObject.TransformChanged += OnMoved;
    }

    protected internal override void OnDisabled()
    {
        sceneObject.TransformChanged -= OnMoved;
        World.colliders.Remove(this);
        DetachFixtures();
    }

    void OnMoved()
    {
        if (ownBody != null)
        {
            var p = sceneObject.position;
            var b = ownBody;
            var angle = sceneObject.eulerAngles.Z * MathF.PI / 180f;
            World.Defer(() => b.SetTransform(new AVec(p.X, p.Y), angle));
        }
        if (sceneObject.lossyScale != builtScale) World.Defer(Reattach);
        else if (attachedRigidbody != null && attachedRigidbody.sceneObject != sceneObject
                 && System.Numerics.Vector3.DistanceSquared(attachedRigidbody.sceneObject.InverseTransformPoint(sceneObject.position), builtLocal) > 1e-8f)
            World.Defer(Reattach); // moved relative to its body (moving with the body changes nothing)
    }

    /// <summary>Rebuilds the fixtures on the current body (after a body, scale or shape change).</summary>
    public void Reattach()
    {
        if (!isActiveAndEnabled) return;
        var w = World;
        if (w.world.IsLocked) { w.Defer(Reattach); return; }
        DetachFixtures();
        Body? rb = null;
        for (var o = sceneObject; o != null; o = o.parent)
        {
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
        var scale = new Vector2(MathF.Abs(builtScale.X), MathF.Abs(builtScale.Y));
        foreach (var shape in BuildShapes(scale, localOffset))
        {
            var f = target.CreateFixture(shape);
            f.Tag = this;
            f.IsSensor = trigger;
            f.Restitution = restitution;
            f.Friction = frictionValue;
            int layer = Math.Clamp(sceneObject.layer, 0, 30);
            f.CollisionCategories = (Category)(1 << layer);
            f.CollidesWith = (Category)w.MaskFor(layer);
            f.OnCollision += HandleCollision;
            f.OnSeparation += HandleSeparation;
            fixtures.Add(f);
        }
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
        var w = GameLoop.Current?.Physics;
        foreach (var f in fixtures)
        {
            f.OnCollision -= HandleCollision;
            f.OnSeparation -= HandleSeparation;
            var b = f.Body;
            if (b != null && b.World != null && w != null && !w.world.IsLocked) b.Remove(f);
            else if (b != null && w != null) { var ff = f; w.Defer(() => { if (ff.Body != null && ff.Body.World != null) ff.Body.Remove(ff); }); }
        }
        fixtures.Clear();
        if (ownBody != null && w != null)
        {
            var ob = ownBody;
            ownBody = null;
            w.Defer(() => { if (ob.World != null) w.world.Remove(ob); });
        }
        attachedBody = null;
    }

    bool HandleCollision(Fixture sender, Fixture other, AContact contact)
    {
        if (other.Tag is not Collider otherCol) return true;
        var w = World;
        if (sender.IsSensor || other.IsSensor)
        {
            w.QueueContact(this, otherCol, null!, 2);
            return true;
        }
        contact.GetWorldManifold(out var n, out FixedArray2 pts);
        int count = contact.Manifold.PointCount;
        var points = new Vector2[count];
        for (int i = 0; i < count; i++) points[i] = new Vector2(pts[i].X, pts[i].Y);
        bool selfIsA = contact.FixtureA == sender;
        var normal = selfIsA ? new Vector2(-n.X, -n.Y) : new Vector2(n.X, n.Y);
        var v1 = sender.Body.LinearVelocity; var v2 = other.Body.LinearVelocity;
        w.QueueContact(this, otherCol, new Contact
        {
            collider = this,
            otherCollider = otherCol,
            points = points,
            normal = normal,
            relativeVelocity = new Vector2(v1.X - v2.X, v1.Y - v2.Y),
        }, 0);
        return true;
    }

    void HandleSeparation(Fixture sender, Fixture other, AContact contact)
    {
        if (other.Tag is not Collider otherCol) return;
        if (sender.IsSensor || other.IsSensor) World.QueueContact(this, otherCol, null!, 3);
        else World.QueueContact(this, otherCol, new Contact { collider = this, otherCollider = otherCol }, 1);
    }
}

public sealed class CircleCollider : Collider
{
    public float radius { get => r; set { r = value; Rebuild(); } }
    float r = 0.5f;

    internal override Shape[] BuildShapes(Vector2 scale, AVec localOffset) =>
        [new CircleShape(MathF.Max(1e-4f, radius * MathF.Max(scale.X, scale.Y)), density) { Position = localOffset }];
}

public sealed class BoxCollider : Collider
{
    public Vector2 size { get => extent; set { extent = value; Rebuild(); } }
    Vector2 extent = Vector2.One;

    internal override Shape[] BuildShapes(Vector2 scale, AVec localOffset)
    {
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
        if (points.Length < 3) return Array.Empty<Shape>();
        var v = new Vertices(points.Select(p => new AVec(p.X * scale.X + localOffset.X, p.Y * scale.Y + localOffset.Y)));
        return [new PolygonShape(v, density)];
    }
}
