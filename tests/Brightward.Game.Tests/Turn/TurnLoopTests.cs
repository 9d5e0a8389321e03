/*
 * Plays the turn loop of the tap phase in the scene that PlayRig builds and checks which face each
 * turn opens at, which turns count, and when the phase ends. Full runs press start, wait for the
 * live target, tap it and wait for the end of the turn, while the rig gathers the events. An
 * answered turn reports false in turnEnds and an auto-advanced one true, but the turn that
 * completes the phase raises the game end instead. Other tests set GameManager's counters or timer
 * by hand and call it directly or raise an event.
 */
using System.Numerics;
using Brightward.Game.Events;
using Brightward.Game.Sessions;

namespace Brightward.Game.Tests.Turn;

public class TurnLoopTests
{
    /// <summary>Plays turns by tapping, noting at each response where it opened.</summary>
    static List<bool> PlayPhaseByTaps(PlayRig rig)
    {
        var atHappy = new List<bool>();
        rig.PressStart();
        // The last turn shows up only in gameEnds, so that count is what stops the loop.
        while (rig.gameEnds == 0)
        {
            rig.StepUntil(() => rig.TargetLive);
            var target = rig.Refs.tapTarget.transform.position;
            bool happy = target == rig.Gm.smileyFace!.position;
            bool angry = target == rig.Gm.angryFace!.position;
            // Exclusive or also fails if both faces stand at the same point, where the side could
            // not be told.
            Assert.True(happy ^ angry, "the response opens at exactly one of the faces");
            Assert.Equal(happy, rig.Gm.isHappy);
            atHappy.Add(happy);
            // The target is already live here, so TapTarget's own wait ends at once.
            rig.TapTarget();
            rig.WaitForTurnEnd();
        }
        return atHappy;
    }

    /// <summary>
    /// Half the rounds, rounded down, go to the happy face and the rest to the angry one, so 7
    /// rounds split into 3 and 4. Two seeds for each length show that the split does not hang on
    /// the order drawn.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 5, 1)]
    [InlineData(10, 5, 5, 2)]
    [InlineData(7, 3, 4, 3)]
    [InlineData(7, 3, 4, 4)]
    public void Placebo_phase_opens_at_each_face_by_exact_split(int numRounds, int happy, int angry, int seed)
    {
        using var rig = new PlayRig(numRounds, ExperimentMode.PlaceboGroup, seed);

        var atHappy = PlayPhaseByTaps(rig);

        Assert.Equal(numRounds, atHappy.Count);
        Assert.Equal(happy, atHappy.Count(h => h));
        Assert.Equal(angry, atHappy.Count(h => !h));
    }

    [Theory]
    [InlineData(6, 2, 5)]
    [InlineData(7, 3, 6)]
    public void Replayed_placebo_turns_give_their_probe_back_so_counted_turns_stay_balanced(int numRounds, int missed, int seed)
    {
        using var rig = new PlayRig(numRounds, ExperimentMode.PlaceboGroup, seed);
        rig.PressStart();
        var counted = new List<bool>();
        int misses = 0;
        while (rig.gameEnds == 0)
        {
            rig.StepUntil(() => rig.TargetLive);
            bool happy = rig.Gm.isHappy;
            // The first turns are left unanswered and the later ones tapped, so the replays are
            // all over before counting starts.
            if (misses < missed)
            {
                misses++;
                rig.StepUntil(() => rig.turnEnds.Count > 0 && rig.turnEnds[^1], maxFrames: 4000); // window runs out
                // Emptying the list keeps the true of this miss from satisfying the next miss's
                // wait at once.
                rig.turnEnds.Clear();
                continue;
            }
            counted.Add(happy);
            rig.TapTarget();
            rig.WaitForTurnEnd();
        }
        Assert.Equal(numRounds, counted.Count);
        Assert.Equal(numRounds / 2, counted.Count(h => h));
        Assert.Equal(numRounds - numRounds / 2, counted.Count(h => !h));
        // Each miss drew a probe, so both counters can end at exactly zero only if every missed
        // probe was put back.
        Assert.True(rig.Gm.numHappyRemaining == 0 && rig.Gm.numSadRemaining == 0);
    }

