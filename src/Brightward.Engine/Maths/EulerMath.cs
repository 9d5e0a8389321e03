using System.Numerics;

namespace Brightward.Engine;

/// <summary>Euler angles in degrees, applied z first, then x, then y.</summary>
public static class EulerMath
{
    const float Deg = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 deg)
    {
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * Deg);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * Deg);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * Deg);
        // System.Numerics composes q1 * q2 as "q2 then q1"... Quaternion.Concatenate(a, b) = a then b.
        return Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Concatenate(qz, qx), qy));
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of FromEuler (R = Ry * Rx * Rz on column vectors).
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Row-vector matrices: m = transpose of column form.
        float sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Norm(x / Deg), Norm(y / Deg), Norm(z / Deg));
    }

    static float Norm(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        if (a >= 359.9999f) a = 0;
        return a;
    }
}
