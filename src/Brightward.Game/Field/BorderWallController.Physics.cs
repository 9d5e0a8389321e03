using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Scene;

namespace Brightward.Game.Field;

/// <summary>
/// The wall's colliders. A drawn segment changes its length every frame while the gaps travel, and a collider
/// whose size changes is rebuilt by the physics engine (new fixtures, fresh contacts, garbage). So each segment
/// is covered instead by two fixed boxes of one length class L (L ≤ length ≤ 2L), laid from either end and
/// overlapping in the middle: a travelling gap only moves them. The classes double from
/// <see cref="minColliderLength"/>; every box is made once, in <see cref="Init"/>, on a kinematic body.
/// </summary>
public sealed partial class BorderWallController
{
    /// <summary>The tag the puck bounces and squashes on.</summary>
    public const string ObstacleTag = "Obstacle";

    /// <summary>Whether the wall collides at all (a wall that is only drawn has no colliders).</summary>
    public bool solidWall = true;

    /// <summary>Length of the shortest collider class, world units.</summary>
    public float minColliderLength = 0.1f;

    public float wallBounciness = PuckTuning.wallBounciness;
    public float wallFriction;

    /// <summary>[segment slot][length class][0 or 1]: the boxes; null until the wall is first shown.</summary>
    SceneObject[,,]? colliderBoxes;
    int[] slotClass = Array.Empty<int>();
    int classCount;

    /// <summary>Number of wall boxes made (for tests and measurements).</summary>
    public int colliderBoxCount => colliderBoxes?.Length ?? 0;

    void BuildColliders()
    {
        if (!solidWall || wallTemplate == null) return;
        int slots = walls.Length;
        if (colliderBoxes != null && colliderBoxes.GetLength(0) == slots)
        {
            foreach (var box in colliderBoxes) SetSurface(box);
            return;
        }
        float longest = MathF.Max(MathF.Max(width, height), minColliderLength);
        classCount = 1;
        while (minColliderLength * (1 << (classCount - 1)) < longest) classCount++;
        var old = colliderBoxes;
        colliderBoxes = new SceneObject[slots, classCount, 2];
        slotClass = new int[slots];
        Array.Fill(slotClass, -1);
        float t = Thickness;
        for (int s = 0; s < slots; s++)
            for (int k = 0; k < classCount; k++)
                for (int j = 0; j < 2; j++)
                {
                    var reused = old != null && s < old.GetLength(0) && k < old.GetLength(1) ? old[s, k, j] : null;
                    colliderBoxes[s, k, j] = reused ?? MakeBox(s, k, j, minColliderLength * (1 << k), t);
                    SetSurface(colliderBoxes[s, k, j]);
                    Park(colliderBoxes[s, k, j], s, k, j);
                }
    }

    void SetSurface(SceneObject box)
    {
        var c = box.GetComponent<BoxCollider>();
        if (c == null) return;
        c.bounciness = wallBounciness;
        c.friction = wallFriction;
    }

    SceneObject MakeBox(int slot, int lengthClass, int end, float length, float thickness)
    {
        var o = sceneObject.scene!.CreateObject($"WallCollider {slot}.{lengthClass}.{end}", sceneObject, active: false);
        o.tag = ObstacleTag;
        var body = o.AddComponent<Body>();
        body.bodyType = BodyKind.Kinematic;
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector2(length, thickness);
        box.bounciness = wallBounciness;
        box.friction = wallFriction;
        o.SetActive(true);
        return o;
    }

    /// <summary>Parked boxes wait far apart, so that they never meet each other in the broad phase.</summary>
    void Park(SceneObject box, int slot, int lengthClass, int end) =>
        box.position = new Vector3(ParkedPosition.X - 40 * slot - 4 * end, ParkedPosition.Y - 40 * lengthClass, 0);

    void PlaceColliders(int slot, Vector2 centre, Vector2 d, float length, float degrees)
    {
        if (colliderBoxes == null || slot >= colliderBoxes.GetLength(0)) return;
        int k = 0;
        while (k + 1 < classCount && minColliderLength * (1 << (k + 1)) <= length) k++;
        if (slotClass[slot] != k) ParkSlot(slot);
        slotClass[slot] = k;
        float piece = minColliderLength * (1 << k);
        var dir = length > 1e-6f ? d / length : Vector2.UnitX;
        // Two boxes flush with the ends; a segment shorter than the shortest class gets one centred box twice.
        float shift = MathF.Max(0, (length - piece) / 2);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        for (int j = 0; j < 2; j++)
        {
            var box = colliderBoxes[slot, k, j];
            var at = centre + dir * (j == 0 ? -shift : shift);
            box.position = new Vector3(at, 0);
            box.localRotation = rotation;
        }
    }

    void ParkSlot(int slot)
    {
        int k = slotClass[slot];
        if (colliderBoxes == null || k < 0) return;
        Park(colliderBoxes[slot, k, 0], slot, k, 0);
        Park(colliderBoxes[slot, k, 1], slot, k, 1);
        slotClass[slot] = -1;
    }

    void ParkColliders(int fromSlot)
    {
        for (int s = fromSlot; s < slotClass.Length; s++) ParkSlot(s);
    }
}
