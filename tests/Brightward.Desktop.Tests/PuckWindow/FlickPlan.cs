using System.Globalization;
using System.Numerics;
using Brightward.Game.Scene;

namespace Brightward.Desktop.Tests.PuckWindow;

/// <summary>
/// A flick at one opening: the point on the wall's inner line to cross, the room the puck has there, and the
/// drag in window pixels (press on the puck, release along the line to that point).
/// </summary>
public sealed record FlickPlan(SeenGap gap, Vector2 puck, Vector2 aim, float room, IReadOnlyList<Vector2> drag)
{
    /// <summary>Pixels from the press to the release: longer than one unit gives a full flick.</summary>
    public const float DragPx = 150;

    /// <summary>The least room on either side of the puck that is worth a flick, units.</summary>
    public const float LeastRoom = 0.08f;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"at {gap} through {aim.X:0.00},{aim.Y:0.00} from {puck.X:0.00},{puck.Y:0.00} (room {room:0.00})");

    /// <summary>
    /// The best flick from <paramref name="puck"/> through one of <paramref name="gaps"/>, or null when none leaves
    /// room. Each opening is moved on along the wall by the travel it makes in <paramref name="latency"/> seconds
    /// plus the puck's flight; the room is what is left on the narrower side of the puck's path through the wall.
    /// </summary>
    public static FlickPlan? Choose(Vector2 puck, IEnumerable<SeenGap> gaps, float latency, float gapSpeed)
    {
        FlickPlan? best = null;
        foreach (var gap in gaps)
        {
            var plan = Through(puck, gap, latency, gapSpeed);
            if (plan != null && plan.room >= LeastRoom && (best == null || plan.room > best.room)) best = plan;
        }
        return best;
    }

    /// <summary>The flick through <paramref name="gap"/> (its room may be negative), or null when the puck cannot get there.</summary>
    public static FlickPlan? Through(Vector2 puck, SeenGap gap, float latency, float gapSpeed)
    {
        var edge = gap.edge;
        // Keep clear of the corner pieces: a puck there meets the next side's wall.
        float corner = Tuning.cornerAnimationLength + PuckTuning.puckRadius;
        float x = (gap.start + gap.end) / 2, a = 0, b = 0, room = 0;
        for (int i = 0; i < 3; i++)
        {
            var to = edge.At(x) - puck;
            var dir = Vector2.Normalize(to);
            float flight = FlightTime(to.Length(), Strength(puck, dir));
            if (float.IsNaN(flight)) return null;
            float travel = gapSpeed * (latency + flight);
            a = MathF.Max(gap.start + travel, corner);
            b = MathF.Min(gap.end + travel, edge.length - corner);
            float sin = Vector2.Dot(dir, edge.outward);
            if (sin < 0.2f) return null; // along the wall, or away from it
            // Across the wall's thickness the path moves on along the side: the opening must hold both crossings.
            float shift = Tuning.wallThickness * Vector2.Dot(dir, edge.along) / sin;
            x = (a + b) / 2 - shift / 2;
            room = (b - a) / 2 - MathF.Abs(shift) / 2 - PuckTuning.puckRadius / sin;
        }
        if (b <= a) return null;
        var aim = edge.At(x);
        return new FlickPlan(gap, puck, aim, room, Drag(puck, aim));
    }

    /// <summary>The flick's speed as a share of a full flick: a swipe up to the floor's length is passed on as it is.</summary>
    static float Strength(Vector2 puck, Vector2 dir)
    {
        var from = PuckField.ToScreen(puck);
        float swipe = DragLength(from, new Vector2(dir.X, -dir.Y)) / PuckField.pxPerUnit;
        return swipe <= PuckTuning.swipeMagnitudeFloor ? swipe : 1;
    }

    static float DragLength(Vector2 from, Vector2 screenDir) => MathF.Min(DragPx, RoomInWindow(from, screenDir) - 4);

    /// <summary>Seconds a flick of <paramref name="strength"/> takes to cover <paramref name="distance"/> under the puck's drag; NaN when it stops short.</summary>
    public static float FlightTime(float distance, float strength = 1)
    {
        float v = PuckTuning.forceFactor * strength, k = PuckTuning.linearDrag;
        float f = 1 - distance * k / v;
        return f <= 0.05f ? float.NaN : -MathF.Log(f) / k;
    }

    /// <summary>
    /// Press on the puck's centre, then four steps along the line towards <paramref name="aim"/>. The release stays
    /// inside the window: the host cancels a press that leaves it.
    /// </summary>
    public static List<Vector2> Drag(Vector2 puck, Vector2 aim)
    {
        var from = PuckField.ToScreen(puck);
        var dir = Vector2.Normalize(PuckField.ToScreen(aim) - from);
        float length = DragLength(from, dir);
        var points = new List<Vector2>();
        for (int i = 0; i <= 4; i++) points.Add(from + dir * (length * i / 4));
        return points;
    }

    static float RoomInWindow(Vector2 p, Vector2 dir)
    {
        float t = float.PositiveInfinity;
        if (dir.X > 1e-6f) t = MathF.Min(t, (PuckField.Width - 1 - p.X) / dir.X);
        if (dir.X < -1e-6f) t = MathF.Min(t, -p.X / dir.X);
        if (dir.Y > 1e-6f) t = MathF.Min(t, (PuckField.Height - 1 - p.Y) / dir.Y);
        if (dir.Y < -1e-6f) t = MathF.Min(t, -p.Y / dir.Y);
        return t;
    }
}
