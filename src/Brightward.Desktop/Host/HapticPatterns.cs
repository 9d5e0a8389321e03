using Brightward.Engine;

namespace Brightward.Desktop.Host;

/// <summary>One step of a rumble: the two motors' strengths (0..1) held for a time.</summary>
public readonly record struct RumbleStep(float seconds, float low, float high);

/// <summary>The four haptic patterns as gamepad rumble envelopes: soft and long, short and firm, a knock, a double tap.</summary>
public static class HapticPatterns
{
    public static IReadOnlyList<RumbleStep> For(HapticPattern pattern) => pattern switch
    {
        HapticPattern.Slow => [new(0.10f, 0.25f, 0.10f), new(0.25f, 0.45f, 0.15f), new(0.10f, 0.20f, 0.05f)],
        HapticPattern.Fast => [new(0.06f, 0.20f, 0.70f)],
        HapticPattern.Wall => [new(0.04f, 0.90f, 0.60f), new(0.05f, 0.30f, 0.10f)],
        HapticPattern.Pickup => [new(0.05f, 0.10f, 0.50f), new(0.05f, 0f, 0f), new(0.05f, 0.10f, 0.50f)],
        _ => [],
    };

    /// <summary>The strengths at a time into the envelope; null once it is over.</summary>
    public static (float low, float high)? At(IReadOnlyList<RumbleStep> steps, float t)
    {
        if (t < 0) return null;
        foreach (var s in steps)
        {
            if (t < s.seconds) return (s.low, s.high);
            t -= s.seconds;
        }
        return null;
    }
}
