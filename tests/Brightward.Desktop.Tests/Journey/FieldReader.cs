using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Scene;

namespace Brightward.Desktop.Tests.Journey;

/// <summary>
/// Reads the tap phase's field from a screenshot (540x960 at scale 1): where the target is, and the path of the
/// medallion trail that winds away from it. The trail's medallions overlap, so it is read as one gold shape: the
/// shape nearest the target, followed outwards ring by ring (the trail's distance from the target only grows).
/// </summary>
public static class FieldReader
{
    /// <summary>Fewer target-red pixels than this is no target (the whole target has about 5,000).</summary>
    const int MinTargetPixels = 1500;

    /// <summary>A gold shape smaller than this is a spark or a score pop-up, not a medallion.</summary>
    const int MinTrailPixels = 250;

    const float RingStep = 10f;

    /// <summary>The drawn target covers this radius (1.1 units across at 96 pixels a unit, and a margin).</summary>
    const float TargetRadius = 56f;

    /// <summary>Gold pixels this close belong to one shape: neighbouring medallions may only just touch.</summary>
    const int Reach = 6;

    /// <summary>The play area in window pixels, from the scene's own corners and camera size.</summary>
    public static Rect PlayArea
    {
        get
        {
            float ppu = 960f / (2 * Tuning.cameraSize);
            var a = new Vector2(270 + Tuning.topLeftCorner.X * ppu, 480 - Tuning.topLeftCorner.Y * ppu);
            var b = new Vector2(270 + Tuning.botRightCorner.X * ppu, 480 - Tuning.botRightCorner.Y * ppu);
            return Rect.MinMax(a.X, a.Y, b.X, b.Y);
        }
    }

    /// <summary>The target's centre, or null when no target is shown.</summary>
    public static Vector2? Target(Shot shot)
    {
        var red = shot.Where(PlayArea, Shot.TargetRed);
        if (red.Count < MinTargetPixels) return null;
        var sum = Vector2.Zero;
        foreach (var p in red) sum += p;
        return sum / red.Count;
    }

    /// <summary>Gold pixels in the play area: grows while the trail is laid out, steady once it is complete.</summary>
    public static int GoldCount(Shot shot) => shot.Where(PlayArea, Shot.Gold).Count;

    /// <summary>Gold pixels within reach of the path beyond the target: the trail's medallions still on the field.</summary>
    public static int GoldNear(Shot shot, List<Vector2> path) =>
        shot.Where(PlayArea, Shot.Gold).Count(p => Vector2.Distance(p, path[0]) > TargetRadius && path.Any(q => Vector2.DistanceSquared(p, q) < 20 * 20));

    /// <summary>
    /// Points from the target's centre along the trail to just past its far end, no two more than
    /// <paramref name="maxStep"/> apart; empty when no trail is seen.
    /// </summary>
    public static List<Vector2> TrailPath(Shot shot, Vector2 target, float maxStep)
    {
        // What lies under the target is hidden, or is the first medallion that marks the start.
        var gold = shot.Where(PlayArea, Shot.Gold).Where(p => Vector2.Distance(p, target) > TargetRadius).ToList();
        var shape = NearestShape(gold, target);
        var path = new List<Vector2> { target };
        if (shape.Count == 0) return path;

        float far = shape.Max(p => Vector2.Distance(p, target));
        for (float r = RingStep; r <= far + RingStep / 2; r += RingStep)
        {
            var ring = shape.Where(p => MathF.Abs(Vector2.Distance(p, target) - r) < RingStep / 2).ToList();
            if (ring.Count < 8) continue; // under the target, or a thin edge
            var mean = Vector2.Zero;
            foreach (var p in ring) mean += p;
            path.Add(mean / ring.Count);
        }
        // A little beyond the last ring, so the last medallion is passed over, not just reached.
        if (path.Count >= 2)
        {
            var dir = Vector2.Normalize(path[^1] - path[^2]);
            path.Add(path[^1] + dir * 12f);
        }
        return Densify(path, maxStep);
    }

    /// <summary>The shape of <paramref name="pixels"/> (pixels within <see cref="Reach"/> of each other) that comes closest to <paramref name="target"/>.</summary>
    static List<Vector2> NearestShape(List<Vector2> pixels, Vector2 target)
    {
        var set = new HashSet<(int, int)>(pixels.Select(p => ((int)p.X, (int)p.Y)));
        var seen = new HashSet<(int, int)>();
        List<Vector2> best = new();
        float bestDistance = float.MaxValue;
        foreach (var start in set)
        {
            if (!seen.Add(start)) continue;
            var shape = new List<Vector2>();
            var stack = new Stack<(int x, int y)>();
            stack.Push(start);
            while (stack.Count > 0)
            {
                var (x, y) = stack.Pop();
                shape.Add(new Vector2(x, y));
                for (int dy = -Reach; dy <= Reach; dy++)
                    for (int dx = -Reach; dx <= Reach; dx++)
                    {
                        var n = (x + dx, y + dy);
                        if (set.Contains(n) && seen.Add(n)) stack.Push(n);
                    }
            }
            if (shape.Count < MinTrailPixels) continue;
            float d = shape.Min(p => Vector2.Distance(p, target));
            if (d < bestDistance) { bestDistance = d; best = shape; }
        }
        return best;
    }

    static List<Vector2> Densify(List<Vector2> path, float maxStep)
    {
        var dense = new List<Vector2> { path[0] };
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / maxStep));
            for (int k = 1; k <= n; k++) dense.Add(Vector2.Lerp(a, b, k / (float)n));
        }
        return dense;
    }
}
