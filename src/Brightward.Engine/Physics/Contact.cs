using System.Globalization;
using System.Numerics;

namespace Brightward.Engine;

/// <summary>
/// A contact between two colliders as seen from one of them. A value: delivering one allocates nothing, and a
/// handler may keep it as long as it likes.
/// </summary>
public readonly struct Contact
{
    public Collider collider { get; init; }
    public Collider otherCollider { get; init; }
    public SceneObject otherObject => otherCollider.sceneObject;
    /// <summary>World contact points (one or two).</summary>
    public ContactPoints points { get; init; }
    /// <summary>Points from the other collider into this one.</summary>
    public Vector2 normal { get; init; }
    /// <summary>This body's velocity minus the other's, at the moment of contact.</summary>
    public Vector2 relativeVelocity { get; init; }
}

/// <summary>The one or two world points of a contact, read like an array.</summary>
public readonly struct ContactPoints
{
    readonly Vector2 first, second;

    public ContactPoints(int count, Vector2 first, Vector2 second)
    {
        Length = Math.Clamp(count, 0, 2);
        this.first = first;
        this.second = second;
    }

    public int Length { get; }

    public Vector2 this[int i] => (uint)i < (uint)Length
        ? (i == 0 ? first : second)
        : throw new ArgumentOutOfRangeException(nameof(i), i, string.Create(CultureInfo.InvariantCulture, $"A contact has {Length} point(s)."));
}