    [Fact]
    public void A_resumed_placebo_phase_draws_only_the_probes_of_the_turns_left()
    {
        using var rig = new PlayRig(10, ExperimentMode.PlaceboGroup);
        // Four of ten turns are already played, and the six left split into 3 and 3.
        rig.Gm.ChangeGameMode(GameMode.Phase1, 4);
        Assert.Equal(3, rig.Gm.numHappyRemaining);
        Assert.Equal(3, rig.Gm.numSadRemaining);
    }

    [Theory]
    [InlineData(ExperimentMode.ExperimentalGroup)]
    [InlineData(ExperimentMode.GameOnly)]
    public void Training_and_game_only_arms_open_at_the_happy_face_every_turn(ExperimentMode arm)
    {
        using var rig = new PlayRig(4, arm);

        var atHappy = PlayPhaseByTaps(rig);

        Assert.Equal(new[] { true, true, true, true }, atHappy);
    }

    [Fact]
    public void Auto_advanced_turn_is_replayed_neither_counted_nor_stored()
    {
        using var rig = new PlayRig(2);
        rig.PressStart();

        // First turn: no response until the window runs out.
        rig.StepUntil(() => rig.TargetLive);
        rig.WaitForTurnEnd();
        Assert.Equal(new[] { true }, rig.turnEnds);
        Assert.Equal(0, rig.Gm.roundsPlayed);
        Assert.Equal(0, SaveData.LoadTurnsInSession());
        // The replay waits for its own start, so no target may be live in the frame the missed
        // turn ends.
        Assert.False(rig.TargetLive);

        // Two answered turns finish the phase: the last one ends the game instead of the turn.
        rig.TapTarget();
        rig.WaitForTurnEnd();
        rig.TapTarget();
        rig.WaitForTurnEnd();

        // Three turns were run: the missed one gives true, the first answered one false, and the
        // second answered one only the game end.
        Assert.Equal(new[] { true, false }, rig.turnEnds);
        Assert.Equal(1, rig.gameEnds);
        Assert.Equal(2, rig.Gm.roundsPlayed);
        Assert.Equal(2, SaveData.LoadTurnsInSession());
        Assert.Equal(0, SaveData.LoadNumSessionsThisWeek()); // the tap phase never completes a session
    }

    [Fact]
    public void No_turn_starts_after_the_phase_has_ended()
    {
        using var rig = new PlayRig(1);
        rig.PressStart();
        rig.TapTarget();
        rig.WaitForTurnEnd();

        // 200 frames are 6.25 s, far beyond the rig's 0.1 s delay between rounds, so a further
        // turn would have had time to open.
        rig.Step(200);

        Assert.Empty(rig.turnEnds);
        Assert.Equal(1, rig.gameEnds);
        Assert.False(rig.TargetLive);
    }

    [Fact]
    public void Reaction_time_runs_from_the_open_window_which_precedes_the_target_by_a_tenth()
    {
        using var rig = new PlayRig(3);
        var times = new List<float>();
        var listener = rig.T.Add<GameTestLoop.Host>("rt");
        RecordReactionTimeEvent.Instance.Subscribe(listener, times.Add);
        rig.PressStart();

        rig.StepUntil(() => rig.Gm.testingReactions);
        int frames = 0;
        // Counts the frames between the opening of the response window and the live target. A
        // tenth of a second is 3.2 frames of 1/32 s, so the target comes on the fourth, at 0.125
        // s.
        while (!rig.TargetLive) { rig.Step(); frames++; }
        rig.Step(16); // half a second after the target appeared
        rig.Press(rig.Refs.tapTarget.transform.position);

        // The extra frame is the one Press steps to deliver the touch. With 4 frames of lead the
        // sum is 21 / 32, about 0.656 s.
        float expected = (frames + 16 + 1) * PlayRig.Dt;
        Assert.InRange(frames * PlayRig.Dt, 0.1f - 1e-4f, 0.1f + PlayRig.Dt + 1e-4f);
        Assert.Single(times);
        // The recorded time may be one frame short of the sum, depending on whether the timer
        // advances before or after the touch is handled in a frame.
        Assert.InRange(times[0], expected - PlayRig.Dt - 1e-4f, expected + 1e-4f);
        Assert.False(rig.Gm.testingReactions);
    }

