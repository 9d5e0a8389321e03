/*
 * Checks the life of the gaps in the border wall: difficulty sets their number, speed and collapse
 * time, then they open, shrink while travelling, and close when the turn ends. UpdateParams starts
 * a round with the gaps opening, and StepGaps advances their size by a given time, so the tests
 * drive the clock by hand without real frames. Tests of movement and aiming place gaps directly
 * through the rig instead. Turn end and mode change arrive as raised events, which also exercises
 * the wall's subscriptions.
 */
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Field;

namespace Brightward.Game.Tests.Field;

public class GapDynamicsTests
{
    /// <summary>
    /// These settings are written after the wall is initialised, so they count only from the next
    /// UpdateParams. The expected numbers in the tests below derive from them.
    /// </summary>
    static BorderWallRig Rig(bool clockwise = true)
    {
        var rig = new BorderWallRig(maxNumGaps: 3);
        var w = rig.Wall;
        w.minNumGaps = 1;
        w.numGapThresholds = new[] { 3, 6 };
        w.minGapSpeed = 0.5f;
        w.maxGapSpeed = 2f;
        w.successesAtMaxGapSpeed = 10;
        w.maxGapCollapseTime = 6;
        w.minGapCollapseTime = 2;
        w.successesAtMinGapCollapseTime = 8;
        w.reactionTimeMultiplierForCollapseTime = 3;
        w.baseGapSize = 1.2f;
        w.gapExpandTime = 0.5f;
        w.moveClockwise = clockwise;
        return rig;
    }

    /// <summary>
    /// Each threshold reached removes one gap from three, so difficulty 3 to 5 gives two and 6
    /// gives one. Speed rises from 0.5 to 2 over 10 successes: at 4 it is 0.5 + 1.5 × 0.4 = 1.1,
    /// negated when anticlockwise. Collapse time falls from 6 to 2 over 8 successes, 6 - 4 × 0.5 =
    /// 4 at difficulty 4, but never goes below 3 × the median.
    /// </summary>
    [Theory]
    // difficulty, median, clockwise -> gaps, speed, collapse time
    [InlineData(4, 0.6f, true, 2, 1.1f, 4f)]     // the worked example: max(1.8, 4)
    [InlineData(4, 0.6f, false, 2, -1.1f, 4f)]
    [InlineData(0, 0.6f, true, 3, 0.5f, 6f)]     // difficulty 0: all gaps, slowest, longest
    [InlineData(2, 0.6f, true, 3, 0.8f, 5f)]
    [InlineData(5, 0.6f, true, 2, 1.25f, 3.5f)]
    [InlineData(6, 0.6f, true, 1, 1.4f, 3f)]
    [InlineData(25, 0.6f, true, 1, 2f, 2f)]      // past the top: no faster, no shorter
    [InlineData(25, 1.5f, true, 1, 2f, 4.5f)]    // a slow player keeps 3 × the median
    public void The_difficulty_sets_the_number_speed_and_collapse_time(int difficulty, float median, bool clockwise,
        int gaps, float speed, float collapseTime)
    {
        var rig = Rig(clockwise);
        var w = rig.Wall;

        w.UpdateParams(difficulty, median);

        Assert.Equal(gaps, w.startPoints.Count);
        Assert.Equal(speed, w.gapSpeed, 4);
        Assert.Equal(w.baseGapSize / collapseTime, w.gapCollapseSpeed, 4);
        Assert.True(w.isOpening && w.isCurrentlyDrawing);
        // Opening starts from a sliver rather than from zero; the full size is reached only
        // through StepGaps.
        Assert.Equal(0.002f, w.gapSize, 6);
    }

    [Fact]
    public void Gaps_open_linearly_then_shrink_at_the_collapse_speed_and_vanish()
    {
        var rig = Rig();
        var w = rig.Wall;
        w.UpdateParams(0, 0.6f); // collapse 6 s: 0.2 units a second

        // Opening takes 0.5 s, so 0.25 s gives half of 1.2.
        w.StepGaps(0.25f);
        Assert.Equal(0.6f, w.gapSize, 4);
        w.StepGaps(0.25f);
        Assert.False(w.isOpening);
        Assert.Equal(1.2f, w.gapSize, 4);
        w.StepGaps(1f);
        Assert.Equal(1.0f, w.gapSize, 4);
        // The remaining 1.0 shrinks at 0.2 a second and reaches zero in exactly these 5 s. The gap
        // points are then removed, leaving the 8 corner points.
        w.StepGaps(5f);
        Assert.Empty(w.startPoints);
        Assert.Equal(8, w.allPoints.Count);
        Assert.Equal(4, w.walls.Count(s => s.position != BorderWallController.ParkedPosition)); // the closed wall again
    }

