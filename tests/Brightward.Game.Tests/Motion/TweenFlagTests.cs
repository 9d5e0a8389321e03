/*
 * Runs tween operations in a test loop and checks how the activate and deactivate flags change the
 * target's active state. Most tests take a case from TweenCase.Build, which supplies the target,
 * the routine and a progress reader; the last one uses a bare object and gets its routine from
 * OnBareObject. The routine is started with t.Run, which already carries it to its first wait, so
 * the target's starting state must be set before that call.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Motion;

namespace Brightward.Game.Tests.Motion;

/// <summary>The activation flags, and what an operation does with a target that lacks the part it changes.</summary>
public class TweenFlagTests
{
    /// <summary>
    /// The names come from TweenCase.Operations, so an operation added there is tested with both
    /// flags unless it is excluded here.
    /// </summary>
    public static TheoryData<string> FlaggedOperations() =>
        new(TweenCase.Operations.Where(op => op is not ("RotateObject" or "FadeAudioSource")));

    [Theory]
    [MemberData(nameof(FlaggedOperations))]
    public void ActivateAtStart_switches_the_target_on_at_the_first_step_and_leaves_it_on(string operation)
    {
        var t = new GameTestLoop();
        var c = TweenCase.Build(t, operation, activateAtStart: true);
        c.target.SetActive(false);

        var routine = t.Run(c.routine);
        // No frame is stepped between Run and this check, so the activation has to happen in the
        // part of the routine that Run executes itself.
        Assert.True(c.target.activeSelfFlag);
        t.StepUntil(() => !routine.IsRunning);
        Assert.True(c.target.activeSelfFlag);
    }

    [Theory]
    [MemberData(nameof(FlaggedOperations))]
    public void DeactivateAtEnd_switches_the_target_off_after_the_end_value(string operation)
    {
        var t = new GameTestLoop();
        var c = TweenCase.Build(t, operation, deactivateAtEnd: true);

        var routine = t.Run(c.routine);
        // One frame into the tween the target must still be on; this catches a deactivation done
        // at the start.
        t.Step();
        Assert.True(c.target.activeSelfFlag);
        t.StepUntil(() => !routine.IsRunning);
        Assert.False(c.target.activeSelfFlag);
        // CountUpObject counts to 4, the others run from 0 to 1. Reading progress after the
        // switch-off proves the end value was written as well.
        Assert.Equal(operation == "CountUpObject" ? 4f : 1f, c.progress(), 4);
    }

    [Fact]
    public void Without_flags_an_inactive_target_is_still_animated_and_stays_inactive()
    {
        var t = new GameTestLoop();
        var c = TweenCase.Build(t, "MoveObject");
        c.target.SetActive(false);

        var routine = t.Run(c.routine);
        t.StepUntil(() => !routine.IsRunning);

        Assert.False(c.target.activeSelfFlag);
        Assert.Equal(1f, c.progress());
    }

    /// <summary>
    /// An operation name without an arm here throws, so a new InlineData row below needs its own
    /// arm.
    /// </summary>
    public static IEnumerator<Wait?> OnBareObject(string operation, SceneObject o) => operation switch
    {
        "FadeObject" => TweenAction.FadeObject(o, 1f, 0f, 1f, true, true, false),
        "ColorObject" => TweenAction.ColorObject(o, 1f, Color.black, Color.white, true, true, false),
        "CountUpObject" => TweenAction.CountUpObject(o, 0, 4, 1f, "", "", true, true, false),
        "FillBar" => TweenAction.FillBar(o, 1f, 0f, 1f, true, true, false),
        "ScaleCanvasObject" => TweenAction.ScaleCanvasObject(o, 1f, Vector2.Zero, Vector2.Zero, null, true, true, false),
        "MoveCanvasObject" => TweenAction.MoveCanvasObject(o, 1f, Vector2.Zero, Vector2.One, null, true, true, false),
        _ => throw new ArgumentOutOfRangeException(nameof(operation)),
    };

    // Both flags set, on an object with a transform only.
    [Theory]
    [InlineData("FadeObject", false, true, true, true)]          // activated, finished at once, not deactivated
    [InlineData("ColorObject", false, true, true, true)]
    [InlineData("CountUpObject", true, true, false, false)]      // deactivated at once
    [InlineData("FillBar", false, true, false, false)]           // finished before any activation
    [InlineData("ScaleCanvasObject", false, false, true, false)] // runs its full time with no effect
    [InlineData("MoveCanvasObject", false, false, true, false)]
    public void A_target_without_the_part_follows_its_rule(string operation, bool startActive, bool finishesAtOnce, bool activeAfterStart, bool activeAtEnd)
    {
        var t = new GameTestLoop();
        var o = t.Object("bare", active: startActive);

        // Run executes the routine's first part before another frame passes, so this frame sets
        // the delta of 0.25 for it.
        t.Step(1, 0.25f);
        var routine = t.Run(OnBareObject(operation, o));

        Assert.Equal(!finishesAtOnce, routine.IsRunning);
        Assert.Equal(activeAfterStart, o.activeSelfFlag);
        int frames = 0;
        // For a routine that runs its full time, Run uses the first quarter, frames 1 to 3 bring
        // the counter to 1, and frame 4 ends it.
        while (routine.IsRunning) { t.Step(1, 0.25f); frames++; }
        Assert.Equal(finishesAtOnce ? 0 : 4, frames); // one second of quarter-second frames
        Assert.Equal(activeAtEnd, o.activeSelfFlag);
        // ScaleCanvasObject was told to scale to zero, so a scale of one shows the transform was
        // left alone.
        Assert.Equal(Vector3.One, o.localScale);
    }
}
