/*
 * Builds a PuckRig in ricochet mode and reads the live field through the static
 * RicochetFieldController.Instance, so the rig has to exist before the field is fetched. One test
 * measures the finished layout, the other drives scoring and refilling by hand. Points land in the
 * game manager's score, while pickups are only switched off and on, so the two can be checked
 * separately.
 */
using System.Globalization;
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Pieces;
using Brightward.Game.Turn;

namespace Brightward.Game.Tests.Pieces;

public class RicochetFieldTests
{
    [Fact]
    public void The_ricochet_mode_builds_its_field_apart_from_the_face_and_the_puck()
    {
        using var rig = new PuckRig(GameMode.Ricochet);
        var field = RicochetFieldController.Instance!;
        float d = rig.Gm.minDistanceBetweenFaces;

        Assert.Equal(field.numObstacles, field.obstaclesOnField.Length);
        Assert.Equal(field.numPickups, field.pickupsOnField.Length);
        // Starting j at i + 1 compares each pair once and never an obstacle with itself.
        for (int i = 0; i < field.obstaclesOnField.Length; i++)
            for (int j = i + 1; j < field.obstaclesOnField.Length; j++)
                Assert.True(Vector3.Distance(field.obstaclesOnField[i].position, field.obstaclesOnField[j].position) >= d / 2);
        var puck = rig.Puck.sceneObject.position;
        Assert.All(field.pickupsOnField, p => Assert.True(Vector2.Distance(Flat(p.position), Flat(puck)) >= d));
        Assert.All(field.obstaclesOnField, o => Assert.Equal("Obstacle", o.tag));
    }

    [Fact]
    public void A_taken_pickup_scores_and_one_comes_back_per_refill_interval()
    {
        using var rig = new PuckRig(GameMode.Ricochet);
        var field = RicochetFieldController.Instance!;
        field.pickupRefillTime = 0.5f;
        float before = rig.Gm.score;

        field.ScorePoints(10);
        field.ScorePoints(10);
        // Switching a pickup off adds no points; the 20 come from the two ScorePoints calls alone.
        field.pickupsOnField[0].SetActive(false);
        field.pickupsOnField[1].SetActive(false);

        Assert.Equal(before + 20, rig.Gm.score);
        Assert.Equal(((long)(before + 20)).ToString(CultureInfo.InvariantCulture), field.scoreText!.text);
        Assert.Equal(2, field.pointAnimationObjectPool.Count(p => p.sceneObject.activeSelfFlag)); // two pop-ups at once
        // Zeroing the timer starts the interval here, so 17 frames cover one refill and 34 cover
        // two.
        field.pickupRefillTimer = 0;
        rig.Step(17); // just past one interval
        Assert.Equal(1, field.pickupsOnField.Count(p => !p.activeSelfFlag));
        rig.Step(17);
        Assert.All(field.pickupsOnField, p => Assert.True(p.activeSelfFlag));
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
