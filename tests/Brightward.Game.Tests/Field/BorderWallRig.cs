using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Field;

namespace Brightward.Game.Tests.Field;

/// <summary>
/// A wall of 4 × 6 units with corner regions of 0.5 and a thickness of 0.2, its segment template and four corner
/// pieces, on a headless loop without a turn loop (so its frame steps run).
/// </summary>
public sealed class BorderWallRig
{
    public const float Thickness = 0.2f;

    public GameTestLoop T { get; } = new();
    public BorderWallController Wall { get; }

    public BorderWallRig(int maxNumGaps = 3, bool solid = false, int seed = 1)
    {
        Rng.Seed(seed);
        var o = T.Object("wall", active: false);
        var template = new Template("WallSegment", s => s.AddComponent<SpriteRenderer>().sprite = "wall_segment");
        var w = o.AddComponent<BorderWallController>();
        w.topLeftCorner = new Vector2(-2, 3);
        w.botRightCorner = new Vector2(2, -3);
        w.cornerAnimationLength = 0.5f;
        w.wallTemplate = template.Instantiate(T.Scene, o, active: false);
        w.wallTemplate.localScale = new Vector3(Thickness, Thickness, 1);
        w.maxNumGaps = maxNumGaps;
        w.wallCount = 4 + maxNumGaps;
        w.solidWall = solid;
        w.topLeftObject = Corner(o, "tl", 0);
        w.topRightObject = Corner(o, "tr", 90);
        w.botRightObject = Corner(o, "br", 180);
        w.botLeftObject = Corner(o, "bl", 270);
        o.SetActive(true);
        w.Init();
        Wall = w;
    }

    SceneObject Corner(SceneObject parent, string name, float degrees)
    {
        var c = T.Object(name, parent);
        c.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        c.AddComponent<SpriteRenderer>();
        return c;
    }

    /// <summary>Replaces the border points with gaps of one size at the given starts; ends wrap past 0 as needed.</summary>
    public void SetGaps(float size, params float[] starts)
    {
        Wall.numGaps = 0;
        Wall.SetupForRound();
        Wall.gapSize = size;
        foreach (var s in starts)
        {
            var a = new BorderWallController.BorderPoint(Wall.WrapLinePosition(s), BorderWallController.PointType.GapStart);
            var b = new BorderWallController.BorderPoint(Wall.WrapLinePosition(s + size), BorderWallController.PointType.GapEnd);
            Wall.startPoints.Add(a);
            Wall.endPoints.Add(b);
            Wall.allPoints.Add(a);
            Wall.allPoints.Add(b);
        }
    }

    /// <summary>The drawn segments as (start, end) on the inner line: each placement's centre less its outward half-thickness.</summary>
    public List<(Vector2 from, Vector2 to)> DrawnSegments()
    {
        var list = new List<(Vector2, Vector2)>();
        foreach (var s in Wall.walls)
        {
            if (s.position == BorderWallController.ParkedPosition) continue;
            var dir = new Vector2(s.right.X, s.right.Y);
            var centre = new Vector2(s.position.X, s.position.Y) - new Vector2(-dir.Y, dir.X) * (Thickness / 2);
            float half = s.localScale.X / 2;
            list.Add((Round(centre - dir * half), Round(centre + dir * half)));
        }
        return list;
    }

    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
