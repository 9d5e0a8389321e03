using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Scene;
using Brightward.Game.Sessions;
using Brightward.Game.Telemetry;
using Brightward.Game.Tests.Turn;

namespace Brightward.Game.Tests.Telemetry;

/// <summary>
/// The study events component outlives scene reloads; the turn loop does not. After any number of reloads a mode
/// change must reach the new turn loop first, so the events it raises carry the phase just entered.
/// </summary>
public sealed class SceneReloadTests : IDisposable
{
    readonly PlayRig rig;

    public SceneReloadTests()
    {
        GameProcess.Reset();
        rig = new PlayRig(numRounds: 2);
    }

    public void Dispose()
    {
        rig.Dispose();
        GameProcess.Reset();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void After_reloads_the_tip_screen_event_of_a_switch_to_the_puck_phase_carries_phase_two(int reloads)
    {
        var analytics = AnalyticsManager.Instance!;
        for (int i = 0; i < reloads; i++)
        {
            rig.T.Loop.LoadScene(0);
            rig.Step(2);
        }
        Assert.Same(analytics, AnalyticsManager.Instance);
        if (reloads > 0) Assert.NotSame(rig.Gm, PlayScene.Current!.gameManager);

        GameModeChangedEvent.Instance.Raise(GameMode.Phase2, 0);

        var tip = analytics.eventQueue.Last(p => p.eventName == "entertipscreen");
        Assert.True(tip.isPhaseTwo);
        var start = analytics.eventQueue.Last(p => p.eventName == "phasestart");
        Assert.True(start.isPhaseTwo);
        // Subscribed once, however often the scene came back.
        Assert.Single(analytics.eventQueue, p => p.eventName == "entertipscreen" && p.isPhaseTwo);
    }
}
