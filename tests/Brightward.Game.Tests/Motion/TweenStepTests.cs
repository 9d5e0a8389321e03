using Brightward.Engine;

namespace Brightward.Game.Tests.Motion;

/// <summary>What each operation shows on each of its steps with a steady quarter-second frame over one second.</summary>
public class TweenStepTests
{
    // Eased operations add the delta first and step until the counter has reached the time: four quarters,
    // then the step that sets the exact end, in the frame one second after the start. (A loop that also
    // stepped at counter = time showed a fifth, clamped step and ended a frame late.)
    [Theory]
    [InlineData("MoveObject", "linear", new[] { 0.25f, 0.5f, 0.75f, 1f, 1f })]
    [InlineData("MoveObject", null, new[] { 0.25f, 0.5f, 0.75f, 1f, 1f })]
    [InlineData("MoveObject", "EaseOut", new[] { 0.25f, 0.5f, 0.75f, 1f, 1f })] // names match case-sensitively
    [InlineData("RotateObject", "linear", new[] { 0.25f, 0.5f, 0.75f, 1f, 1f })]
    [InlineData("MoveCanvasObject", "linear", new[] { 0.25f, 0.5f, 0.75f, 1f, 1f })]
    [InlineData("ScaleCanvasObject", "linear", new[] { 0.25f, 0.5f, 0.75f, 1f, 1f })]
    [InlineData("ScaleObject", "linear", new[] { 0.25f, 0.5f, 0.75f, 1f, 1f })]
    [InlineData("MoveObject", "easein", new[] { 0.07612047f, 0.29289323f, 0.6173166f, 1f, 1f })]
    // The fades show the value before adding the delta: the first step shows the start value.
    [InlineData("FadeObject", null, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData("ColorObject", null, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData("CountUpObject", null, new[] { 1f, 2f, 3f, 4f, 4f })]
    // The strict loops never showed their start value and had no extra step; they keep their steps.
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

    [Fact]
    public void A_delta_that_does_not_divide_the_time_overshoots_once_clamped_then_ends()
    {
        var t = new GameTestLoop();
        var c = TweenCase.Build(t, "MoveObject", "linear");

        var seen = TweenProbe.Steps(t, c.routine, c.progress, dt: 0.3f);

        Assert.Equal([0.3f, 0.6f, 0.9f, 1f, 1f], seen.Select(v => MathF.Round(v, 4)));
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
