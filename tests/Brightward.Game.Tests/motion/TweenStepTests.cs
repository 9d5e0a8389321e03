using Brightward.Engine;

namespace Brightward.Game.Tests.Motion;

/// <summary>What each operation shows on each of its steps with a steady quarter-second frame over one second.</summary>
public class TweenStepTests
{
    // Eased operations add the delta first and run while counter <= time: four quarters, a fifth step at
    // x = 1.25 (clamped to 1), then the step that sets the exact end.
    [Theory]
    [InlineData("MoveObject", "linear", new[] { 0.25f, 0.5f, 0.75f, 1f, 1f, 1f })]
    [InlineData("MoveObject", null, new[] { 0.25f, 0.5f, 0.75f, 1f, 1f, 1f })]
    [InlineData("MoveObject", "EaseOut", new[] { 0.25f, 0.5f, 0.75f, 1f, 1f, 1f })] // names match case-sensitively
    [InlineData("RotateObject", "linear", new[] { 0.25f, 0.5f, 0.75f, 1f, 1f, 1f })]
    [InlineData("MoveCanvasObject", "linear", new[] { 0.25f, 0.5f, 0.75f, 1f, 1f, 1f })]
    [InlineData("ScaleCanvasObject", "linear", new[] { 0.25f, 0.5f, 0.75f, 1f, 1f, 1f })]
    [InlineData("ScaleObject", "linear", new[] { 0.25f, 0.5f, 0.75f, 1f, 1f, 1f })]
    [InlineData("MoveObject", "easein", new[] { 0.07612047f, 0.29289323f, 0.6173166f, 1f, 1f, 1f })]
    // The fades show the value before adding the delta: the first step shows the start value.
    [InlineData("FadeObject", null, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f, 1f })]
    [InlineData("ColorObject", null, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f, 1f })]
    // The counter adds first and is not clamped: 0..4 overshoots to 5 before the exact 4.
    [InlineData("CountUpObject", null, new[] { 1f, 2f, 3f, 4f, 5f, 4f })]
    // Strict loops (counter < time): the start value is never shown and there is no overshoot step.
    [InlineData("FillBar", null, new[] { 0.25f, 0.5f, 0.75f, 1f, 1f })]
    [InlineData("FadeAudioSource", null, new[] { 0.25f, 0.5f, 0.75f, 1f, 1f })]
    public void Shows_each_step_then_the_exact_end(string operation, string? easeType, float[] expected)
    {
        var t = new GameTestLoop();
        var c = TweenCase.Build(t, operation, easeType);

        var seen = TweenProbe.Steps(t, c.routine, c.progress, dt: 0.25f);

        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 4);
    }

    public static TheoryData<string, bool> AllOperationsOnBothClocks()
    {
        var data = new TheoryData<string, bool>();
        foreach (var op in TweenCase.Operations) { data.Add(op, false); data.Add(op, true); }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllOperationsOnBothClocks))]
    public void Time_scale_zero_stops_scaled_routines_only(string operation, bool timeUnscaled)
    {
        var t = new GameTestLoop();
        var c = TweenCase.Build(t, operation, timeUnscaled: timeUnscaled);
        GameTime.timeScale = 0f;

        var routine = t.Run(c.routine);
        t.Step(120, 0.05f);

        float end = operation == "CountUpObject" ? 4f : 1f;
        Assert.Equal(!timeUnscaled, routine.IsRunning);
        Assert.Equal(timeUnscaled ? end : 0f, c.progress(), 4);
    }
}
