namespace Brightward.Engine;

/// <summary>A keyframe: time, value and the slopes into and out of it.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>
/// An evaluable keyframed curve: cubic Hermite between keys; before the first key and after the last
/// the end values hold.
/// </summary>
public sealed class Curve
{
    public Keyframe[] keys { get; }

    public Curve(params Keyframe[] keys)
    {
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float s = (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, 0, s), new Keyframe(t1, v1, s, 0));
    }

    public float Evaluate(float t)
    {
        if (keys.Length == 0) return 0;
        if (t <= keys[0].time) return keys[0].value;
        if (t >= keys[^1].time) return keys[^1].value;
        int i = 0;
        while (t > keys[i + 1].time) i++;
        var a = keys[i]; var b = keys[i + 1];
        float dt = b.time - a.time;
        float u = (t - a.time) / dt;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
