using System.Numerics;

namespace Brightward.Engine;

/// <summary>A contact between two colliders as seen from one of them.</summary>
public sealed class Contact
{
    public Collider collider { get; init; } = null!;
    public Collider otherCollider { get; init; } = null!;
    public SceneObject otherObject => otherCollider.sceneObject;
    /// <summary>World contact points (one or two).</summary>
    public Vector2[] points { get; init; } = Array.Empty<Vector2>();
    /// <summary>Points from the other collider into this one.</summary>
    public Vector2 normal { get; init; }
    /// <summary>This body's velocity minus the other's, at the moment of contact.</summary>
    public Vector2 relativeVelocity { get; init; }
}
