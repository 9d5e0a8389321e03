using Brightward.Engine;
using Brightward.Game.Motion;

namespace Brightward.Game.Tests.Motion;

public class ValueTweenTests
{
    [Fact]
    public void CountUpObject_rounds_halves_to_even_and_overshoots_before_the_exact_end()
    {
        var t = new GameTestLoop();
        var o = t.Object();
        var text = o.AddComponent<Text>();

        // Half-second game-time steps (frames longer than a third of a second are capped, so double the
        // time scale) over 1.2 s: 1.25 -> 1, 2.5 -> 2 (halves to even), 3.75 -> 4 (not clamped), then the end value.
        GameTime.timeScale = 2f;
        var seen = TweenProbe.Steps(t, TweenAction.CountUpObject(o, 0, 3, 1.2f, "x", " pts", false, false, false), () => text.text, dt: 0.25f);

        Assert.Equal(["x1 pts", "x2 pts", "x4 pts", "x3 pts"], seen);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void CountUpObject_prefers_the_interface_text_over_the_field_label(bool withText, bool withLabel)
    {
        var t = new GameTestLoop();
        var o = t.Object();
        var text = withText ? o.AddComponent<Text>() : null;
        var label = withLabel ? o.AddComponent<TextLabel>() : null;

        var routine = t.Run(TweenAction.CountUpObject(o, 10, -2, 0.2f, "", "", false, false, false));
        t.StepUntil(() => !routine.IsRunning);

        if (text != null) Assert.Equal("-2", text.text);
        if (label != null) Assert.Equal(withText ? "" : "-2", label.text);
    }

    [Fact]
    public void FillBar_never_shows_the_start_fill()
    {
        var t = new GameTestLoop();
        var o = t.Object();
        var image = o.AddComponent<Image>();

        var seen = TweenProbe.Steps(t, TweenAction.FillBar(o, 0.5f, 0.2f, 0.9f, false, false, false), () => image.fillAmount, dt: 1f / 60f);

        Assert.DoesNotContain(0.2f, seen);
        Assert.True(seen[0] > 0.2f);
        Assert.Equal(0.9f, seen[^1]);
    }

    [Fact]
    public void FadeAudioSource_fades_down_and_ends_on_the_exact_volume()
    {
        var t = new GameTestLoop();
        var source = t.Object().AddComponent<AudioSource>();

        var seen = TweenProbe.Steps(t, TweenAction.FadeAudioSource(source, 0.3f, 0.9f, 0.15f, true), () => source.volume, dt: 0.1f);

        // The last interpolated step lands a rounding error off the end; the step after it sets the end exactly.
        Assert.Equal(4, seen.Count);
        Assert.Equal(new[] { 0.65f, 0.4f, 0.15f }, seen.Take(3).Select(v => MathF.Round(v, 4)));
        Assert.Equal(0.15f, seen[^1]);
    }
}
