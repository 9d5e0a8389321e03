using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Scene;
using Brightward.Game.Sessions;
using Brightward.Game.Tests.Turn;

namespace Brightward.Game.Tests.Faults;

/// <summary>
/// The real turn loop of a placebo tap phase, quit in the middle of a turn (after its probe was drawn) and resumed in
/// a reloaded scene: over the phase's counted turns the probes still split half and half, auto-advanced turns included.
/// </summary>
public sealed class PlaceboResumeTests : IDisposable
{
    const int Rounds = 6;
    readonly PlayRig rig;
    readonly List<bool> moods = new();

    public PlaceboResumeTests()
    {
        rig = new PlayRig(Rounds, ExperimentMode.PlaceboGroup, seed: 5);
        // Outlives the reload: records the mood each counted turn ended with.
        var listener = rig.T.Add<GameTestLoop.Host>("mood listener");
        listener.sceneObject.persistent = true;
        TurnEndedEvent.Instance.Subscribe(listener, auto => { if (!auto) moods.Add(PlayScene.Current!.gameManager.isHappy); });
        GameEndedEvent.Instance.Subscribe(listener, () => moods.Add(PlayScene.Current!.gameManager.isHappy));
    }

    public void Dispose() => rig.Dispose();

    PlayScene.Refs Refs => PlayScene.Current!;

    void WaitForTargetLive() => rig.StepUntil(() => Refs.tapTarget.interactable);

    void TapTurn()
    {
        int before = moods.Count;
        WaitForTargetLive();
        rig.Press(Refs.tapTarget.transform.position);
        rig.Release();
        rig.StepUntil(() => moods.Count > before);
    }

    void MissedTurn()
    {
        // The response window runs out: the turn is replayed, uncounted.
        WaitForTargetLive();
        int before = moods.Count;
        rig.StepUntil(() => !Refs.tapTarget.interactable);
        rig.Step(2);
        Assert.Equal(before, moods.Count);
    }

    [Theory]
    // seed, counted turns before the quit
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 2)]
    [InlineData(6, 3)]
    [InlineData(7, 1)]
    [InlineData(8, 4)]
    public void A_phase_quit_mid_turn_and_resumed_keeps_its_split(int seed, int turnsBeforeQuit)
    {
        Rng.Seed(seed);
        rig.PressStart();
        TapTurn();
        MissedTurn();
        while (moods.Count < turnsBeforeQuit) TapTurn();
        WaitForTargetLive(); // the next turn's probe is drawn; the player quits now

        rig.T.Loop.LoadScene(0);
        rig.Step(2);
        int played = SaveData.LoadTurnsInSession();
        Assert.Equal(turnsBeforeQuit, played);
        GameModeChangedEvent.Instance.Raise(GameMode.Phase1, played);
        Refs.gameManager.BeginGame();
        MissedTurn();
        while (moods.Count < Rounds) TapTurn();

        Assert.Equal(Rounds, moods.Count);
        Assert.Equal(Rounds / 2, moods.Count(happy => happy));
    }
}
