/*
 * Checks where MoveObject and RotateObject put an object, both on the way and at the end.
 * TweenProbe.Steps records a reading per step for the tests about the path, while the tests about
 * local and world space run the routine to its end under a moved or turned parent, so that the two
 * spaces give different numbers.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Motion;

namespace Brightward.Game.Tests.Motion;

public class MoveAndRotateTests
{
    [Fact]
    public void Easeout_stops_just_short_of_the_end_then_sets_it_exactly()
    {
        var t = new GameTestLoop();
        var o = t.Object();
        var end = new Vector3(3f, -7f, 0.7f);

        // 0.26 s frames: x runs 0.26, 0.52, 0.78, 1.04; sin(1.04 * pi / 2) is just below 1.
        var seen = TweenProbe.Steps(t, TweenAction.MoveObject(o, true, 1f, Vector3.Zero, end, "easeout", false, false, false),
            () => o.localPosition, dt: 0.26f);

        // Four readings follow the curve and the fifth is the exact end. The fourth is about 0.998
        // of the way, so without a final assignment the object would stay slightly short.
        Assert.Equal(5, seen.Count);
        float last = seen[3].X / end.X;
        Assert.InRange(last, 0.99f, 0.99999f);
        Assert.Equal(end, seen[4]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MoveObject_moves_in_local_or_world_space(bool localPosition)
    {
        var t = new GameTestLoop();
        var parent = t.Object("parent");
        parent.localPosition = new Vector3(10, 0, 0);
        var o = t.Object("child", parent);
        var end = new Vector3(1, 2, 3);

        var routine = t.Run(TweenAction.MoveObject(o, localPosition, 0.1f, Vector3.Zero, end, null, false, false, false));
        t.StepUntil(() => !routine.IsRunning);

        var offset = new Vector3(10, 0, 0);
        // With the parent at x = 10, a local end of (1, 2, 3) lies at (11, 2, 3) in the world, and
        // a world end of (1, 2, 3) is (-9, 2, 3) locally.
        Assert.Equal(localPosition ? end : end - offset, o.localPosition);
        Assert.Equal(localPosition ? end + offset : end, o.position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RotateObject_turns_z_then_x_then_y_in_local_or_world_space(bool local)
    {
        var t = new GameTestLoop();
        var parent = t.Object("parent");
        // The parent's turn of 0.5 radians makes a mix-up of spaces visible: a rotation set
        // locally but read in the world would leave an X of sin(0.5), about 0.48, instead of 0.
        parent.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var o = t.Object("child", parent);

        var routine = t.Run(TweenAction.RotateObject(o, local, 0.1f, Vector3.Zero, new Vector3(90, 0, 90), null, false));
        t.StepUntil(() => !routine.IsRunning);

        // z first takes x to y, then x takes y to z; the other order would leave x on y.
        var turned = Vector3.Transform(Vector3.UnitX, local ? o.localRotation : o.rotation);
        Assert.Equal(0f, turned.X, 4);
        Assert.Equal(0f, turned.Y, 4);
        Assert.Equal(1f, turned.Z, 4);
    }

    [Fact]
    public void RotateObject_interpolates_the_angles_rather_than_the_shortest_arc()
    {
        var t = new GameTestLoop();
        var o = t.Object();

        // Half-way from 0 to 270 degrees about z is 135, not the shortest arc's -45 (315).
        var seen = TweenProbe.Steps(t, TweenAction.RotateObject(o, true, 1f, Vector3.Zero, new Vector3(0, 0, 270), null, false),
            () => o.localEulerAngles.Z, dt: 0.25f);

        // The first step already counts one frame of 0.25 s, so it reads a quarter of 270 degrees,
        // and the second reads half.
        Assert.Equal(67.5f, seen[0], 3);
        Assert.Equal(135f, seen[1], 3);
        Assert.Equal(270f, seen[^1], 3);
    }
}
