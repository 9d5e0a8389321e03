using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Brightward.Engine;

public enum BodyKind { Dynamic, Kinematic, Static }

/// <summary>
/// A rigid body on Aether.Physics2D. Colliders on the same object (or its children) attach to it.
/// The body drives the transform while it is simulated; moving the transform by code teleports the body.
/// </summary>
public sealed class Body : Component
{
    internal nkast.Aether.Physics2D.Dynamics.Body? body;
    BodyKind kind = BodyKind.Dynamic;
    Vector2 velocityCache;
    float angularVelocityCache;
    bool transformDirty = true, pulling;
    float linearDamping, angularDamping;
    bool bullet, fixedRotation;

    public BodyKind bodyType
    {
        get => kind;
        set
        {
            kind = value;
            if (body == null) return;
            body.BodyType = ToAether(value);
            body.SleepingAllowed = SleepsWhenStill(value);
        }
    }

    /// <summary>Fixed mass in kilograms; when 0 the mass comes from the colliders' density.</summary>
    public float mass { get => fixedMass; set { fixedMass = value; ApplyMass(); } }
    float fixedMass;

    public float linearDrag { get => linearDamping; set { linearDamping = value; if (body != null) body.LinearDamping = value; } }
    public float angularDrag { get => angularDamping; set { angularDamping = value; if (body != null) body.AngularDamping = value; } }
    public bool isBullet { get => bullet; set { bullet = value; if (body != null) body.IsBullet = value; } }
    public bool freezeRotation { get => fixedRotation; set { fixedRotation = value; if (body != null) body.FixedRotation = value; } }
    public bool ignoreGravity { get; set; } = true;

    public Vector2 velocity
    {
        get => body != null ? new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y) : velocityCache;
        set
        {
            velocityCache = value;
            if (body != null) body.LinearVelocity = new AVec(value.X, value.Y);
        }
    }

    public float angularVelocity
    {
        get => body?.AngularVelocity ?? angularVelocityCache;
        set { angularVelocityCache = value; if (body != null) body.AngularVelocity = value; }
    }

    public float speed => velocity.Length();

    public float currentMass => body?.Mass ?? mass;

    public void AddImpulse(Vector2 impulse)
    {
        if (body == null) return;
        body.ApplyLinearImpulse(new AVec(impulse.X, impulse.Y));
    }

    public void AddForce(Vector2 force)
    {
        body?.ApplyForce(new AVec(force.X, force.Y));
    }

    /// <summary>Moves the body (and its object) to a world point now.</summary>
    public void MovePosition(Vector2 p)
    {
        sceneObject.position = new Vector3(p, sceneObject.position.Z);
    }

    PhysicsWorld World => GameLoop.Current!.Physics;

    protected internal override void OnEnabled()
    {
        var w = World;
        body = w.world.CreateBody(Pos(), Angle(), ToAether(kind));
        body.Tag = this;
        body.LinearDamping = linearDamping;
        body.AngularDamping = angularDamping;
        body.IsBullet = bullet;
        body.FixedRotation = fixedRotation;
        body.IgnoreGravity = ignoreGravity;
        body.SleepingAllowed = SleepsWhenStill(kind);
        body.LinearVelocity = new AVec(velocityCache.X, velocityCache.Y);
        body.AngularVelocity = angularVelocityCache;
        w.bodies.Add(this);
        sceneObject.TransformChanged += onMoved ??= OnMoved;
        foreach (var c in sceneObject.GetComponentsInChildren<Collider>()) c.Reattach();
        ApplyMass();
    }

    protected internal override void OnDisabled()
    {
        sceneObject.TransformChanged -= onMoved;
        if (body != null)
        {
            velocityCache = velocity;
            angularVelocityCache = angularVelocity;
        }
        Detach();
        foreach (var c in sceneObject.GetComponentsInChildren<Collider>(includeInactive: true)) if (c.isActiveAndEnabled) c.Reattach();
    }

    internal void Detach()
    {
        var b = body;
        if (b == null) return;
        body = null;
        var w = GameLoop.Current?.Physics;
        if (w == null) return;
        w.bodies.Remove(this);
        foreach (var c in w.colliders) if (c.attachedBody == b) c.fixtures.Clear();
        if (!w.world.IsLocked) { if (b.World != null) w.world.Remove(b); }
        else w.RemoveBodyLater(b);
    }

    internal void ApplyMass()
    {
        if (body == null || fixedMass <= 0 || kind != BodyKind.Dynamic) return;
        if (body.FixtureList.Count == 0) return;
        body.Mass = fixedMass;
    }

    Action? onMoved;
    void OnMoved() { if (!pulling) transformDirty = true; }

    internal void PushToWorld()
    {
        if (body == null) return;
        // Only a transform moved by code teleports the body; the world's own motion comes back through the pull.
        if (transformDirty)
        {
            body.SetTransform(Pos(), Angle());
            transformDirty = false;
        }
        lastPosition = body.Position;
        lastRotation = body.Rotation;
    }

    AVec lastPosition;
    float lastRotation;

    internal void PullFromWorld()
    {
        if (body == null || kind == BodyKind.Static) return;
        // A body at rest leaves its object alone (no transform change to ripple through its colliders).
        if (body.Position == lastPosition && body.Rotation == lastRotation) return;
        pulling = true;
        var p = body.Position;
        sceneObject.position = new Vector3(p.X, p.Y, sceneObject.position.Z);
        if (!fixedRotation && kind == BodyKind.Dynamic)
        {
            var e = sceneObject.eulerAngles;
            sceneObject.eulerAngles = new Vector3(e.X, e.Y, body.Rotation * 180f / MathF.PI);
        }
        pulling = false;
    }

    AVec Pos() { var p = sceneObject.position; return new AVec(p.X, p.Y); }
    float Angle() => sceneObject.eulerAngles.Z * MathF.PI / 180f;

    // A kinematic body that stands still (a parked wall box) may fall asleep and then costs the world's step
    // nothing; setting a velocity wakes it, and a dynamic body touching it wakes it in the solver. Dynamic bodies
    // stay awake: game code reads and sets their motion directly.
    static bool SleepsWhenStill(BodyKind k) => k == BodyKind.Kinematic;

    static BodyType ToAether(BodyKind k) => k switch
    {
        BodyKind.Dynamic => BodyType.Dynamic,
        BodyKind.Kinematic => BodyType.Kinematic,
        _ => BodyType.Static,
    };
}
