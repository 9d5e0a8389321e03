/*
 * Drives the progress bar only through events and reads back its fill, colours and sparkle.
 * GameModeChangedEvent sets the number of turns played and recolours the markers, TurnEndedEvent
 * adds a turn unless it was auto-advanced, and GameEndedEvent brings in the last one. The fill is
 * the turns played divided by the rounds of the rig's game manager, so each rig picks a round
 * count that gives simple fractions. Build makes the bar, and At puts it at a known turn with its
 * earlier effects wiped.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Progression;
using Brightward.Game.Sessions;

namespace Brightward.Game.Tests.Progression;

public class ProgressViewTests
{
    /// <summary>
    /// This colour is in neither palette, so finding it on the bar later proves that no colour was
    /// set.
    /// </summary>
    static readonly Color Unchanged = new(0.1f, 0.2f, 0.3f, 1f);

    sealed class Bar
    {
        public ProgressViewController view = null!;
        public Image fill = null!, phase1 = null!, phase2 = null!, first = null!, second = null!;
        public ParticleEffect sparkle = null!;
    }

    static Bar Build(ProgressionRig rig)
    {
        var canvas = rig.T.Object("canvas");
        canvas.AddComponent<Canvas>();
        // The object stays inactive until the view has its references, so its startup code doesn't
        // run with empty fields.
        var o = rig.T.Object("progress", canvas, active: false);
        var bar = new Bar { view = o.AddComponent<ProgressViewController>() };
        var track = rig.T.Object("track", o);
        var trackRect = track.AddComponent<UIRect>();
        trackRect.sizeDelta = new Vector2(300, 20);
        trackRect.anchoredPosition = new Vector2(10, 400);
        bar.fill = Child<Image>(rig, track, "fill");
        bar.fill.GetComponent<UIRect>()!.Fill();
        bar.fill.fillAmount = 0;
        bar.first = Child<Image>(rig, track, "first");
        bar.second = Child<Image>(rig, track, "second");
        bar.phase1 = Child<Image>(rig, o, "phase1");
        bar.phase2 = Child<Image>(rig, o, "phase2");
        bar.sparkle = Child<ParticleEffect>(rig, track, "sparkle");
        var sparkleRect = bar.sparkle.GetComponent<UIRect>()!;
        // Anchored to the left end of the track at half height, so its position can be compared
        // with the track's own rectangle.
        sparkleRect.anchorMin = sparkleRect.anchorMax = new Vector2(0, 0.5f);
        sparkleRect.sizeDelta = new Vector2(10, 10);
        bar.view.progressMeter = bar.fill;
        bar.view.firstDotMarker = bar.first;
        bar.view.secondDotMarker = bar.second;
        bar.view.phase1Marker = bar.phase1;
        bar.view.phase2Marker = bar.phase2;
        bar.view.progressParticles = bar.sparkle;
        // All six colours differ, so a match tells both the phase and the entry that was used.
        bar.view.phase1Colors = new[] { Color.FromHex("#110000"), Color.FromHex("#220000"), Color.FromHex("#330000") };
        bar.view.phase2Colors = new[] { Color.FromHex("#000011"), Color.FromHex("#000022"), Color.FromHex("#000033") };
        o.SetActive(true);
        rig.Step();
        return bar;

        static T Child<T>(ProgressionRig rig, SceneObject parent, string name) where T : Component, new()
        {
            var c = rig.T.Object(name, parent);
            c.AddComponent<UIRect>();
            return c.AddComponent<T>();
        }
    }

    /// <summary>Puts the bar at <paramref name="turns"/> of the phase, then clears the sparkle and the colour.</summary>
    static void At(Bar bar, int turns)
    {
        GameModeChangedEvent.Instance.Raise(GameMode.Phase1, turns);
        // Setting the turns may itself start the sparkle; clearing it makes isPlaying speak for
        // the next turn alone.
        bar.sparkle.Stop(clear: true);
        bar.fill.color = Unchanged;
    }

    [Theory]
    [InlineData(3, 1, true)]     // 3/12 to 4/12 crosses the first third
    [InlineData(1, 0, true)]     // 1/12 to 2/12 reaches the first sixth exactly
    [InlineData(2, 0, false)]    // 2/12 to 3/12: still the first third, no sixth reached
    [InlineData(4, -1, false)]   // 4/12 to 5/12: past the third already, no sixth reached
    [InlineData(7, 2, true)]     // 7/12 to 8/12 crosses the second third
    public void A_counted_turn_fills_a_twelfth_colours_by_thirds_and_sparkles_at_thirds_and_sixths(int before, int entry, bool fires)
    {
        // With 12 rounds a third is 4 turns and a sixth is 2, so each row lands exactly on or
        // beside a boundary.
        var rig = new ProgressionRig(numRounds: 12);
        var bar = Build(rig);
        At(bar, before);

        TurnEndedEvent.Instance.Raise(false);

        Assert.Equal((before + 1) / 12f, bar.fill.fillAmount);
        // An entry of -1 stands for a turn that leaves the colour alone, as when 4/12 becomes
        // 5/12.
        Assert.Equal(entry < 0 ? Unchanged : bar.view.phase1Colors[entry], bar.fill.color);
        Assert.Equal(fires, bar.sparkle.isPlaying);
    }

    [Fact]
    public void The_sparkle_goes_to_the_end_of_the_fill()
    {
        var rig = new ProgressionRig(numRounds: 12);
        var bar = Build(rig);
        At(bar, 3);

        TurnEndedEvent.Instance.Raise(false);

        var track = bar.fill.sceneObject.parent!.GetComponent<UIRect>()!.rect;
        // The track is 300 wide, so after the fourth turn of 12 the sparkle is centred 100 from
        // its left edge.
        Assert.Equal(track.xMin + 4 / 12f * track.width, bar.sparkle.GetComponent<UIRect>()!.rect.center.X, 3);
    }

    [Fact]
    public void An_auto_advanced_turn_leaves_the_bar_and_the_last_turn_arrives_through_the_end_of_the_game()
    {
        var rig = new ProgressionRig(numRounds: 12);
        var bar = Build(rig);
        At(bar, 11);

        // True marks the turn as auto-advanced, which must not count; otherwise the bar would be
        // full before the game ends.
        TurnEndedEvent.Instance.Raise(true);
        Assert.Equal(11 / 12f, bar.fill.fillAmount);
        GameEndedEvent.Instance.Raise();
        Assert.Equal(1f, bar.fill.fillAmount);
    }

    [Fact]
    public void A_resumed_session_starts_part_filled_in_the_first_colour()
    {
        var rig = new ProgressionRig(numRounds: 20);
        var bar = Build(rig);

        GameModeChangedEvent.Instance.Raise(GameMode.Phase1, 5);

        // 5 of 20 turns fill a quarter, which is below the first third and so takes palette entry
        // 0.
        Assert.Equal(0.25f, bar.fill.fillAmount);
        Assert.Equal(bar.view.phase1Colors[0], bar.fill.color);
        Assert.Equal(5, bar.view.turnsPlayed);
    }

    [Theory]
    [InlineData(ExperimentMode.GameOnly, GameMode.Phase2, "invisible", "invisible")]
    [InlineData(ExperimentMode.ExperimentalGroup, GameMode.Phase1, "shown", "dimmed")]
    [InlineData(ExperimentMode.PlaceboGroup, GameMode.Phase2, "dimmed", "shown")]
    [InlineData(ExperimentMode.ExperimentalGroup, GameMode.Ricochet, "dimmed", "shown")]
    public void Phase_markers_and_marks_follow_the_arm_and_the_mode(ExperimentMode arm, GameMode mode, string phase1, string phase2)
    {
        // Invisible has zero alpha, shown is plain white and dimmed is a half-transparent grey.
        // Game-only play hides both markers; in the other arms the current phase is shown and the
        // other one dimmed.
        var looks = new Dictionary<string, Color>
        {
            ["invisible"] = new(0, 0, 0, 0), ["shown"] = new(1, 1, 1, 1), ["dimmed"] = new(0.5f, 0.5f, 0.5f, 0.6f),
        };
        // The rig starts a new process: the arm is set in it.
        var rig = new ProgressionRig(numRounds: 12);
        // The arm is static, so a value set before the rig was built would be lost.
        HomeScreenController.experimentMode = arm;
        var bar = Build(rig);

        GameModeChangedEvent.Instance.Raise(mode, 0);

        Assert.Equal(looks[phase1], bar.phase1.color);
        Assert.Equal(looks[phase2], bar.phase2.color);
        // Ricochet shares the second palette with the puck phase.
        var palette = mode == GameMode.Phase1 ? bar.view.phase1Colors : bar.view.phase2Colors;
        // The marks take entries 1 and 2, the colours the bar itself changes to at the first and
        // second third.
        Assert.Equal(palette[1], bar.first.color);
        Assert.Equal(palette[2], bar.second.color);
    }
}
