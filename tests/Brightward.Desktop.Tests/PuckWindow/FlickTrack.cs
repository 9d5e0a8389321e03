using System.Globalization;
using System.Numerics;

namespace Brightward.Desktop.Tests.PuckWindow;

/// <summary>
/// The puck as the screenshots after a flick saw it, one entry per screenshot (null: not seen), and the verdict
/// on it. A puck that leaves through the opening is seen in the field only on its way there, ever closer to it
/// and near the line of the flick, and after that only beyond the wall (going, or shrinking away at the edge of
/// the screen) or not at all. A puck that hits the wall comes back into the field and lies there until its turn
/// ends; one that was not flicked stays where it was.
/// </summary>
public sealed class FlickTrack(Vector2 start, Vector2 aim)
{
    /// <summary>Units a sighting may lie off the flick's line, or farther from the aim than the one before.</summary>
    public const float Slack = 0.35f;

    /// <summary>Seen this much closer to the aim than where it lay (units), or seen beyond the wall: it really flew.</summary>
    public const float LeastProgress = 0.6f;

    /// <summary>The last screenshots must show no puck in the field: it has gone for good.</summary>
    public const int GoneAtEnd = 2;

    readonly List<(Vector2? puck, double seconds)> seen = new();

    public int count => seen.Count;

    /// <summary>What one screenshot showed, <paramref name="seconds"/> after the release (for the record only).</summary>
    public void Add(Vector2? puck, double seconds = 0) => seen.Add((puck, seconds));

    /// <summary>Null when the track shows the puck leaving through the opening; otherwise why not.</summary>
    public string? WhyNotThrough()
    {
        if (seen.Count < GoneAtEnd + 1) return "too few screenshots after the flick";
        if (seen.TakeLast(GoneAtEnd).Any(s => s.puck is { } p && PuckField.Inside(p))) return "the puck was still in the field at the end";

        var line = Vector2.Normalize(aim - start);
        float previous = Vector2.Distance(start, aim), closest = previous;
        bool left = false;
        foreach (var (puck, _) in seen)
        {
            if (puck is not { } p)
            {
                left = true; // gone from view: from here on it must not be seen in the field again
                continue;
            }
            if (!PuckField.Inside(p))
            {
                left = true;
                closest = 0;
                continue;
            }
            if (left) return $"seen back in the field at {Fmt(p)}";
            var off = p - start;
            float across = MathF.Abs(off.X * line.Y - off.Y * line.X);
            if (across > Slack) return $"seen {across:0.00} units off the flick's line at {Fmt(p)}";
            float d = Vector2.Distance(p, aim);
            if (d > previous + Slack) return $"seen going back from the opening at {Fmt(p)}";
            previous = d;
            closest = MathF.Min(closest, d);
        }
        if (Vector2.Distance(start, aim) - closest < LeastProgress) return "the puck was not seen on its way to the opening";
        return null;
    }

    public override string ToString() => string.Join(" ", seen.Select(s =>
        (s.puck is { } q ? Fmt(q) : "-") + "@" + s.seconds.ToString("0.00", CultureInfo.InvariantCulture)));

    static string Fmt(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.00},{p.Y:0.00})");
}
