using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Field;
using static Brightward.Game.Field.BorderWallController;

namespace Brightward.Game.Tests.Field;

public class BorderWallDrawingTests
{
    static readonly Vector2 TL = new(-2, 3), TR = new(2, 3), BR = new(2, -3), BL = new(-2, -3);

    [Fact]
    public void With_no_gap_a_pass_draws_the_four_edges_whole_corners_and_parks_the_rest()
    {
        var rig = new BorderWallRig(maxNumGaps: 3);
        var w = rig.Wall;

        Assert.Empty(w.startPoints);
        Assert.Equal(8, w.allPoints.Count);
        Assert.Equal(new[] { (TL, TR), (TR, BR), (BR, BL), (BL, TL) }, rig.DrawnSegments());
        Assert.Equal(3, w.walls.Count(s => s.position == ParkedPosition));
        // Whole corners: at their set-up place, half a thickness outward, with the full scale.
        float h = BorderWallRig.Thickness / 2;
        Assert.Equal(new Vector3(-2 - h, 3 + h, 0), w.topLeftObject!.position);
        Assert.Equal(BorderWallRig.Thickness, MathF.Abs(w.topLeftObject.localScale.Y), 5);
        Assert.Equal(BorderWallRig.Thickness, MathF.Abs(w.topRightObject!.localScale.Y), 5);
    }

    [Fact]
    public void A_gap_inside_an_edge_splits_that_edge_in_two()
    {
        var rig = new BorderWallRig();
        rig.SetGaps(1, 2f); // top edge runs from 0.5 to 4.5 in line space: the gap covers x -0.5 .. 0.5

        rig.Wall.DrawLines();

        Assert.Equal(new[] { (TL, new Vector2(-0.5f, 3)), (new Vector2(0.5f, 3), TR), (TR, BR), (BR, BL), (BL, TL) }, rig.DrawnSegments());
    }

    [Fact]
    public void A_gap_wrapping_past_0_starts_undrawn_and_draws_no_closing_segment()
    {
        var rig = new BorderWallRig();
        var w = rig.Wall;
        rig.SetGaps(1.5f, w.perimeter - 1f); // from 21 on the left edge to 0.5, the end of the top-left corner region

        Assert.False(w.IsInitiallyDrawing());
        w.DrawLines();

        // The top-left corner region lies wholly inside the gap: its piece is hidden (scale 0 along one axis).
        Assert.Equal(0, w.topLeftObject!.localScale.X, 5);
        var segments = rig.DrawnSegments();
        Assert.Equal(new[] { (TL, TR), (TR, BR), (BR, BL), (BL, new Vector2(-2, 2)) }, segments);
    }

    [Theory]
    [InlineData(0.25f, 0.5f)]  // a gap end half-way through the top-left corner region: half the piece shows
    [InlineData(0.5f, 0f)]     // at the end of the region: the whole piece is inside the gap
    public void A_gap_ending_in_a_corner_region_shortens_the_corner_from_that_side(float gapEnd, float shown)
    {
        var rig = new BorderWallRig();
        var w = rig.Wall;
        rig.SetGaps(2f, gapEnd - 2f);

        w.DrawLines();

        // Subtractive form for the top-left piece (turned 0): x scale = f × t, shifted towards the top edge.
        Assert.Equal(shown * BorderWallRig.Thickness, w.topLeftObject!.localScale.X, 5);
        float h = BorderWallRig.Thickness / 2;
        Assert.Equal(-2 - h + (1 - shown) * BorderWallRig.Thickness / 2, w.topLeftObject.position.X, 4);
    }

    [Fact]
    public void Border_points_order_by_position_and_refuse_other_objects()
    {
        var a = new BorderPoint(1, PointType.GapStart);
        var b = new BorderPoint(2, PointType.GapEnd);

        Assert.True(a.CompareTo(b) < 0);
        Assert.True(b.CompareTo((object)a) > 0);
        Assert.Equal(1, a.CompareTo(null));
        var e = Assert.Throws<ArgumentException>(() => a.CompareTo("gap"));
        Assert.Equal("Object is not a BorderPoint", e.Message);
    }

    [Theory]
    [InlineData(3, 11)]
    [InlineData(1, 12)] // one gap of three: it still leaves room for two more, so it lands early in the lap
    public void Gaps_fall_40_to_60_percent_of_the_way_on_with_room_held_back_for_the_maximum(int numGaps, int seed)
    {
        var rig = new BorderWallRig(maxNumGaps: 3);
        var w = rig.Wall;
        w.baseGapSize = 1;
        float p = w.perimeter;
        Rng.Seed(seed);
        float v = Rng.value * p;
        var expected = new List<float>();
        float prev = v;
        for (int i = 0; i < numGaps; i++)
        {
            float r = Rng.value;
            prev += (0.4f + 0.2f * r) * (p + v - prev - 1 * (3 - 1 - i));
            expected.Add(w.WrapLinePosition(prev));
        }

        Rng.Seed(seed);
        w.numGaps = numGaps;
        w.SetupForRound();

        Assert.Equal(expected.Select(x => MathF.Round(x, 3)), w.startPoints.Select(s => MathF.Round(s.position, 3)));
        Assert.Equal(expected.Select(x => MathF.Round(w.WrapLinePosition(x + 1), 3)), w.endPoints.Select(e => MathF.Round(e.position, 3)));
        Assert.Equal(8 + 2 * numGaps, w.allPoints.Count);
        // The first gap lies 40–60 % of the way round from the origin, less the room held back for two more gaps.
        float firstStep = ((w.startPoints[0].position - v) % p + p) % p;
        Assert.InRange(firstStep, 0.4f * (p - 2) - 1e-3f, 0.6f * (p - 2) + 1e-3f);
    }
}
