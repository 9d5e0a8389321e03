using Brightward.Engine;
using Brightward.Game.Scene;
using Brightward.Game.Telemetry;
using Brightward.Game.Tests.Turn;

namespace Brightward.Game.Tests.Telemetry;

/// <summary>
/// The per-turn timing record of the real play scene, headless (frames are shown when they run, at the loop's
/// real time; input is stamped with the frame that reads it), so every time is a whole number of frames.
/// </summary>
public class TurnTimingRecorderTests
{
    const double Frame = PlayRig.Dt;

    static (PlayRig rig, TurnTimingRecorder recorder) Rig(int rounds = 3)
    {
        var rig = new PlayRig(numRounds: rounds);
        rig.T.Loop.Screen.targetFrameRate = 32; // the rig's frames are 1/32 s: that is the nominal interval here
        var recorder = TurnTimingRecorder.AddTo(rig.T.Scene, new TurnTimingStore());
        recorder.thresholds = recorder.thresholds with { maxCollections = int.MaxValue }; // a test process collects when it likes
        return (rig, recorder);
    }

    [Fact]
    public void A_tapped_turn_records_its_stages_in_order_and_the_input_against_the_probe()
    {
        var (rig, recorder) = Rig();
        using var _ = rig;
        rig.PressStart();
        rig.TapTarget();
        rig.WaitForTurnEnd();
        rig.Step(2);

        var r = Assert.Single(recorder.Records);
        Assert.Equal("Phase1", r.mode);
        Assert.Equal("headless", r.clock);
        Assert.True(r.fixationShown < r.cuesShown && r.cuesShown < r.responseOpened && r.responseOpened < r.probeShown && r.probeShown <= r.input,
            $"{r.fixationShown} {r.cuesShown} {r.responseOpened} {r.probeShown} {r.input}");
        // Fixation to cues: the fixation point's time and the reaction delay (0.05 s and a little), each wait
        // ending on a frame.
        Assert.InRange(r.cuesShown!.Value - r.fixationShown!.Value, 0.5 + 0.05, 0.5 + 0.061 + 2 * Frame);
        // The tap target is shown 0.1 s after the response opens; the game's reaction time starts at the opening.
        Assert.InRange(r.probeShown!.Value - r.responseOpened!.Value, 0.1, 0.1 + Frame);
        Assert.Equal(r.input!.Value - r.probeShown!.Value, r.probeToInput!.Value, 6);
        Assert.InRange(r.reactionTime!.Value - (r.input.Value - r.responseOpened.Value), -Frame - 1e-6, Frame + 1e-6);
        Assert.Equal(Frame, r.refreshInterval!.Value, 6);
        Assert.Equal(0, r.refreshJitter!.Value, 6);
        Assert.Equal(0, r.framesDropped);
        Assert.True(r.valid, string.Join(", ", r.invalidBecause));
        Assert.False(r.autoAdvanced);

        var line = Assert.Single(TurnTimingStore.ReadLines());
        Assert.Contains("\"mode\":\"Phase1\"", line);
        Assert.Contains("\"valid\":true", line);
    }

    [Fact]
    public void A_turn_that_ran_out_has_no_input_and_one_with_a_stalled_frame_is_not_valid()
    {
        var (rig, recorder) = Rig();
        using var _ = rig;
        rig.PressStart();
        rig.StepUntil(() => rig.TargetLive);
        rig.Step(3);
        rig.T.Step(1, 0.2f); // a frame that took 0.2 s: several frame slots missed
        rig.WaitForTurnEnd();
        rig.Step(2);

        var r = Assert.Single(recorder.Records);
        Assert.True(r.autoAdvanced);
        Assert.Null(r.input);
        Assert.Null(r.probeToInput);
        Assert.NotNull(r.probeShown);
        Assert.InRange(r.framesDropped, 5, 6); // 0.2 s is 6.4 frames of 1/32 s: 5 slots missed
        Assert.False(r.valid);
        Assert.Contains(r.invalidBecause, why => why.Contains("frames dropped"));
    }

