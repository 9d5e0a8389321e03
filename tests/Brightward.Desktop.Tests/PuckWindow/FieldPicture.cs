using System.Globalization;
using System.Numerics;
using Brightward.Desktop.Tests.Journey;
using Brightward.Engine;
using Brightward.Game.Scene;

namespace Brightward.Desktop.Tests.PuckWindow;

/// <summary>An opening of the wall seen on one side: from <c>start</c> to <c>end</c> along the side, world units.</summary>
public readonly record struct SeenGap(WallEdge edge, float start, float end)
{
    public float size => end - start;
    public Vector2 middle => edge.At((start + end) / 2);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{edge.name} {start:0.00}..{end:0.00}");
}

/// <summary>What a screenshot of the puck field shows: the puck, whether it can be grabbed, and the wall's openings.</summary>
public static class FieldPicture
{
    /// <summary>The ball's drawn radius in pixels; a blob much smaller than the ball is not the puck.</summary>
    static float BallRadiusPx => PuckTuning.ballSize / 2 * PuckField.pxPerUnit;

    /// <summary>
    /// The puck's centre (world units), or null: the middle of the coral pixels, when they form one ball-sized
    /// blob (a coral button elsewhere, or a puck shrunk nearly away, does not count).
    /// </summary>
    public static Vector2? Puck(Shot s)
    {
        var coral = s.Where(new Rect(0, 0, s.width, s.height), PuckField.PuckCoral);
        float r = BallRadiusPx;
        if (coral.Count < r * r * 0.6f) return null;
        var mid = coral.Aggregate(Vector2.Zero, (a, p) => a + p) / coral.Count;
        int near = coral.Count(p => Vector2.Distance(p, mid) <= r * 1.2f);
        if (near < coral.Count * 0.9f) return null;
        return PuckField.ToWorld(mid);
    }

    /// <summary>
    /// The puck with the green ring of its bonus countdown round it: placed for the turn and unlocked (the ring is
    /// white before; it stays green for the first two seconds or so, and for good without a speed bonus).
    /// </summary>
    public static Vector2? GrabbablePuck(Shot s)
    {
        if (Puck(s) is not { } p) return null;
        var c = PuckField.ToScreen(p);
        float ring = PuckTuning.ringSize / 2 * PuckField.pxPerUnit;
        var box = new Rect(c.X - ring * 1.2f, c.Y - ring * 1.2f, ring * 2.4f, ring * 2.4f);
        int green = s.Count(box, PuckField.RingGreen);
        return green >= ring * 2 ? p : null;
    }

    /// <summary>
    /// The openings along the middle of the wall's thickness: runs of at least <paramref name="shortest"/> units
    /// without the wall's colour. Around the puck (which can lie over the wall) the wall counts as standing.
    /// </summary>
    public static List<SeenGap> Gaps(Shot s, Vector2? puck, float shortest = 0.5f)
    {
        var found = new List<SeenGap>();
        float step = 1 / PuckField.pxPerUnit;
        float half = Tuning.wallThickness / 2;
        foreach (var edge in PuckField.Edges)
        {
            float? runStart = null;
            for (float u = 0; u <= edge.length + step / 2; u += step)
            {
                var world = edge.At(u) + edge.outward * half;
                bool standing = (puck is { } p && Vector2.Distance(p, world) < PuckTuning.ringSize) || WallAt(s, world, edge);
                bool last = u + step > edge.length + step / 2;
                if (!standing && runStart == null) runStart = u;
                if ((standing || last) && runStart is { } a)
                {
                    float b = standing ? u : edge.length;
                    if (b - a >= shortest) found.Add(new SeenGap(edge, a, b));
                    runStart = null;
                }
            }
        }
        return found;
    }

    /// <summary>The wall's colour on any of five pixels across the wall at this point.</summary>
    static bool WallAt(Shot s, Vector2 world, WallEdge edge)
    {
        var c = PuckField.ToScreen(world);
        var across = new Vector2(edge.outward.X, -edge.outward.Y);
        for (int k = -2; k <= 2; k++)
        {
            var q = c + across * k;
            int x = (int)MathF.Round(q.X), y = (int)MathF.Round(q.Y);
            if (x < 0 || y < 0 || x >= s.width || y >= s.height) continue;
            if (PuckField.Wall(s.At(x, y))) return true;
        }
        return false;
    }

    // ---- the ricochet field ----

