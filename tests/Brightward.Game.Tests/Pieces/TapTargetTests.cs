/*
 * Covers the tap target from the moment it is placed to the end of its turn, and the Throb pulse
 * of the buttons. Bench runs a lone target: SetPosition starts the bonus countdown, TargetTapped
 * answers whether a point hits, and a live hit pays through ScoreEvent. PlayRig runs the whole
 * turn loop where the order of events matters, such as the response opening, the tap and the wait
 * before the turn ends. The reaction threshold is static, so each Bench sets its own.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Pieces;
using Brightward.Game.Scene;
using Brightward.Game.Tests.Turn;
using Brightward.Game.Turn;

namespace Brightward.Game.Tests.Pieces;

public class TapTargetTests
{
    const float Frame = 1f / 64f; // exact in binary, so the countdown lands on the times below

    sealed class Bench
    {
        public readonly GameTestLoop t = new();
        public readonly TapTargetController target;
        public readonly List<(int score, bool bonus)> scores = new();

        public Bench(float threshold = 1f, int bonus = 3)
        {
            target = t.Add<TapTargetController>("target");
            target.reactionBonus = bonus;
            target.tapRadius = 0.5f;
            target.medallionCollectionTime = 1f;
            ReactionTimeTracker.reactionTimeThreshold = threshold;
            // Only the points and the bonus flag are kept; the position and the wall-hit flag are
            // dropped.
            ScoreEvent.Instance.Subscribe(target, (s, _, b, _) => scores.Add((s, b)));
            t.Step(1, Frame);
        }

        public void Step(int frames) => t.Step(frames, Frame);
    }

    [Theory]
    [InlineData(26, 3)] // 0.41 s: full bonus before T/2
    [InlineData(48, 2)] // 0.75 s: f = 2/3
    [InlineData(58, 2)] // 0.91 s: f = 0.46, 1.375 rounded up
    [InlineData(70, 1)] // 1.09 s: f = 0.21, rounded up
    [InlineData(83, 0)] // 1.30 s: past 5T/4
    public void Speed_bonus_counts_down_from_the_threshold(int frames, int expected)
    {
        // With T = 1 and a bonus of 3, the rows fit a straight fall from T/2 to 5T/4, rounded up.
        // At 48 frames t = 0.75, f = (1.25 - 0.75) / 0.75 = 2/3, and 3f gives 2 points.
        var b = new Bench();
        b.target.SetPosition(new Vector3(1, 1, 0));
        b.Step(frames);

        Assert.Equal(expected, b.target.speedBonusPoints);
        Assert.True(b.target.TargetTapped(new Vector3(1, 1, 0)));
        Assert.Equal(new[] { (expected, true) }, b.scores);
    }

    [Fact]
    public void Countdown_stops_at_one_and_a_half_thresholds_leaving_zero()
    {
        // One and a half thresholds are 0.75 s, or 48 frames, so 47 frames leave the countdown
        // running and 49 find it stopped. The bonus has already reached 0 at 5T/4 = 0.625 s.
        var b = new Bench(threshold: 0.5f);
        b.target.SetPosition(Vector3.Zero);
        b.Step(47); // 0.73 s
        Assert.True(b.target.bonusCountdown!.IsRunning);
        b.Step(2); // past 0.75 s
        Assert.False(b.target.bonusCountdown!.IsRunning);
        Assert.Equal(0, b.target.speedBonusPoints);
    }

    [Fact]
    public void A_tap_exactly_at_the_radius_misses()
    {
        var b = new Bench();
        b.target.SetPosition(Vector3.Zero);

        // The radius is 0.5 and the comparison is strict. A miss must leave the target
        // interactable, or the hit that follows could not count.
        Assert.False(b.target.TargetTapped(new Vector3(0.5f, 0, 0)));
        Assert.True(b.target.interactable);
        Assert.True(b.target.TargetTapped(new Vector3(0.49f, 0, 0)));
    }

    [Fact]
    public void Second_tap_is_on_the_target_but_pays_and_times_nothing_more()
    {
        var b = new Bench();
        var touches = new List<Vector2>();
        PuckTouchedEvent.Instance.Subscribe(b.t.Add<GameTestLoop.Host>("l"), touches.Add);
        b.target.SetPosition(Vector3.Zero);

        Assert.True(b.target.TargetTapped(new Vector3(0.1f, 0, 0)));
        var firstTimer = b.target.collectionTimer;
        // Five frames are far less than the 1 s collection time, so the second tap falls while the
        // first is still being collected.
        b.Step(5);
        Assert.True(b.target.TargetTapped(new Vector3(0.1f, 0, 0)));

        // The same timer object shows that the second tap did not restart the wait, which would
        // have delayed the end of the turn.
        Assert.Same(firstTimer, b.target.collectionTimer);
        Assert.Single(touches);
        Assert.Single(b.scores);
        Assert.False(b.target.interactable);
    }

    [Fact]
    public void Turn_ends_exactly_the_collection_time_after_the_live_tap()
    {
        using var rig = new PlayRig(3);
        rig.PressStart();
        Assert.False(rig.Refs.tapTarget.spriteRenderer!.enabled); // nothing to tap before the response opens
        rig.StepUntil(() => rig.TargetLive);
        Assert.True(rig.Refs.tapTarget.spriteRenderer.enabled);
        rig.Press(rig.Refs.tapTarget.transform.position);
        int frames = 0;
        // Frames are counted from the tap itself, so the total holds the collection wait and
        // nothing from before it.
        while (rig.turnEnds.Count == 0) { rig.Step(); frames++; }
        Assert.False(rig.Refs.tapTarget.spriteRenderer.enabled);

        // 1 s of collection time at 1/32 s a frame: the wait ends on the 32nd frame after the tap.
        Assert.Equal(32, frames);
        Assert.Equal(new[] { false }, rig.turnEnds);
    }

    [Fact]
    public void In_the_tap_phase_the_touch_event_reaches_the_target_and_only_while_it_is_in_play()
    {
        using var rig = new PlayRig(3);
        var target = rig.Refs.tapTarget;
        Assert.True(PuckTouchedEvent.Instance.IsSubscribed(target, target.ScoreReactionBonus));

        GameModeChangedEvent.Instance.Raise(GameMode.Phase2, 0);
        Assert.False(target.sceneObject.activeInHierarchy);
        Assert.False(PuckTouchedEvent.Instance.IsSubscribed(target, target.ScoreReactionBonus));

        GameModeChangedEvent.Instance.Raise(GameMode.Phase1, 0);
        // Exactly one subscription is expected after switching back; a second one would pay the
        // bonus twice for a single tap.
        Assert.Equal(1, PuckTouchedEvent.Instance.CountSubscriptions(target, target.ScoreReactionBonus));

        // A live tap in the tap phase: the target pays its bonus through the event it raised.
        rig.PressStart();
        rig.TapTarget();
        Assert.Contains(rig.scores, s => s.bonus);
    }

    [Fact]
    public void Throb_pulses_its_element_between_its_scales()
    {
        var t = new GameTestLoop();
        var o = t.Object("button");
        o.AddComponent<UIRect>();
        var throb = o.AddComponent<Throb>();
        var seen = new List<float>();

        // 140 frames at 1/32 s are about 4.4 s, sampled on every frame so that the peak isn't
        // skipped.
        for (int i = 0; i < 140; i++) { t.Step(1, 1f / 32); seen.Add(o.localScale.X); }

        // The pulse the scene's buttons have: built bare, the component takes the tuning's scales and times.
        float rest = Tuning.throbStart, peak = Tuning.throbEnd;
        Assert.InRange(seen.Max(), peak - 0.01f, peak);
        // The first 70 samples are left out because the pulse starts at rest, which would meet
        // this check without any shrinking.
        Assert.InRange(seen.Skip(70).Min(), rest, rest + 0.01f); // back at rest after a full swell and shrink
        Assert.All(seen, s => Assert.InRange(s, rest, peak));
    }
}
