namespace Brightward.Game.Motion;

/// <summary>The progress curves the tween actions ease with, chosen by name.</summary>
public static class EaseCurve
{
    /// <summary>Pi in single precision, so that the curves come out the same on every platform.</summary>
    public const float Pi = 3.1415927f;

    /// <summary>
    /// The curve of <paramref name="easeType"/> at <paramref name="x"/> (not clamped): "easein", "easeout" and
    /// "easeineaseout" by exact, case-sensitive match; any other name, or none, is linear.
    /// </summary>
    public static float Evaluate(string? easeType, float x) => easeType switch
    {
        "easein" => 1f - MathF.Cos(x * Pi / 2f),
        "easeout" => MathF.Sin(x * Pi / 2f),
        "easeineaseout" => x * x * (3f - 2f * x),
        _ => x,
    };

    /// <summary>The interpolation factor: the curve at <paramref name="x"/>, clamped to 0..1.</summary>
    public static float Factor(string? easeType, float x) => Math.Clamp(Evaluate(easeType, x), 0f, 1f);
}
