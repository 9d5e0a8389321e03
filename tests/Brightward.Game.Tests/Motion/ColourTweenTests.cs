/*
 * Checks the tweens that change colour: FadeObject, ColorObject and FlashAnimation.
 * TweenProbe.Steps is used where the path matters, as it returns one reading per step of the
 * routine; where only the result matters, the routine is run to its end and the colours are read
 * once.
 */
using Brightward.Engine;
using Brightward.Game.Motion;

namespace Brightward.Game.Tests.Motion;

public class ColourTweenTests
{
    static readonly Color Grey = new(0.2f, 0.4f, 0.6f, 1f);

    [Fact]
    public void FadeObject_keeps_the_colour_it_began_with_and_changes_alpha_only()
    {
        var t = new GameTestLoop();
        var o = t.Object();
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.color = Grey;

        var seen = TweenProbe.Steps(t, TweenAction.FadeObject(o, 0.5f, 0.8f, 0.1f, false, false, false), () => sprite.color, dt: 0.1f);

        // The first reading is the start alpha itself: the fade shows 0.8 before it begins to
        // move. The last must be exactly 0.1, with no rounding left over from the interpolation.
        Assert.Equal(Grey.WithAlpha(0.8f), seen[0]);
        Assert.All(seen, c => Assert.Equal((Grey.r, Grey.g, Grey.b), (c.r, c.g, c.b)));
        Assert.Equal(0.1f, seen[^1].a);
    }

    // Which colour the fades change when an object has several: a mesh's material is only a colour target,
    // and it comes after the image.
    [Theory]
    [InlineData("FadeObject", "sprite,image,text", "sprite")]
    [InlineData("FadeObject", "image,text", "image")]
    [InlineData("FadeObject", "text", "text")]
    [InlineData("FadeObject", "mesh,text", "text")]
    [InlineData("ColorObject", "sprite,image,mesh", "sprite")]
    [InlineData("ColorObject", "image,mesh", "image")]
    [InlineData("ColorObject", "mesh,text", "mesh")]
    public void The_first_present_target_is_changed_and_the_others_are_not(string operation, string parts, string expected)
    {
        var t = new GameTestLoop();
        var o = t.Object();
        // Maps each part's name to a function that reads its colour later, which hides that a mesh
        // keeps its colour in materialColor while the others use color.
        var colours = new Dictionary<string, Func<Color>>();
        foreach (var part in parts.Split(','))
        {
            switch (part)
            {
                case "sprite": { var c = o.AddComponent<SpriteRenderer>(); colours[part] = () => c.color; break; }
                case "image": { var c = o.AddComponent<Image>(); colours[part] = () => c.color; break; }
                case "text": { var c = o.AddComponent<Text>(); colours[part] = () => c.color; break; }
                case "mesh": { var c = o.AddComponent<MeshRenderer>(); colours[part] = () => c.materialColor; break; }
            }
        }

        // Both operations end at alpha 0 and the parts start at alpha 1, so the final alpha alone
        // tells which part was changed.
        var routine = t.Run(operation == "FadeObject"
            ? TweenAction.FadeObject(o, 0.1f, 1f, 0f, false, false, false)
            : TweenAction.ColorObject(o, 0.1f, Color.white, Color.clear, false, false, false));
        t.StepUntil(() => !routine.IsRunning);

        foreach (var (part, colour) in colours)
            Assert.Equal(part == expected ? 0f : 1f, colour().a);
    }

    /// <summary>
    /// The count is totalTime / flashInterval rounded down: 1 / 0.3 gives 3 and 0.2 / 0.3 gives 0.
    /// A flash goes there and back at one interval each way, so three flashes of 0.3 s last about
    /// 1.8 s, longer than the totalTime of 1 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.3f, 3)]
    [InlineData(1f, 0.25f, 4)]
    [InlineData(0.5f, 0.3f, 1)]
    [InlineData(0.2f, 0.3f, 0)]
    [InlineData(1f, 0f, 0)]  // infinite quotient
    [InlineData(0f, 0f, 0)]  // undefined quotient
    public void FlashAnimation_makes_whole_flashes_of_one_interval_each_way(float totalTime, float flashInterval, int flashes)
    {
        const float dt = 0.05f;
        var t = new GameTestLoop();
        var o = t.Object(active: false);
        var sprite = o.AddComponent<SpriteRenderer>();
        // A red of 0.5 is neither the black nor the white end of a flash, so an untouched colour
        // can be told from a flashed one.
        sprite.color = new Color(0.5f, 0, 0);

        var reds = TweenProbe.Steps(t, TweenAction.FlashAnimation(o, flashInterval, totalTime, Color.black, Color.white, true, true, false),
            () => sprite.color.r, dt);

        // A peak or trough counts only when the reading arrives at 1 or 0, so several equal
        // readings in a row count once. A 0 at the very first reading is the black start and is
        // not a trough.
        int peaks = 0, troughs = 0;
        for (int i = 0; i < reds.Count; i++)
        {
            if (reds[i] == 1f && (i == 0 || reds[i - 1] != 1f)) peaks++;
            if (reds[i] == 0f && i > 0 && reds[i - 1] != 0f) troughs++;
        }
        Assert.Equal(flashes, peaks);
        Assert.Equal(flashes, troughs);
        Assert.False(o.activeSelfFlag);
        // With no flashes the routine finishes in its first step, which leaves a single reading,
        // and the sprite keeps its colour.
        if (flashes == 0)
        {
            Assert.Single(reds);
            Assert.Equal(0.5f, sprite.color.r);
            return;
        }
        // Each half takes about one interval, a few frames of step granularity aside.
        int halves = 2 * flashes, frames = reds.Count - 1;
        // For three flashes of 0.3 s there are 6 halves of 6 frames each, so about 35 to 48 frames
        // are accepted. The slack of two frames per half covers steps that overshoot an interval.
        Assert.InRange(frames, halves * flashInterval / dt - 1, halves * (flashInterval / dt + 2));
    }
}
