/*
 * Checks how the ricochet mode looks in a fully built LookRig: where flowers may lie, where the
 * points are drawn and what the pause says. Flowers are the field's pickups and bumpers its
 * obstacles. Placement is tried with several seeds, both on the fresh field and after refills,
 * because a flower gets a new place when it comes back. The game manager's puck is the reference
 * for the distance tests.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Pieces;
using Brightward.Game.Shell;
using Brightward.Game.Tests.Shell;

namespace Brightward.Game.Tests.Pieces;

/// <summary>The ricochet field reads at a glance: flowers lie in the open, its points are its own, its reminder fits it.</summary>
public class RicochetLookTests
{
    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(29)]
    [InlineData(47)]
    public void Flowers_lie_clear_of_the_bumpers_of_each_other_and_of_the_puck(int seed)
    {
        using var rig = new LookRig(GameMode.Ricochet, seed);
        var field = RicochetFieldController.Instance!;
        var puck = Flat(rig.Refs.gameManager.puck!.position);

        // Every flower as the field was built, then each one after a pick-up brings it back elsewhere.
        void Check(string when)
        {
            // Flowers waiting for their refill are left out, since only those in play have to keep
            // their distance.
            var flowers = field.pickupsOnField.Where(f => f.activeInHierarchy).Select(f => Flat(f.position)).ToList();
            foreach (var f in flowers)
            {
                foreach (var o in field.obstaclesOnField)
                    Assert.True(Vector2.Distance(f, Flat(o.position)) >= field.pickupObstacleClearance, $"{when}: a flower at {f} lies on a bumper at {o.position}");
                // The count includes the flower itself at distance 0, so exactly 1 means no other
                // flower is closer than pickupSpacing.
                Assert.True(flowers.Count(g => Vector2.Distance(f, g) < field.pickupSpacing) == 1, $"{when}: flowers crowd at {f}");
            }
        }
        Check("built");
        // The wide distance from the puck is asked of the freshly built field only; the refill
        // rounds check bumpers and other flowers.
        foreach (var f in field.pickupsOnField) Assert.True(Vector2.Distance(Flat(f.position), puck) >= rig.Refs.gameManager.minDistanceBetweenFaces);

        for (int round = 0; round < 3; round++)
        {
            field.pickupsOnField[round].SetActive(false);
            // The refill time is turned into frames at 32 a second, with two more so that the
            // refill has surely happened before the check.
            rig.Step((int)(field.pickupRefillTime * 32) + 2);
            Check("refilled " + round);
        }
    }

    [Fact]
    public void A_flower_where_a_turn_puts_the_puck_grows_back_elsewhere_before_the_flick()
    {
        using var rig = new LookRig(GameMode.Ricochet);
        rig.WaitForPuck();
        var field = RicochetFieldController.Instance!;
        var puck = rig.Refs.gameManager.puck!;
        var flower = field.pickupsOnField.First(f => f.activeInHierarchy);
        float before = rig.Refs.gameManager.score;

        // The next turn's puck lands right on the flower, as the faces' places may put it.
        puck.position = flower.position;
        rig.Step(2);

        // The same flower object is measured before and after, so it must have moved away rather
        // than been switched off and replaced by another.
        Assert.True(Vector2.Distance(Flat(flower.position), Flat(puck.position)) >= field.pickupSpacing, "the flower stayed under the puck");
        // An unchanged score shows that the flower was moved and not collected by the puck lying
        // on it.
        Assert.Equal(before, rig.Refs.gameManager.score);
    }

    [Fact]
    public void The_ricochet_points_sit_inside_the_wall_and_its_pause_speaks_of_flowers_not_gaps()
    {
        using var rig = new LookRig(GameMode.Ricochet);
        var score = rig.Play.T.Scene.Find("RicochetCanvas")!.FindChild("RicochetScore")!.GetComponent<UIRect>()!.screenRect;
        var area = Brightward.Game.Field.BorderWallController.playAreaRect;
        // The play area is converted to screen units first, because the score's rectangle is
        // already in them.
        var field = LookRig.Screen(area.center, area.size);
        Assert.True(score.yMin >= field.yMin && score.yMax <= field.yMax && score.xMin >= field.xMin && score.xMax <= field.xMax,
            $"points at {score}, field {field}");

        var pause = rig.Play.T.Scene.FindComponent<PauseController>(includeInactive: true)!;
        // A short threshold brings the reminder up after little idle time; a time scale of 0 then
        // marks the pause.
        pause.pauseThreshold = 0.5f;
        rig.WaitForPuck();
        rig.Play.StepUntil(() => GameTime.timeScale == 0);
        Assert.DoesNotContain("gap", pause.tipText!.text, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("flower", pause.tipText.text, StringComparison.OrdinalIgnoreCase);
        // The pause holds the static time scale at 0, so it is ended before the test returns.
        pause.UnpauseGame();
    }
}
