using Brightward.Bench.EngineFrames;
using Brightward.Bench.Measure;
using Brightward.Engine;
using Brightward.Game;

namespace Brightward.Bench.Play;

/// <summary>
/// The frame cost and managed allocations of a whole phase of turns in the real play scene, headless, with
/// every piece of the scene running (turn loop, faces, fixation point, target or puck, trail, progression,
/// score feedback, results, study event capture), beside the same scene standing idle and the empty loop.
/// </summary>
public sealed class PlayTurnBench(GameMode mode) : Benchmark
{
    public const int Rounds = 20;
    const int IdleFrames = 600, MaxPhaseFrames = 60 * 60 * 8, FramesAfterEnd = 60;

    public override string Name => mode.ToString().ToLowerInvariant();
    public override string Summary => $"frame cost of {mode} turns with everything active (a phase of {Rounds} turns, headless)";

    public override Task<bool> RunAsync()
    {
        Heading();
        using (var probe = new PlayHarness(mode, numRounds: 3, seed: 1))
        {
            if (mode != GameMode.Phase1 && probe.Refs.gameManager.puck == null)
            {
                NotAvailable("the play scene makes no puck (GameManager.puck is not set), so no puck turn can be played.");
                return Task.FromResult(false);
            }
            // Warm-up: a short phase played through, so the measured one runs promoted code.
            probe.PressStart();
            PlayPhase(probe, null, null);
        }

        using var h = new PlayHarness(mode, Rounds, seed: 2);
        Func<long> aether = () => h.Loop.Physics.worldStepAllocatedBytes;
        FrameMeter.WarmUp(h.Step, minFrames: 300, minTime: TimeSpan.FromSeconds(0.3), maxFrames: 100_000);
        var idle = new FrameMeter(asideBytes: aether);
        idle.Begin();
        for (int i = 0; i < IdleFrames; i++) idle.Frame(h.Step);

        h.PressStart();
        var all = new FrameMeter(asideBytes: aether);
        var response = new FrameMeter(asideBytes: aether);
        all.Begin();
        int frames = PlayPhase(h, all, response);

        var empty = new GameLoop();
        empty.RegisterScene(0, s => BenchScene.Build(s, 0, 0, 0));
        empty.LoadSceneNow(0);
        FrameMeter.WarmUp(() => empty.Step(PlayHarness.Dt), 300, TimeSpan.FromSeconds(0.2), 100_000);
        var emptyMeter = new FrameMeter();
        emptyMeter.Begin();
        for (int i = 0; i < IdleFrames; i++) emptyMeter.Frame(() => empty.Step(PlayHarness.Dt));

        new Table(FrameMeter.Headers)
            .Row(all.Cells($"Every frame of the {mode} phase"))
            .Row(response.Cells(mode == GameMode.Phase1
                ? "… of which the response window is open (target shown, tapped, trail followed)"
                : "… of which the response window is open (puck placed, grabbed, flicked, in flight)"))
            .Row(idle.Cells("Reference: same scene idle (start panel, before the phase)"))
            .Row(emptyMeter.Cells("Reference: empty engine scene"))
            .Print();
        var gm = h.Refs.gameManager;
        Console.WriteLine($"Played: {gm.roundsPlayed} counted turns, {h.turnEnds} turn ends before the last, phase ended: {h.gameEnds > 0}, " +
                          (mode == GameMode.Phase1 ? "" : $"{h.puckGrabs} puck grabs, ") +
                          $"{frames} frames = {frames * PlayHarness.Dt:0.0} s of game time at 60 frames a second, " +
                          $"bot reaction {PlayBot.ReactionFrames * PlayHarness.Dt * 1000:0} ms, {h.overlaysClosed} tips or pauses closed after {PlayBot.ReadingFrames} frames of reading.");
        if (h.Loop.Errors.Count > 0) Console.WriteLine($"Handler errors: {h.Loop.Errors.Count}, first: {h.Loop.Errors[0].what}: {h.Loop.Errors[0].error.Message}");
        Console.WriteLine();
        return Task.FromResult(true);
    }

    /// <summary>Plays until the phase has ended (and its results had a second to show), within a frame bound.</summary>
    int PlayPhase(PlayHarness h, FrameMeter? all, FrameMeter? response)
    {
        int frames = 0, afterEnd = 0;
        foreach (var responding in PlayBot.Play(h, mode))
        {
            if (all == null) h.Step();
            else
            {
                var sample = all.Frame(h.Step);
                if (responding) response!.Record(sample);
            }
            frames++;
            if (h.gameEnds > 0 && ++afterEnd >= FramesAfterEnd) break;
            if (frames >= MaxPhaseFrames) break;
        }
        return frames;
    }
}
