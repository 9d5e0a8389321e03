/*
 * Drives a PauseController through turn events and fixed 0.1 s steps, counting the pause and
 * unpause events it raises. Build makes the rig, the controller with a 6 s threshold and the
 * listeners; each test then starts a turn with a 1.5 s delay and steps to either side of the
 * resulting 7.5 s.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Shell;

namespace Brightward.Game.Tests.Shell;

public class PauseControllerTests
{
    const float Dt = 0.1f;
    const float StartDelay = 1.5f;

    static (ShellRig rig, PauseController pause, Canvas canvas, Text tip, Func<(int pauses, int unpauses)> counts) Build(GameMode mode)
    {
        var rig = new ShellRig(mode);
        var (pause, canvas, tip) = rig.OnCanvas<PauseController>("PauseCanvas", (p, text) =>
        {
            p.pauseThreshold = 6f;
            p.tipText = text;
            p.phase1Tip = "tap";
            p.phase2Tip = "flick";
        });
        // The returned delegate captures these two variables, so each call gives the counts at
        // that moment rather than those at build time.
        int pauses = 0, unpauses = 0;
        var listener = rig.T.Add<GameTestLoop.Host>("listener");
        PhasePauseEvent.Instance.Subscribe(listener, () => pauses++);
        PhaseUnpauseEvent.Instance.Subscribe(listener, () => unpauses++);
        rig.T.Step();
        return (rig, pause, canvas, tip, () => (pauses, unpauses));
    }

    [Theory]
    [InlineData(GameMode.Phase1, "tap")]
    [InlineData(GameMode.Phase2, "flick")]
    [InlineData(GameMode.Ricochet, "flick")]
    public void Pauses_once_after_the_threshold_past_the_start_delay_and_not_again_until_the_next_turn(GameMode mode, string tipText)
    {
        var (rig, pause, canvas, tip, counts) = Build(mode);
        // Build hands the rig over undisposed inside a tuple, so the test has to take ownership
        // here for teardown to run even when an assertion fails.
        using var cleanup = rig;
        var t = rig.T;

        NewTurnStartedEvent.Instance.Raise(StartDelay);
        t.Step(70, Dt); // 7 s: 5.5 s past the start delay
        Assert.Equal((0, 0), counts());
        // Now 8 s in, 6.5 s past the start delay, which is beyond the 6 s threshold.
        t.Step(10, Dt);
        Assert.Equal((1, 0), counts());
        Assert.Equal(0f, GameTime.timeScale);
        Assert.True(ShellPanel.IsShown(canvas));
        Assert.True(tip.sceneObject.activeInHierarchy);
        Assert.Equal(tipText, tip.text);

        t.Step(100, Dt); // the clock stands still: nothing more happens
        Assert.Equal((1, 0), counts());

        pause.UnpauseGame();
        pause.UnpauseGame(); // a second press records nothing more
        Assert.Equal((1, 1), counts());
        Assert.Equal(1f, GameTime.timeScale);
        Assert.False(ShellPanel.IsShown(canvas));
        Assert.False(tip.sceneObject.activeInHierarchy);

        // A further 20 s, far over the threshold, without a new turn: unpausing must not start the
        // countdown again.
        t.Step(200, Dt);
        Assert.Equal((1, 1), counts());

        NewTurnStartedEvent.Instance.Raise(StartDelay);
        t.Step(80, Dt);
        Assert.Equal((2, 1), counts());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_response_or_the_end_of_the_phase_just_before_the_threshold_prevents_the_pause(bool touched)
    {
        var (rig, pause, _, _, counts) = Build(GameMode.Phase1);
        using var cleanup = rig;

        NewTurnStartedEvent.Instance.Raise(StartDelay);
        rig.T.Step(74, Dt); // 5.9 s past the start delay
        // Either event has to stop the countdown and set it back to zero, not merely hold it.
        if (touched) PuckTouchedEvent.Instance.Raise(Vector2.Zero);
        else GameEndedEvent.Instance.Raise();
        Assert.False(pause.countingDown);
        Assert.Equal(0f, pause.pauseCounter);

        rig.T.Step(200, Dt);
        Assert.Equal((0, 0), counts());
        Assert.Equal(1f, GameTime.timeScale);
    }
}
