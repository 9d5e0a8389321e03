/*
 * Checks the colour of the sky and the opacity of clouds, stars and horizon glow as a phase
 * advances. BuildSky wires a controller to four layers, TurnStart plays one turn's fades to their
 * end, and Sky.Now takes a snapshot that is compared with SkyAt's own calculation. Progress is 1.2
 * times the turns played divided by the turns in the phase; the tap phase blends from Day to Night
 * with it and the second phase from Night to Day.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Shell;

namespace Brightward.Game.Tests.Shell;

public class BackgroundControllerTests
{
    /// <summary>
    /// Hue, saturation and value, each from 0 to 1, not red, green and blue.
    /// </summary>
    static readonly Vector3 Day = new(0.55f, 0.4f, 1f), Night = new(0.67f, 0.6f, 0.4f);

    /// <summary>Marks no fade has reached a layer yet.</summary>
    static readonly Color Untouched = new(0.123f, 0.456f, 0.789f, 0.321f);

    sealed class Sky
    {
        public BackgroundController controller = null!;
        public SpriteRenderer background = null!, clouds = null!, stars = null!, glow = null!;
        public (Color sky, float clouds, float stars, float glow) Now => (background.color, clouds.color.a, stars.color.a, glow.color.a);
    }

    static Sky BuildSky(ShellRig rig)
    {
        // Stays inactive until the layers and both colours are assigned, so that the controller's
        // start-up finds them in place.
        var o = rig.T.Object("Scenery", active: false);
        SpriteRenderer Layer(string name)
        {
            var sr = rig.T.Object(name, o).AddComponent<SpriteRenderer>();
            sr.color = Untouched;
            return sr;
        }
        var sky = new Sky { background = Layer("Sky"), clouds = Layer("Clouds"), stars = Layer("Stars"), glow = Layer("Glow") };
        var c = sky.controller = o.AddComponent<BackgroundController>();
        (c.background, c.clouds, c.stars, c.sunHorizon) =
            (sky.background.sceneObject, sky.clouds.sceneObject, sky.stars.sceneObject, sky.glow.sceneObject);
        (c.dayHSV, c.nightHSV) = (Day, Night);
        o.SetActive(true);
        rig.T.Step();
        return sky;
    }

    /// <summary>A turn starts with <paramref name="r"/> turns played; the fades (one second) run to their end.</summary>
    static void TurnStart(ShellRig rig, int r)
    {
        // Must be set before the event is raised, because the event does not carry the turn number
        // and the controller takes it from the game.
        rig.Game.roundsPlayed = r;
        NewTurnStartedEvent.Instance.Raise(1f);
        rig.T.Step(70);
    }

    /// <summary>
    /// Blends in HSV and converts afterwards; blending the RGB colours would give other values.
    /// Halfway from Day to Night is hue 0.61, saturation 0.5 and value 0.7.
    /// </summary>
    static Color SkyAt(float c, Vector3 from, Vector3 to)
    {
        var hsv = from + c * (to - from);
        return Color.FromHsv(hsv.X, hsv.Y, hsv.Z);
    }

    static void AssertColour(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 4);
        Assert.Equal(expected.g, actual.g, 4);
        Assert.Equal(expected.b, actual.b, 4);
        Assert.Equal(expected.a, actual.a, 4);
    }

    /// <summary>
    /// The sky changes at the start and at n/6, n/3, 2n/3 and 5n/6, rounded down: for 10 turns
    /// 1.67, 3.33, 6.67 and 8.33 give 1, 3, 6 and 8. The halfway turn is not among them.
    /// </summary>
    [Theory]
    [InlineData(12, new[] { 0, 2, 4, 8, 10 })]
    [InlineData(10, new[] { 0, 1, 3, 6, 8 })]
    public void In_the_tap_phase_the_sky_turns_towards_night_at_the_start_and_the_quarter_points(int n, int[] fadePoints)
    {
        using var rig = new ShellRig(GameMode.Phase1, numRounds: n);
        var sky = BuildSky(rig);
        int twoThirds = 2 * n / 3;
        var starsAt = new List<int>();

        for (int r = 0; r < n; r++)
        {
            var before = sky.Now;
            TurnStart(rig, r);
            var after = sky.Now;
            bool faded = fadePoints.Contains(r);
            // Turn 0 counts as a change too, because the layers still hold the Untouched colour
            // before it.
            Assert.True(faded == (after.sky != before.sky), $"turn {r}: sky changed {after.sky != before.sky}");
            if (after.stars != before.stars) starsAt.Add(r);
            if (!faded) continue;

            // With 12 turns the factor 1.2 brings the blend to exactly 1 at turn 10, the last
            // change; with 10 turns it ends at 0.96, at turn 8.
            float c = 1.2f * r / n;
            AssertColour(SkyAt(c, Day, Night), after.sky);
            Assert.Equal(1f - c, after.clouds, 4);
            Assert.Equal(r == 0 ? 0.5f : 0f, after.glow, 4);
        }
        // The stars leave the Untouched value at turn 0 and next move at two thirds, to 0.8 for 12
        // turns. The change at 5n/6 leaves them there.
        Assert.Equal([0, twoThirds], starsAt);
        Assert.Equal(1.2f * twoThirds / n, sky.Now.stars, 4);
    }

    [Fact]
    public void A_second_phase_resumed_at_turn_9_of_12_shows_its_sky_at_once_and_then_keeps_to_the_quarter_points()
    {
        using var rig = new ShellRig(GameMode.Phase1, numRounds: 12);
        var sky = BuildSky(rig);

        // The turn loop handles the change first: mode and turns are in place when the sky reads them.
        GameModeChangedEvent.Instance.Raise(GameMode.Phase2, 9);
        rig.T.Step(70);
        // Turn 9 is no change point, yet a resumed phase shows its state at once: 1.2 * 9 / 12 =
        // 0.9. Clouds follow the blend here and stars its remainder, the reverse of the tap phase.
        AssertColour(SkyAt(0.9f, Night, Day), sky.Now.sky);
        Assert.Equal(0.9f, sky.Now.clouds, 4);
        Assert.Equal(0.1f, sky.Now.stars, 4);
        Assert.Equal(0.5f, sky.Now.glow, 4);

        var resumed = sky.Now;
        TurnStart(rig, 9);
        Assert.Equal(resumed, sky.Now);

        // Turn 10 is the 5n/6 point, where the blend reaches 1 and stars and glow go out; the
        // clouds keep the 0.9 they got on resuming.
        TurnStart(rig, 10);
        AssertColour(SkyAt(1f, Night, Day), sky.Now.sky);
        Assert.Equal(0f, sky.Now.stars, 4);
        Assert.Equal(0f, sky.Now.glow, 4);
        Assert.Equal(0.9f, sky.Now.clouds, 4);
    }

    [Fact]
    public void A_turn_started_while_a_resumed_phases_first_fades_run_leaves_them_to_finish()
    {
        // Resumed at turn 10 of 12 (five sixths) of the tap phase: the first fade brings the stars in (R > 2N/3).
        using var rig = new ShellRig(GameMode.Phase1, numRounds: 12);
        rig.Game.roundsPlayed = 10;
        var sky = BuildSky(rig);
        GameModeChangedEvent.Instance.Raise(GameMode.Phase1, 10);
        rig.T.Step(10);
        Assert.InRange(sky.stars.color.a, 0.01f, 0.9f); // under way

        // The participant presses Start at once: the turn at five sixths changes the sky, not the stars.
        NewTurnStartedEvent.Instance.Raise(1f);
        rig.T.Step(70);

        // The turn at 5n/6 starts no star fade of its own, so if it stopped the running one the
        // stars would stay at a partial value instead of reaching 1.
        Assert.Equal(1.2f * 10 / 12, sky.stars.color.a, 4);
        AssertColour(SkyAt(1.2f * 10 / 12, Day, Night), sky.background.color);
    }
}
