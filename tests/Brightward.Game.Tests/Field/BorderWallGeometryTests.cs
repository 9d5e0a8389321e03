/*
 * Checks how a wall turns its corners and corner length into line space, one running coordinate
 * around the border, and how that coordinate maps back to world points. Both tests build the same
 * 4 × 6 wall with corner regions of 0.5, so the perimeter is 2 × (4 + 6) + 4 × 0.5 = 22, counted
 * clockwise from the top left.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Field;

namespace Brightward.Game.Tests.Field;

public class BorderWallGeometryTests
{
    static BorderWallController Wall(GameTestLoop t)
    {
        // The object stays inactive until the corners are set, because activation derives the line
        // space and play area from them.
        var o = t.Object("wall", active: false);
        var w = o.AddComponent<BorderWallController>();
        w.topLeftCorner = new Vector2(-2, 3);
        w.botRightCorner = new Vector2(2, -3);
        w.cornerAnimationLength = 0.5f;
        o.SetActive(true);
        return w;
    }

    [Fact]
    public void Creation_fixes_the_corners_line_space_and_play_area()
    {
        var t = new GameTestLoop();
        var w = Wall(t);

        Assert.Equal((4f, 6f, 22f), (w.width, w.height, w.perimeter));
        // Each corner region takes 0.5 ahead of its edge: top 0.5 to 4.5, right 5 to 11, bottom
        // 11.5 to 15.5, left 16 to 22.
        Assert.Equal((0f, 4.5f, 11f, 15.5f), (w.topLeftCornerOnLine, w.topRightCornerOnLine, w.botRightCornerOnLine, w.botLeftCornerOnLine));
        Assert.Equal(Rect.MinMax(-2, -3, 2, 3), BorderWallController.playAreaRect);
        Assert.Equal((new Vector2(2, 3), new Vector2(-2, -3)), (w.topRightCorner, w.botLeftCorner));

        w.topLeftCorner = new Vector2(-1, 1); // the static rectangle stays as created
        Assert.Equal(Rect.MinMax(-2, -3, 2, 3), BorderWallController.playAreaRect);
    }

    /// <summary>
    /// Position 4.75 is halfway through the top-right region, so its offset point is midway between
    /// (2, 3.2) and (2.2, 3).
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0f, 0f, 3f)]
    [InlineData(8f, 0f, 2f, 0f)]
    [InlineData(13.5f, 0f, 0f, -3f)]
    [InlineData(19f, 0f, -2f, 0f)]
    [InlineData(2.5f, 0.2f, 0f, 3.2f)]
    [InlineData(4.75f, 0.2f, 2.1f, 3.1f)]
    [InlineData(22f, 0f, -2f, 3f)]  // P is the same place as 0
    [InlineData(-1f, 0f, -2f, 2f)]  // wraps to P - 1 on the left edge
    [InlineData(4.5f, 0f, 2f, 3f)]  // a boundary belongs to the stretch before it
    public void Line_positions_map_to_world_points(float s, float offset, float x, float y)
    {
        var t = new GameTestLoop();
        var w = Wall(t);

        var p = w.LineSpaceToWorld(s, offset);

        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
    }
}