    [Fact]
    public void Every_turn_of_a_phase_has_a_record()
    {
        var (rig, recorder) = Rig(rounds: 3);
        using var _ = rig;
        rig.PressStart();
        for (int i = 0; i < 3; i++)
        {
            rig.TapTarget();
            rig.WaitForTurnEnd();
        }
        rig.Step(2);
        Assert.Equal(new[] { 1, 2, 3 }, recorder.Records.Select(r => r.turn));
        Assert.All(recorder.Records, r => Assert.NotNull(r.probeToInput));
        Assert.Equal(3, TurnTimingStore.ReadLines().Count);
    }

    [Fact]
    public void Watching_a_turn_allocates_nothing_in_a_steady_frame()
    {
        var (rig, recorder) = Rig();
        using var _ = rig;
        rig.PressStart();
        rig.StepUntil(() => rig.TargetLive);
        rig.Step(2);
        var probe = new AllocationProbe();
        rig.T.Loop.AllocationProbe = probe;
        rig.Step(20);
        rig.T.Loop.AllocationProbe = null;
        Assert.DoesNotContain(probe.ByHandler.Keys, k => k.type == typeof(TurnTimingRecorder));
    }
}

/// <summary>Sending a record to the study's local backend: with the signed-in participant's token, or not at all.</summary>
public class TurnTimingSenderTests
{
    sealed class CapturingHttp : IHttp
    {
        public readonly List<HttpRequest> sent = new();
        public HttpOperation Send(HttpRequest request) { sent.Add(request); return new HttpOperation(); }
    }

    [Fact]
    public void A_record_goes_to_the_timing_endpoint_with_the_participants_token_and_nothing_goes_without_one()
    {
        Platform.UseHeadless();
        var http = new CapturingHttp();
        Platform.http = http;
        Platform.setting = key => key == "Study:EventBaseUrl" ? "http://127.0.0.1:5080" : null;
        var record = new TurnTimingRecord { mode = "Phase2", turn = 4, probeToInput = 0.3 };
        try
        {
            GameProcess.Reset();
            Assert.Null(TurnTimingSender.Send(record));
            Assert.Empty(http.sent);

            Brightward.Game.Accounts.LoginFlowManager.loginSuccessful = true;
            Brightward.Game.Accounts.LoginFlowManager.jsonIdToken = "id-token";
            Assert.NotNull(TurnTimingSender.Send(record));
            var r = Assert.Single(http.sent);
            Assert.Equal("POST", r.method);
            Assert.Equal("http://127.0.0.1:5080/timing", r.url);
            Assert.Equal("Bearer id-token", r.headers["authorization"]);
            Assert.Contains("\"turn\":4", System.Text.Encoding.UTF8.GetString(r.body!));
        }
        finally
        {
            GameProcess.Reset();
            Platform.UseHeadless();
        }
    }
}

public class TurnTimingAfterARunOutTurnTests
{
    [Fact]
    public void The_response_of_a_turn_after_one_that_ran_out_opens_when_its_timer_restarts()
    {
        using var rig = new PlayRig(numRounds: 3);
        rig.T.Loop.Screen.targetFrameRate = 32;
        var recorder = TurnTimingRecorder.AddTo(rig.T.Scene, new TurnTimingStore());
        rig.PressStart();
        rig.WaitForTurnEnd(); // ran out: the game's reaction timer keeps running into the next turn
        rig.TapTarget();
        rig.WaitForTurnEnd();
        rig.Step(2);
        Assert.Equal(2, recorder.Records.Count);
        Assert.All(recorder.Records, r => Assert.True(r.cuesShown < r.responseOpened && r.responseOpened < r.probeShown,
            $"turn {r.turn}: cues {r.cuesShown}, opened {r.responseOpened}, probe {r.probeShown}"));
    }
}
