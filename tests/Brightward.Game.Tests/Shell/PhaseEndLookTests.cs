/*
 * Plays a phase to its end with a single tap on a PlayRig, then looks at the scene after the
 * game-end count rises: one test at the last target, the other at the butterflies over the
 * following frames.
 */
using Brightward.Engine;
using Brightward.Game.Tests.Turn;

namespace Brightward.Game.Tests.Shell;

/// <summary>What shows when a phase ends: the results alone, with nothing of the last turn left under them.</summary>
public class PhaseEndLookTests
{
    [Fact]
    public void The_last_turns_target_goes_when_the_results_come()
    {
        using var rig = new PlayRig(1);
        rig.PressStart();
        rig.TapTarget();
        rig.StepUntil(() => rig.gameEnds > 0);
        rig.Step(4);

        Assert.False(rig.Refs.tapTarget.GetComponent<SpriteRenderer>()!.enabled);
        Assert.False(rig.Refs.tapTarget.interactable);
    }

    [Fact]
    public void Butterflies_fly_in_on_screen_with_the_celebration()
    {
        using var rig = new PlayRig(1);
        var flight = rig.T.Scene.FindComponent<Brightward.Game.Shell.ButterflyEffect>()!;
        rig.PressStart();
        rig.TapTarget();
        rig.StepUntil(() => rig.gameEnds > 0);

        // Positions are collected over 64 frames because the butterflies move; a single frame
        // could miss one that strays.
        var seen = new List<System.Numerics.Vector3>();
        for (int i = 0; i < 64; i++)
        {
            rig.Step();
            seen.AddRange(flight.butterflies.Where(b => b.activeInHierarchy).Select(b => Camera.main!.WorldToScreenPoint(b.position)));
        }
        // Needed before the next check, since Assert.All passes on an empty list. What is compared
        // there is the butterfly's position, not its drawn extent.
        Assert.NotEmpty(seen);
        Assert.All(seen, p => Assert.True(p.X is >= 0 and <= 540 && p.Y is >= 0 and <= 960, $"a butterfly off screen at {p}"));
    }
}
