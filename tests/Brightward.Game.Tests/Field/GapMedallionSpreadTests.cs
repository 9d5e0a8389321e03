using Brightward.Engine;
using Brightward.Game.Tests.Pieces;

namespace Brightward.Game.Tests.Field;

/// <summary>Gap medallions placed while their gap is still opening stand apart, not in a pile on one spot.</summary>
public class GapMedallionSpreadTests
{
    [Fact]
    public void Medallions_of_an_opening_gap_are_spread_over_the_width_it_opens_to()
    {
        using var rig = new PuckRig();
        var placement = rig.Refs.medallions;
        placement.timeBetweenPlacements = 0;
        placement.numMedallionsPerTurn = 8;
        var wall = rig.Wall;
        wall.UpdateParams(0, 0.6f);
        wall.OpenGaps();
        Assert.True(wall.isOpening && wall.gapSize < 0.01f);

        Rng.Seed(3);
        rig.T.Run(placement.MedallionPlacementWithDelay(0));
        rig.Step(10);

        // Neighbours of one gap (placed one after another) stand at least a third of a medallion apart: a row, not a pile.
        var positions = placement.activeMedallions.Select(a => a.position).ToList();
        Assert.True(positions.Count >= 4);
        int neighbours = 0;
        for (int i = 1; i < positions.Count; i++)
        {
            float d = MathF.Abs(positions[i] - positions[i - 1]);
            if (d > 1f) continue; // the next gap's first
            neighbours++;
            Assert.True(d >= Brightward.Game.Scene.Tuning.medallionSize / 3, $"medallions {d:0.000} apart");
        }
        Assert.True(neighbours > 0);
    }
}
