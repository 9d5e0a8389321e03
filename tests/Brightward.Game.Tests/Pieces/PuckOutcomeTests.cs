/*
 * Plays shots in the play scene through PuckRig and checks how a turn ends, when a flick is
 * accepted and what bonus a quick grab earns. A shot needs Place first, because that unlocks the
 * puck; the test then calls ShootSprite or sends a press and release. ShotOutcome steps the scene
 * until the round is counted and reports a rise in difficulty as a shot through a gap. The ring
 * colour and bonus curve tests need no scene and use PuckController or PuckTuning directly.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Pieces;
using Brightward.Game.Scene;

namespace Brightward.Game.Tests.Pieces;

public class PuckOutcomeTests
{
    [Theory]
    [InlineData(0f, 0f, false)]   // comes to rest inside the wall: a miss
    [InlineData(0f, 4.3f, true)]  // at rest on screen above the wall, outside the play area: through
    [InlineData(0f, 5.6f, true)]  // off the screen: through
    public void A_still_puck_ends_the_shot_by_where_it_lies(float x, float y, bool through)
    {
        using var rig = new PuckRig();
        rig.Place(new Vector3(x, y, 0));
        int rounds = rig.Gm.roundsPlayed;

        // A zero flick gives the puck no speed, so its position alone decides the outcome.
        Assert.Equal(through, rig.ShotOutcome(() => rig.Puck.ShootSprite(Vector2.Zero)));
        Assert.Equal(rounds + 1, rig.Gm.roundsPlayed); // a counted turn, not auto-advanced
        Assert.False(rig.Puck.activeShot);
        // The end of the shot locks the puck again, so a further flick is ignored until the next
        // placement.
        Assert.True(rig.Puck.locked);
    }

    [Fact]
    public void A_puck_still_sliding_when_its_flight_time_runs_out_ends_by_its_position()
    {
        using var rig = new PuckRig();
        // Without drag the puck does not slow down by itself, so the flight time has to end the
        // shot: 0.25 s is 8 frames of 1/32 s, within the 12 allowed.
        rig.Puck.ballLifeTime = 0.25f;
        rig.Puck.rigidBody!.linearDrag = 0;
        rig.Place(new Vector3(-1, -1, 0));

        bool through = rig.ShotOutcome(() => rig.Puck.ShootSprite(new Vector2(0.15f, 0)), maxFrames: 12);

        Assert.False(through);
        Assert.True(rig.Puck.rigidBody.velocity == Vector2.Zero);
        Assert.InRange(rig.Puck.sceneObject.position.X, -0.9f, 0f); // it moved, and stopped where the time ran out
    }

    [Theory]
    [InlineData(39, true)]  // one frame before the time-out: the flick flies
    [InlineData(40, false)] // exactly at it: the turn has already ended as a miss
    public void A_release_at_the_swipe_time_is_too_late(int heldFrames, bool flies)
    {
        using var rig = new PuckRig();
        rig.Puck.swipeTime = 40 * PuckRig.Dt;
        rig.Place(new Vector3(0, -1, 0));
        var at = rig.Puck.sceneObject.position;
        rig.Press(at);
        int rounds = rig.Gm.roundsPlayed;
        // The first press starts the hold, this loop adds heldFrames - 1 frames, and Release steps
        // one more. The release is therefore read 39 or 40 frames after the grab, and 40/32 s =
        // 1.25 s is exactly the limit.
        for (int i = 1; i < heldFrames; i++) rig.Press(at);
        // No round is counted yet in either row, so the miss in the second row falls in the
        // release frame itself.
        Assert.Equal(rounds, rig.Gm.roundsPlayed);

        rig.Release(at + new Vector3(0, 0.5f, 0));

        Assert.Equal(flies, rig.Puck.activeShot);
        Assert.Equal(flies ? rounds : rounds + 1, rig.Gm.roundsPlayed);
    }

    [Fact]
    public void After_the_turn_shrinks_it_away_the_puck_places_and_flies_again()
    {
        using var rig = new PuckRig();
        rig.Place(new Vector3(0, -1, 0));
        rig.ShotOutcome(() => rig.Puck.ShootSprite(Vector2.Zero));
        rig.Step(40); // the turn loop's swell and vanish to scale 0

        rig.Place(new Vector3(1, -1, 0));
        rig.Puck.ShootSprite(new Vector2(0, 0.5f));
        rig.Step();

        var p = rig.Puck.sceneObject.position;
        // A scale left at 0 could spread into the position as NaN or infinity, which an ordinary
        // range check might not show clearly.
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"puck at {p}");
        Assert.True(rig.Puck.rigidBody!.velocity.Y > 1);
    }

    [Fact]
    public void A_quick_flick_is_stronger_by_the_bonus_force_and_a_locked_puck_ignores_a_flick()
    {
        using var rig = new PuckRig();
        rig.Puck.ShootSprite(new Vector2(0, 0.5f)); // not placed yet: locked
        Assert.False(rig.Puck.activeShot);

        rig.Place(new Vector3(0, -1, 0));
        rig.Puck.ShootSprite(new Vector2(0, 0.5f));

        // The flick acts as an impulse, so speed is force divided by mass. It is read before any
        // frame is stepped, while drag has not yet reduced it.
        float expected = 0.5f * rig.Puck.forceFactor * rig.Puck.bonusForce / rig.Puck.rigidBody!.currentMass;
        Assert.Equal(expected, rig.Puck.rigidBody.velocity.Y, 3);
        Assert.True(rig.Puck.fireBallEffect!.activeSelfFlag);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(2, 0)]
    [InlineData(1, 1)]
    [InlineData(0, 2)]
    public void The_ring_shows_top_partial_or_no_bonus(int bonus, int colour)
    {
        var puck = new PuckController { coinBonus = 3, circleSpeedColors = PuckTuning.circleSpeedColors };

        // With a top bonus of 3, a bonus of 2 still gets colour 0; 1 gets colour 1 and 0 gets
        // colour 2.
        Assert.Equal(PuckTuning.circleSpeedColors[colour], puck.RingColor(bonus));
    }

    [Fact]
    public void The_ring_colours_differ_in_lightness_not_only_in_hue()
    {
        static float Luminance(Engine.Color c) => 0.2126f * Lin(c.r) + 0.7152f * Lin(c.g) + 0.0722f * Lin(c.b);
        // Undoes the sRGB curve, because the luminance weights above apply to linear light only.
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        var l = PuckTuning.circleSpeedColors.Select(Luminance).ToArray();

        for (int i = 0; i < 3; i++)
            for (int j = i + 1; j < 3; j++)
            {
                float hi = MathF.Max(l[i], l[j]), lo = MathF.Min(l[i], l[j]);
                // This is the contrast ratio: equal lightness gives 1, and the added 0.05 keeps
                // the divisor above zero for black. The loops compare the pairs 0-1, 0-2 and 1-2.
                Assert.True((hi + 0.05f) / (lo + 0.05f) >= 1.5f, $"ring colours {i} and {j} are too close in lightness");
            }
    }

    [Theory]
    [InlineData(0.4f, 3)]
    [InlineData(0.75f, 2)]
    [InlineData(1.1f, 1)]
    [InlineData(1.3f, 0)]
    public void The_bonus_falls_from_half_the_threshold_to_nothing_at_five_quarters(float elapsed, int bonus)
    {
        // The first argument is the time left, which goes negative once the threshold has passed:
        // 1.3 s gives -0.3. On a straight line from 3 at 0.5 s to 0 at 1.25 s, 0.75 s gives 2, and
        // 1.1 s gives 0.6, expected here as 1.
        Assert.Equal(bonus, PuckController.BonusAt(1f - elapsed, 1f, 3));
    }

    [Fact]
    public void A_grab_pays_the_bonus_reached_and_the_top_bonus_adds_the_second_trail()
    {
        using var rig = new PuckRig();
        var scores = new List<(int score, bool bonus)>();
        var listener = rig.T.Add<GameTestLoop.Host>("listener");
        // The listener is added before the puck is placed, so scores[0] is the first score of the
        // turn and later ones cannot disturb the check.
        Brightward.Game.Events.ScoreEvent.Instance.Subscribe(listener, (s, _, b, _) => scores.Add((s, b)));
        rig.Place(new Vector3(0, -1, 0));
        var at = rig.Puck.sceneObject.position;

        // Place has set the reaction timer to 0, so a grab right after it earns the top bonus of
        // 3.
        rig.Press(at);
        rig.Release(at + new Vector3(0, 0.4f, 0));

        Assert.Equal((3, true), scores[0]);
        Assert.Equal("", rig.Puck.bonusText!.text);
        Assert.True(rig.Puck.waterTrail!.isPlaying);
        Assert.True(rig.Puck.topBonusWaterTrail!.isPlaying);
    }
}