    [Fact]
    public void Reaction_timer_stands_still_while_time_is_stopped()
    {
        using var rig = new PlayRig(3);
        rig.PressStart();
        rig.StepUntil(() => rig.TargetLive);
        float before = rig.Gm.reactionTimer;

        Brightward.Engine.GameTime.timeScale = 0;
        rig.Step(30);
        float during = rig.Gm.reactionTimer;
        // Time must run again before the last two frames, or the timer could not be seen to go on.
        // The time scale is static, so it is also put back before the assertions can fail.
        Brightward.Engine.GameTime.timeScale = 1;
        rig.Step(2);

        Assert.Equal(before, during);
        Assert.True(rig.Gm.reactionTimer > during);
    }

    [Theory]
    // Two turns were already played: the counters hold the probes of the turns left.
    [InlineData(5, 1, 2)]
    [InlineData(10, 4, 4)]
    [InlineData(7, 2, 3)]
    [InlineData(1, 0, 0)]
    public void Mode_change_resets_the_probe_counters(int numRounds, int happy, int angry)
    {
        using var rig = new PlayRig(numRounds);
        // Spoils the counter first, so that a nonzero expected value can come only from the reset.
        rig.Gm.numHappyRemaining = 0;

        // The second argument is the number of turns already played. Of 5 rounds 3 are left, split
        // 1 and 2; with 1 round the remainder would be negative, and both counters stay at 0.
        GameModeChangedEvent.Instance.Raise(GameMode.Phase1, 2);

        Assert.Equal((happy, angry), (rig.Gm.numHappyRemaining, rig.Gm.numSadRemaining));
        Assert.Equal(2, rig.Gm.roundsPlayed);
    }

    /// <summary>
    /// A side with nothing left is not drawn while the other still has probes. With both at zero
    /// the draw is angry and its counter goes to -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, 0, -1)]
    [InlineData(0, 3, false, 0, 2)]
    [InlineData(2, 0, true, 1, 0)]
    public void Placebo_draw_from_an_exhausted_side_takes_the_other(int h, int s, bool happy, int hAfter, int sAfter)
    {
        using var rig = new PlayRig(2);
        rig.Gm.numHappyRemaining = h;
        rig.Gm.numSadRemaining = s;

        Assert.Equal(happy, rig.Gm.GetRandomPlaceboFace());
        Assert.Equal((hAfter, sAfter), (rig.Gm.numHappyRemaining, rig.Gm.numSadRemaining));
    }

    [Fact]
    public void Placebo_draw_follows_the_remaining_share()
    {
        using var rig = new PlayRig(2);
        int happy = 0;
        // Each draw takes one from a counter, so both are set back to 1 and 9 on every pass to
        // keep the odds the same.
        for (int i = 0; i < 2000; i++)
        {
            (rig.Gm.numHappyRemaining, rig.Gm.numSadRemaining) = (1, 9);
            if (rig.Gm.GetRandomPlaceboFace()) happy++;
        }

        // One in ten of 2000 is 200, and the band allows 60 either way; an even draw would give
        // about 1000.
        Assert.InRange(happy, 140, 260); // one in ten, not one in two
    }

    [Fact]
    public void Tap_phase_difficulty_follows_the_trail_not_the_caller()
    {
        using var rig = new PlayRig(3);
        var level = rig.Refs.levelUpController!;
        level.difficulty = 2;
        rig.Gm.reactionTimer = 10f; // slow
        rig.Refs.medallions.coinsCollected = 0;
        rig.Refs.medallions.numMedallionsThisTurn = 6;

        // The argument claims a success, yet 0 of 6 medallions were collected and 10 s is slow.
        // The level drops from 2 to 1 only if the trail decides and the argument is ignored.
        rig.Gm.EndRound(shotThroughGap: true, didAutoAdvance: false); // failed and slow: down one

        Assert.Equal(1, level.difficulty);
    }
}
