using System.Numerics;
using System.Text.Json;
using Brightward.Engine;
using Brightward.Game.Field;
using Brightward.Game.Scene;

namespace Brightward.Desktop.Tests.Look;

/// <summary>One reading of an open gap: the picture, the sky, the edge, and where the gap and the wall beside it lie (window pixels).</summary>
public sealed record GapReading(string png, string sky, string edge, float[][] gap, float[][] wall, float[] skyPoint);

/// <summary>
/// The puck phase in the real window, by night (its first turn) and by day (its last): a gap held open in the
/// middle of each edge in turn, its medallions cleared so that nothing lies in it, and the frame captured with
/// the points to read: inside the gap, and on the wall either side of it, across the wall's thickness.
/// </summary>
public static class ContrastScript
{
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public const string ReadingsFile = "gap-readings.json";
    public static readonly string[] Edges = ["top", "right", "bottom", "left"];
    const int Turns = 6;

    public static void Run(string outFolder, string dataFolder)
    {
        using var w = new LookWindow(outFolder, dataFolder, withServices: false,
            "--Play:Direct=true", "--Play:InitialMode=Phase2", "--Tuning:numRounds=" + Turns);
        w.Frame(10);
        w.refs.startPanel.BeginPhase();
        var readings = new List<GapReading>();
        var gm = w.refs.gameManager;

        ReadAllEdges(w, "night", readings);
        // Counted turns bring the day: by five sixths of the phase the sky is at its day colour.
        while (gm.roundsPlayed < Turns - 1) GalleryScript.PlayPuckTurn(w, () => w.refs.borderWall.GetAimingLinePosition());
        w.Seconds(1.5f); // the sky's last fade
        ReadAllEdges(w, "day", readings);

        File.WriteAllText(Path.Combine(outFolder, ReadingsFile), JsonSerializer.Serialize(readings, Indented));
    }

    static void ReadAllEdges(LookWindow w, string sky, List<GapReading> readings)
    {
        var wall = w.refs.borderWall;
        var puck = w.refs.puck!;
        w.Until(() => w.Unpaused() && puck.sceneObject.activeInHierarchy && !puck.locked && !puck.activeShot
            && wall.numGaps > 0 && wall.gapSize >= wall.baseGapSize * 0.5f, 1200, "an open gap");
        // The gaps stand still for the readings and go on as before afterwards, so the turn can end and close them.
        var (speed, collapse) = (wall.gapSpeed, wall.gapCollapseSpeed);
        foreach (var edge in Edges)
        {
            float size = wall.baseGapSize;
            var puckNow = new Vector2(puck.transform.position.X, puck.transform.position.Y);
            float mid = ClearOfPuck(wall, edge, size, puckNow);
            HoldOneGap(wall, mid - size / 2, size);
            w.refs.medallions.ClearMedallions();
            w.refs.medallions.activeMedallions.Clear();
            w.Seconds(0.45f); // the medallions shrink away
            foreach (var m in w.loop.Scene.AllObjects().Where(o => o.activeInHierarchy && o.GetComponent<PickUpMedallion>() != null).ToList())
                m.SetActive(false);
            // The puck may still have been settling into its place: held again where it is clear of the puck now.
            float settled = ClearOfPuck(wall, edge, size, new Vector2(puck.transform.position.X, puck.transform.position.Y));
            if (settled != mid)
            {
                mid = settled;
                HoldOneGap(wall, mid - size / 2, size);
                w.Seconds(0.05f);
            }
            var png = w.Shot($"gap-{sky}-{edge}.png");
            var puckAt = new Vector2(puck.transform.position.X, puck.transform.position.Y);
            readings.Add(new GapReading(Path.GetFileName(png), sky, edge,
                Points(w, wall, mid - size / 2 + 0.15f, mid + size / 2 - 0.15f, puckAt),
                Points(w, wall, mid + size / 2 + 0.2f, mid + size / 2 + 0.6f, puckAt)
                    .Concat(Points(w, wall, mid - size / 2 - 0.6f, mid - size / 2 - 0.2f, puckAt)).ToArray(),
                [270f, 6f]));
        }
        (wall.gapSpeed, wall.gapCollapseSpeed) = (speed, collapse);
    }

    /// <summary>The line position of the middle of an edge.</summary>
    static float EdgeMiddle(BorderWallController wall, string edge)
    {
        float g = wall.cornerAnimationLength;
        return edge switch
        {
            "top" => wall.topLeftCornerOnLine + g + wall.width / 2,
            "right" => wall.topRightCornerOnLine + g + wall.height / 2,
            "bottom" => wall.botRightCornerOnLine + g + wall.width / 2,
            _ => wall.botLeftCornerOnLine + g + wall.height / 2,
        };
    }

    /// <summary>
    /// Where on the edge to hold the gap: its middle, unless the puck (placed at random) lies over the stretch that
    /// is read, which would leave too few points; then a quarter of the edge to either side.
    /// </summary>
    static float ClearOfPuck(BorderWallController wall, string edge, float size, Vector2 puck)
    {
        float middle = EdgeMiddle(wall, edge);
        float quarter = (edge is "top" or "bottom" ? wall.width : wall.height) / 4;
        float Clearance(float mid)
        {
            float nearest = float.MaxValue;
            for (float s = mid - size / 2 - 0.6f; s <= mid + size / 2 + 0.6f; s += 0.05f)
                nearest = Math.Min(nearest, Vector2.Distance(wall.LineSpaceToWorld(s, 0.5f * Tuning.wallThickness), puck));
            return nearest;
        }
        foreach (float mid in new[] { middle, middle - quarter, middle + quarter })
            if (Clearance(mid) > PuckTuning.ringSize + 0.1f) return mid;
        return middle;
    }

    /// <summary>One gap from <paramref name="start"/>, held still at <paramref name="size"/> for the reading.</summary>
    static void HoldOneGap(BorderWallController wall, float start, float size)
    {
        wall.gapSpeed = 0;
        wall.gapCollapseSpeed = 0;
        wall.gapSize = size;
        while (wall.startPoints.Count > 1)
        {
            wall.allPoints.Remove(wall.startPoints[^1]);
            wall.allPoints.Remove(wall.endPoints[^1]);
            wall.startPoints.RemoveAt(wall.startPoints.Count - 1);
            wall.endPoints.RemoveAt(wall.endPoints.Count - 1);
        }
        wall.startPoints[0].position = wall.WrapLinePosition(start);
        wall.endPoints[0].position = wall.WrapLinePosition(start + size);
        wall.DrawLines();
    }

    /// <summary>Window pixels along the wall from line position <paramref name="from"/> to <paramref name="to"/>, across the middle of its thickness, away from the puck.</summary>
    static float[][] Points(LookWindow w, BorderWallController wall, float from, float to, Vector2 puck)
    {
        float t = Tuning.wallThickness;
        var found = new List<float[]>();
        for (float s = from; s <= to + 1e-4f; s += 0.05f)
            foreach (float across in new[] { 0.3f * t, 0.5f * t, 0.7f * t })
            {
                var p = wall.LineSpaceToWorld(s, across);
                if (Vector2.Distance(p, puck) < PuckTuning.ringSize) continue;
                var px = w.ScreenOf(new Vector3(p, 0));
                found.Add([px.X, px.Y]);
            }
        return found.ToArray();
    }
}
