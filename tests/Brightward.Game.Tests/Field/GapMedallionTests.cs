using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Field;
using Brightward.Game.Tests.Pieces;

namespace Brightward.Game.Tests.Field;

public class GapMedallionTests
{
    [Theory]
    [InlineData(0.65f, 1)] // past the first class's 0.6
    [InlineData(0.6f, 0)]  // exactly at the running sum: the first class
    [InlineData(0f, 0)]
    [InlineData(0.95f, 2)]
    [InlineData(1.5f, -1)] // the sum never reaches it: the medallion keeps what it had
    public void Star_classes_are_drawn_from_the_running_sum(float u, int expected)
    {
        var placement = new MedallionPlacementController { starProbabilities = new[] { 0.6f, 0.3f, 0.1f } };

        Assert.Equal(expected, placement.StarClass(u));
    }

    [Fact]
    public void Gap_medallions_share_the_budget_sit_in_the_gaps_and_travel_with_them()
    {
        using var rig = new PuckRig();
        var placement = rig.Refs.medallions;
        placement.numMedallionsPerTurn = 4;
        placement.timeBetweenPlacements = 0;
        var wall = rig.Wall;
        wall.UpdateParams(0, 0.6f);
        wall.StepGaps(10f);
        Assert.Equal(3, wall.startPoints.Count);

        rig.T.Run(placement.MedallionPlacementWithDelay(0));
        rig.Step(8);

        // Three gaps from a budget of 4: the first gets 1 to 3, and once fewer than two remain every gap gets one.
        int placed = placement.activeMedallions.Count;
        Assert.InRange(placed, 3, 5);
        var centres = wall.GetGapCenterPoints();
        foreach (var (m, x) in placement.activeMedallions)
        {
            Assert.Contains(centres, c => MathF.Abs(((x - c) % wall.perimeter + wall.perimeter + 1) % wall.perimeter - 1) <= placement.medallionSpacing);
            Assert.Contains(m.value, placement.starValues);
        }

        var (first, before) = placement.activeMedallions[0];
        wall.gapSpeed = 1;
        rig.Step(16); // half a second of physics steps
        var (_, after) = placement.activeMedallions[0];
        Assert.Equal(0.5f, after - before, 2);
        var expected = wall.LineSpaceToWorld(after, placement.medallionPerimeterOffset);
        Assert.Equal(expected.X, first.transform.position.X, 3);
        Assert.Equal(expected.Y, first.transform.position.Y, 3);
    }
}
