/*
 * Feeds FramePacing.ShouldDraw simulated frames and counts those it lets through, then checks
 * SceneFingerprint against a small headless scene. The two halves meet in a pair of values: the
 * first stands for what is shown, the second for decoration. A change in the first draws a frame
 * at once, while a change in the second alone is held to the idle rate. The pacing tests make up
 * such pairs, and the fingerprint tests check which half a scene change touches.
 */
using System.Numerics;
using Brightward.Desktop.Host;
using Brightward.Engine;

namespace Brightward.Desktop.Tests.Timing;

/// <summary>
/// The host's pacing: what draws a frame (input, any change of what is shown, decoration at the idle rate, the
/// keep-alive) and what does not (nothing new; decoration or the keep-alive in the background). Times are given,
/// never read from a clock.
/// </summary>
public class FramePacingTests
{
    const double Frame = 1.0 / 60;

    /// <summary>Runs 60 frames a second for <paramref name="seconds"/>; returns the frames drawn.</summary>
    static int Run(FramePacing p, double seconds, Func<int, (int, int)> print, bool active = true, Func<int, bool>? input = null,
        bool focusedText = false, double start = 10)
    {
        // Rounding keeps the count exact: 10 seconds are 600 frames. A second run on the same
        // pacer must pass a start no earlier than the end of the last one, since the pacer
        // remembers when it drew: 2 seconds from 10 end at 12.
        int drawn = 0, frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++)
            if (p.ShouldDraw(start + i * Frame, print(i), input?.Invoke(i) ?? false, active, focusedText)) drawn++;
        return drawn;
    }

    [Fact]
    public void A_still_screen_draws_its_first_frame_then_only_the_keep_alive()
    {
        var p = new FramePacing(enabled: true, idleFrameRate: 6);
        int drawn = Run(p, 10, _ => (1, 1));
        // The first frame, then one a second.
        Assert.InRange(drawn, 10, 11);
        // Each call that returns false is counted as skipped, so drawn and skipped frames add up
        // to all 600.
        Assert.Equal(600 - drawn, p.framesSkipped);
    }

    [Fact]
    public void Any_change_of_what_is_shown_draws_every_frame()
    {
        var p = new FramePacing(enabled: true, idleFrameRate: 6);
        Assert.Equal(600, Run(p, 10, i => (i, 0)));
    }

    /// <summary>
    /// Over 10 seconds a rate of 6 gives 60 frames and a rate of 2 gives 20, with one more allowed
    /// for the first frame. A rate of 0 stops decoration, and the 10 or 11 frames left are the
    /// keep-alive's.
    /// </summary>
    [Theory]
    [InlineData(6, 60, 61)]
    [InlineData(2, 20, 21)]
    [InlineData(0, 10, 11)]
    public void Decoration_alone_draws_at_the_idle_rate(double rate, int min, int max)
    {
        var p = new FramePacing(enabled: true, idleFrameRate: rate);
        Assert.InRange(Run(p, 10, i => (7, i)), min, max);
    }

    [Fact]
    public void Input_draws_at_once_and_keeps_full_rate_for_a_moment()
    {
        var p = new FramePacing(enabled: true, idleFrameRate: 6);
        Run(p, 2, _ => (1, 1));
        // One press at frame 0 of this stretch: it and the next half second are drawn, then the screen rests again.
        int drawn = Run(p, 2, _ => (1, 1), input: i => i == 0, start: 12);
        // Half a second is 30 or 31 frames. The last of them is drawn at about 0.5 s, so one
        // keep-alive frame follows near 1.5 s, which makes 32 at most.
        Assert.InRange(drawn, 30, 32);
    }

    [Fact]
    public void In_the_background_only_a_change_of_what_is_shown_draws()
    {
        var p = new FramePacing(enabled: true, idleFrameRate: 6);
        Run(p, 1, _ => (1, 1));
        // Neither the moving second value, the focused text nor ten seconds without a frame draws
        // anything while the window is inactive.
        Assert.Equal(0, Run(p, 10, i => (1, i), active: false, focusedText: true, start: 12));
        // The first value turns from 1 to 2 at frame 30 and then stays, so exactly one frame is
        // due.
        Assert.Equal(1, Run(p, 1, i => (i >= 30 ? 2 : 1, 0), active: false, start: 30));
    }

    [Fact]
    public void A_focused_text_input_keeps_its_caret_blinking()
    {
        var p = new FramePacing(enabled: true, idleFrameRate: 6);
        // The pair never changes, so the caret's frames come from the focusedText flag alone:
        // about four a second, 40 in 10 seconds.
        Assert.InRange(Run(p, 10, _ => (1, 1), focusedText: true), 40, 41);
    }

    [Fact]
    public void Without_pacing_every_frame_is_drawn()
    {
        var p = new FramePacing(enabled: false, idleFrameRate: 6);
        Assert.Equal(600, Run(p, 10, _ => (1, 1)));
    }
}

