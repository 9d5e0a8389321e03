/*
 * Checks the two scaling tweens: ScaleCanvasObject, which works on x and y and keeps z at 0, is
 * read after every step, while ScaleObject is run to its end and checked for its final scale and
 * for what becomes of the object.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Motion;

namespace Brightward.Game.Tests.Motion;

public class ScaleTests
{
    [Fact]
    public void ScaleCanvasObject_holds_z_at_zero_on_every_step_and_at_the_end()
    {
        var t = new GameTestLoop();
        var o = t.Object();
        o.AddComponent<UIRect>();
        // Starting from z = 5 shows that the tween writes z itself, from its first step on.
        o.localScale = new Vector3(1, 1, 5);

        var seen = TweenProbe.Steps(t, TweenAction.ScaleCanvasObject(o, 1f, new Vector2(1, 2), new Vector2(3, 4), "easeineaseout", false, false, false),
            () => o.localScale, dt: 0.3f);

        Assert.All(seen, s => Assert.Equal(0f, s.Z));
        Assert.Equal(new Vector3(3, 4, 0), seen[^1]);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void ScaleObject_ends_on_the_exact_scale_and_destroys_the_object_when_asked(bool destroyAtEnd, bool deactivateAtEnd)
    {
        var t = new GameTestLoop();
        var o = t.Object();
        var end = new Vector3(0.3f, 0.7f, 1.1f);

        var routine = t.Run(TweenAction.ScaleObject(o, Vector3.One, end, 0.5f, "easein", false, deactivateAtEnd, destroyAtEnd, false));
        t.StepUntil(() => !routine.IsRunning);

        // The end scale must be set before the object is destroyed, as it is compared in the
        // destroying cases too. The active flag is checked only when the object survives.
        Assert.Equal(end, o.localScale);
        Assert.Equal(destroyAtEnd, o.IsDestroyed);
        if (!destroyAtEnd) Assert.Equal(!deactivateAtEnd, o.activeSelfFlag);
    }
}
