/*
 * Holds an object's placement relative to its parent and derives the world values on each read by
 * going up the parent chain, with nothing cached. World setters convert to local values and go
 * through the local setters, which raise TransformChanged down the subtree. SetParent also keeps
 * the children lists, the scene's roots and the active state in step.
 */
using System.Numerics;

namespace Brightward.Engine;

public sealed partial class SceneObject
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;

    public SceneObject? parent { get; private set; }

    /// <summary>Raised after any change of this object's local placement (for physics sync).</summary>
    internal event Action? TransformChanged;

    public Vector3 localPosition { get => localPos; set { localPos = value; Changed(); } }
    /// <summary>
    /// Normalized on each write, so that rounding in repeated products cannot build up and distort
    /// the matrix.
    /// </summary>
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); Changed(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; Changed(); } }

    /// <summary>
    /// Children are told too, since their world placement depends on this object although their
    /// local values did not change.
    /// </summary>
    void Changed()
    {
        TransformChanged?.Invoke();
        foreach (var c in children) c.Changed();
    }

    /// <summary>Local-to-world matrix: scale, then rotation, then translation, then the parent's.</summary>
    public Matrix4x4 localToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
            return parent == null ? m : m * parent.localToWorld;
        }
    }

    public Vector3 position
    {
        // With a parent at (10, 0, 0) scaled by 2, local (1, 0, 0) gives world (12, 0, 0); the
        // setter takes 12 back to 1 through the inverse matrix.
        get => parent == null ? localPos : Vector3.Transform(localPos, parent.localToWorld);
        set
        {
            if (parent == null) { localPosition = value; return; }
            Matrix4x4.Invert(parent.localToWorld, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        // The order is the reverse of the matrix product above: with quaternions the right-hand
        // factor is applied first, so the local rotation still comes before the parent's.
        get => parent == null ? localRot : Quaternion.Normalize(parent.rotation * localRot);
        set => localRotation = parent == null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    /// <summary>World scale, ignoring rotation shear (product of local scales).</summary>
    public Vector3 lossyScale => parent == null ? localScl : localScl * parent.lossyScale;

    /// <summary>Rotation in degrees about x, y, z (applied z first, then x, then y).</summary>
    public Vector3 localEulerAngles
    {
        get => EulerMath.ToEuler(localRot);
        set => localRotation = EulerMath.FromEuler(value);
    }

    public Vector3 eulerAngles
    {
        get => EulerMath.ToEuler(rotation);
        set => rotation = EulerMath.FromEuler(value);
    }

    /// <summary>Rotation about z in degrees, the one a 2-D game mostly uses.</summary>
    public float rotationZ
    {
        get => eulerAngles.Z;
        // Sets the world rotation about x and y to zero as well.
        set => eulerAngles = new Vector3(0, 0, value);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetParent(SceneObject? newParent, bool keepWorldPosition = true)
    {
        if (newParent == parent) return;
        // Runs before anything is changed, so a refused parent leaves the hierarchy as it was. It
        // starts at newParent itself, which also refuses the object as its own parent.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor.");
        // Read now because all three depend on the old parent.
        bool wasActive = activeInHierarchy;
        var worldPos = position;
        var worldRot = rotation;
        parent?.children.Remove(this);
        if (parent == null) scene?.roots.Remove(this);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else scene?.roots.Add(this);
        // Position and rotation are restored, but the local scale stays, so the world scale can
        // change with the parent.
        if (keepWorldPosition) { position = worldPos; rotation = worldRot; }
        else Changed();
        bool isActive = activeInHierarchy;
        // Comes last so that handlers see the final hierarchy and placement. Moving an active
        // object under a switched-off parent disables its subtree here.
        if (wasActive != isActive) scene?.OnActiveChanged(this, isActive);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(localToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }
}