/// <summary>The scene's fingerprint: equal when nothing drawn changed, different for every kind of drawn change.</summary>
public class SceneFingerprintTests
{
    /// <summary>
    /// One object for each case: a plain sprite, a text on a canvas, a sprite under an
    /// AmbientMotion parent, and an inactive object that can be switched on.
    /// </summary>
    sealed class Fixture
    {
        public readonly GameLoop loop = new();
        public readonly SceneObject sprite, label, cloud, hidden;
        public readonly SpriteRenderer renderer;
        public readonly Text text;

        public Fixture()
        {
            Platform.UseHeadless();
            loop.Screen.width = 540;
            loop.Screen.height = 960;
            var s = loop.Scene;
            sprite = s.CreateObject("sprite");
            renderer = sprite.AddComponent<SpriteRenderer>();
            renderer.sprite = "sun";
            var canvas = s.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            label = s.CreateObject("label", canvas);
            label.AddComponent<UIRect>();
            text = label.AddComponent<Text>();
            text.text = "Level 0";
            cloud = s.CreateObject("cloud");
            // The motion sits on the parent and the sprite on its child, so the child must count
            // as decoration through its parent.
            cloud.AddComponent<AmbientMotion>();
            s.CreateObject("puff", cloud).AddComponent<SpriteRenderer>().sprite = "cloud_1";
            hidden = s.CreateObject("hidden", active: false);
            hidden.AddComponent<SpriteRenderer>().sprite = "sun";
            loop.Step(1f / 60);
        }
    }

    /// <summary>
    /// Each name must match a case of the switch below; one without a case would leave the scene as
    /// it was and fail the test.
    /// </summary>
    public static TheoryData<string> DrawnChanges => new()
    {
        "sprite moved", "sprite recoloured", "sprite picture", "sprite switched off", "text changed", "object switched on",
    };

    [Theory]
    [MemberData(nameof(DrawnChanges))]
    public void A_drawn_change_changes_the_main_fingerprint(string change)
    {
        var f = new Fixture();
        var fp = new SceneFingerprint();
        var before = fp.Compute(f.loop.Scene);
        // A second pass over an untouched scene must give the same value, or a difference found
        // later would prove nothing.
        Assert.Equal(before, fp.Compute(f.loop.Scene));
        switch (change)
        {
            case "sprite moved": f.sprite.position = new Vector3(0.01f, 0, 0); break;
            case "sprite recoloured": f.renderer.color = new Engine.Color(1, 0, 0); break;
            case "sprite picture": f.renderer.sprite = "moon"; break;
            case "sprite switched off": f.renderer.enabled = false; break;
            case "text changed": f.text.text = "Level 1"; break;
            case "object switched on": f.hidden.SetActive(true); break;
        }
        var after = fp.Compute(f.loop.Scene);
        Assert.NotEqual(before.main, after.main);
    }

    [Fact]
    public void Decoration_moves_only_the_ambient_fingerprint()
    {
        var f = new Fixture();
        var fp = new SceneFingerprint();
        var before = fp.Compute(f.loop.Scene);
        // Moving the parent shifts the puff drawn under it, which must show in the ambient half
        // and leave main alone.
        f.cloud.position = new Vector3(0.5f, 0, 0);
        var after = fp.Compute(f.loop.Scene);
        Assert.Equal(before.main, after.main);
        Assert.NotEqual(before.ambient, after.ambient);
    }

    [Fact]
    public void A_field_hidden_behind_an_opaque_full_screen_image_is_left_out()
    {
        var f = new Fixture();
        // Created under the label's parent, the canvas, and stretched by Fill so that it covers
        // the whole screen.
        var cover = f.loop.Scene.CreateObject("cover", f.label.parent);
        cover.AddComponent<UIRect>().Fill();
        cover.AddComponent<Image>();
        var fp = new SceneFingerprint();
        var before = fp.Compute(f.loop.Scene, _ => true);
        Assert.Single(fp.FullScreenImages);
        f.sprite.position = new Vector3(1, 0, 0);
        // Both halves are compared, so the sprite's move behind the cover must leave no trace in
        // either.
        Assert.Equal(before, fp.Compute(f.loop.Scene, _ => true));
        // Translucent: the field shows through, and its change counts again.
        cover.GetComponent<Image>()!.color = new Engine.Color(1, 1, 1, 0.5f);
        // The baseline is taken again because the cover's new alpha is itself a drawn change; only
        // the sprite's move from 1 to 2 may count after this. FullScreenImages describes the
        // latest Compute, so it is now empty.
        var translucent = fp.Compute(f.loop.Scene, _ => true);
        Assert.Empty(fp.FullScreenImages);
        f.sprite.position = new Vector3(2, 0, 0);
        Assert.NotEqual(translucent.main, fp.Compute(f.loop.Scene, _ => true).main);
    }

    [Fact]
    public void Computing_the_fingerprint_allocates_nothing()
    {
        var f = new Fixture();
        var fp = new SceneFingerprint();
        // Warm-up calls let one-time allocations happen before the measurement starts.
        for (int i = 0; i < 10; i++) fp.Compute(f.loop.Scene);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) fp.Compute(f.loop.Scene);
        // The counter covers this thread only, so tests running on others do not disturb it. Even
        // one small object in 1000 calls would fail.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