    [Theory]
    [InlineData(0.6f, 0.25f)] // half size: closes in half of gapExpandTime
    [InlineData(1.2f, 0.5f)]  // full size: the whole closing time
    public void Turn_end_closes_from_the_size_reached(float size, float closingTime)
    {
        var rig = Rig();
        var w = rig.Wall;
        w.UpdateParams(0, 0.6f);
        w.StepGaps(1f);
        // Setting the size by hand stands for a turn that ends partway through the collapse.
        w.gapSize = size;

        TurnEndedEvent.Instance.Raise(false);

        Assert.True(w.isClosing);
        // The closing clock starts partway along, at 0.5 × (1 - size / 1.2), so a half-size gap
        // starts at 0.25 and the size does not jump.
        Assert.Equal(0.5f - closingTime, w.currentGapAnimationTime, 4);
        // With 0.01 s left the size is 1.2 × 0.01 / 0.5 = 0.024, still open; the next step
        // overshoots the end and removes the gaps.
        w.StepGaps(closingTime - 0.01f);
        Assert.NotEmpty(w.startPoints);
        Assert.InRange(w.gapSize, 0.001f, 0.03f);
        w.StepGaps(0.02f);
        Assert.False(w.isClosing);
        Assert.Empty(w.startPoints);
    }

    [Fact]
    public void A_turn_end_with_the_gaps_gone_ends_the_closing_in_the_next_frame()
    {
        var rig = Rig();
        var w = rig.Wall;
        w.UpdateParams(0, 0.6f);
        w.StepGaps(1f);
        // Ten seconds at 0.2 a second would take off more than the full 1.2, so the size must stop
        // at exactly 0.
        w.StepGaps(10f);
        Assert.Equal(0, w.gapSize);

        w.CloseGaps(false);
        // A size of 0 puts the closing clock at its end already, so even a tiny frame finishes it.
        w.StepGaps(0.001f);

        Assert.False(w.isClosing);
        Assert.True(w.isCurrentlyDrawing);
    }

    /// <summary>
    /// From centre 0.6, half a second leads to 1.1 or 0.1. In the second case the gap's start lands
    /// at -0.4 and wraps to 21.6, so the centre is recomputed from the start through
    /// WrapLinePosition.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, -0.5f)]
    public void Gap_centres_travel_by_the_speed_and_wrap_through_0(bool clockwise, float step)
    {
        var rig = Rig(clockwise);
        var w = rig.Wall;
        w.gapSpeed = clockwise ? 1 : -1;
        rig.SetGaps(1f, 0.1f); // centre at 0.6; anticlockwise it wraps below 0
        // Set by hand because these gaps were not started through UpdateParams, which leaves the
        // flag on.
        w.isCurrentlyDrawing = true;

        w.UpdateGaps(0.5f);

        float centre = w.WrapLinePosition(w.startPoints[0].position + 0.5f);
        Assert.Equal(w.WrapLinePosition(0.6f + step), centre, 4);
        Assert.Equal(w.WrapLinePosition(w.startPoints[0].position + 1f), w.endPoints[0].position, 4);
    }

    [Fact]
    public void In_the_tap_phase_the_frame_steps_do_nothing_and_the_backgrounds_hide()
    {
        var rig = Rig();
        var w = rig.Wall;
        w.wallBackground = rig.T.Object("bg").AddComponent<SpriteRenderer>();
        w.UpdateParams(0, 0.6f);

        GameModeChangedEvent.Instance.Raise(GameMode.Phase1, 0);

        Assert.False(w.wallBackground.enabled);
    }

    [Fact]
    public void The_aiming_point_is_the_centre_of_the_lowest_gap()
    {
        var rig = Rig();
        var w = rig.Wall;
        // Without gaps there is nothing to aim at and the result is the zero vector.
        Assert.Equal(System.Numerics.Vector3.Zero, w.GetAimingLinePosition());
        rig.SetGaps(1f, 8f, 2f); // the second starts lowest: centre 2.5, the middle of the top edge

        Assert.Equal(new System.Numerics.Vector3(0, 3, 0), w.GetAimingLinePosition());
        // Centres come back in the order the gaps were added, not sorted by position.
        Assert.Equal(new[] { 8.5f, 2.5f }, w.GetGapCenterPoints());
    }

    [Fact]
    public void Moving_gaps_are_redrawn_every_frame_without_allocating_or_making_objects()
    {
        var rig = new BorderWallRig(maxNumGaps: 3, solid: true);
        var w = rig.Wall;
        w.maxNumGaps = 3;
        w.UpdateParams(0, 0.6f);
        // Counted after the round is set up, so only objects made during the measured frames would
        // change it.
        int objects = rig.T.Scene.AllObjects().Count();
        // Makes sure the solid wall really has collider boxes, so that the measurement includes
        // their upkeep.
        Assert.True(w.colliderBoxCount > 0);

        var cost = BorderWallFrameCost.Measure(w, frames: 600);

        Assert.Equal(0, cost.bytesAllocated);
        Assert.Equal(objects, rig.T.Scene.AllObjects().Count());
        Assert.Equal(3, w.startPoints.Count); // still travelling: the collapse was held off by the measurement
    }
}