    /// <summary>The obstacles' blue (obstacle.svg and obstacle_2.svg).</summary>
    public static bool ObstacleBlue((int r, int g, int b) c) => c.b > 190 && c.r < 150 && c.g < 160 && c.b - c.r > 60;

    /// <summary>
    /// The flowers' golden middles inside the play area (world units), away from the puck (its fire is golden too):
    /// round blobs of touching gold pixels the size of a flower's middle. A face is golden too, and far bigger; the
    /// golden "+10" of a pick-up is made of strokes, which fill little of their box.
    /// </summary>
    public static List<Vector2> Flowers(Shot s, Vector2 puck, int least = 20, int most = 600)
    {
        var a = PuckField.ToScreen(Tuning.topLeftCorner);
        var b = PuckField.ToScreen(Tuning.botRightCorner);
        var area = Rect.MinMax(a.X, a.Y, b.X, b.Y);
        var puckPx = PuckField.ToScreen(puck);
        float keepOff = PuckField.pxPerUnit;
        var gold = s.Where(area, Shot.Gold).Where(p => Vector2.Distance(p, puckPx) > keepOff).ToHashSet();
        var found = new List<Vector2>();
        while (gold.Count > 0)
        {
            var first = gold.First();
            gold.Remove(first);
            var blob = new List<Vector2> { first };
            for (int i = 0; i < blob.Count; i++)
                foreach (var d in Neighbours)
                    if (gold.Remove(blob[i] + d)) blob.Add(blob[i] + d);
            if (blob.Count < least || blob.Count > most || !Round(blob)) continue;
            found.Add(PuckField.ToWorld(blob.Aggregate(Vector2.Zero, (m, p) => m + p) / blob.Count));
        }
        return found;
    }

    static readonly Vector2[] Neighbours = [new(1, 0), new(-1, 0), new(0, 1), new(0, -1)];

    /// <summary>About as wide as high and filling most of its box, as a disc does (π/4 of it).</summary>
    static bool Round(List<Vector2> blob)
    {
        float w = blob.Max(p => p.X) - blob.Min(p => p.X) + 1, h = blob.Max(p => p.Y) - blob.Min(p => p.Y) + 1;
        return w / h is > 0.7f and < 1.4f && blob.Count >= 0.6f * w * h;
    }

    /// <summary>
    /// Where to aim to run the puck over the flower at <paramref name="flower"/> with no obstacle in its way, or
    /// null: the flower's middle, or a point beside it still well within reach of its trigger, to which the
    /// corridor from the puck is clear. A flower lying on an obstacle has none: the obstacle stops the puck first.
    /// </summary>
    public static Vector2? FlowerAim(Shot s, Vector2 puck, Vector2 flower)
    {
        var line = Vector2.Normalize(flower - puck);
        var side = new Vector2(-line.Y, line.X);
        foreach (float offset in new[] { 0f, 0.15f, -0.15f, 0.3f, -0.3f, 0.4f, -0.4f })
        {
            var aim = flower + side * offset;
            if (ClearPath(s, puck, aim)) return aim;
        }
        return null;
    }

    /// <summary>
    /// The puck lies on or against an obstacle (the faces, and so the puck, are placed without regard to them):
    /// obstacle blue within a little more than the two radii of its centre. A flick from there does not go as aimed.
    /// </summary>
    public static bool PuckOnObstacle(Shot s, Vector2 puck)
    {
        var c = PuckField.ToScreen(puck);
        float r = (PuckTuning.puckRadius + 0.32f) * PuckField.pxPerUnit;
        return s.Where(new Rect(c.X - r, c.Y - r, 2 * r, 2 * r), ObstacleBlue).Count(p => Vector2.Distance(p, c) <= r) > 10;
    }

    /// <summary>No obstacle in a corridor a little wider than the puck from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static bool ClearPath(Shot s, Vector2 from, Vector2 to)
    {
        var p0 = PuckField.ToScreen(from);
        var p1 = PuckField.ToScreen(to);
        var along = Vector2.Normalize(p1 - p0);
        var across = new Vector2(-along.Y, along.X);
        float half = (PuckTuning.puckRadius + 0.02f) * PuckField.pxPerUnit;
        float length = Vector2.Distance(p0, p1);
        for (float t = 0; t <= length; t += 3)
            for (float w = -half; w <= half; w += 3)
            {
                var q = p0 + along * t + across * w;
                int x = (int)q.X, y = (int)q.Y;
                if (x >= 0 && y >= 0 && x < s.width && y < s.height && ObstacleBlue(s.At(x, y))) return false;
            }
        return true;
    }
}
