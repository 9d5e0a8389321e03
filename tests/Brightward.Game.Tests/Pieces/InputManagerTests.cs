using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Tests.Turn;

namespace Brightward.Game.Tests.Pieces;

public class InputManagerTests
{
    [Fact]
    public void A_touch_on_an_already_tapped_target_still_lets_the_trail_be_dragged()
    {
        using var rig = new PlayRig(3);
        rig.PressStart();
        rig.TapTarget();
        var input = rig.Refs.inputManager;
        Assert.False(input.tapSuccessful); // released

        rig.Press(rig.Refs.tapTarget.transform.position);

        Assert.True(input.tapSuccessful);
        Assert.Single(rig.scores, s => s.bonus); // no second bonus
    }

    [Fact]
    public void A_cancelled_touch_keeps_the_tap_and_a_released_one_clears_it()
    {
        using var rig = new PlayRig(3);
        rig.PressStart();
        rig.StepUntil(() => rig.TargetLive);
        rig.Press(rig.Refs.tapTarget.transform.position);
        Assert.True(rig.Refs.inputManager.tapSuccessful);

        rig.T.Loop.Input.CancelPointer();
        rig.Step();
        Assert.True(rig.Refs.inputManager.tapSuccessful);

        rig.Press(rig.Refs.tapTarget.transform.position);
        rig.Release();
        Assert.False(rig.Refs.inputManager.tapSuccessful);
    }

    [Fact]
    public void Paused_input_reads_no_touch()
    {
        using var rig = new PlayRig(3);
        rig.PressStart();
        rig.StepUntil(() => rig.TargetLive);

        PhasePauseEvent.Instance.Raise();
        rig.Press(rig.Refs.tapTarget.transform.position);
        Assert.True(rig.TargetLive);
        rig.Release();

        PhaseUnpauseEvent.Instance.Raise();
        rig.Press(rig.Refs.tapTarget.transform.position);
        Assert.False(rig.TargetLive);
    }

    [Theory]
    [InlineData(0.3f, 0.4f, 0.3f, 0.4f)] // not above the floor: unchanged
    [InlineData(3f, 4f, 0.6f, 0.8f)]     // above it: its direction
    [InlineData(0f, 0f, 0f, 0f)]         // lifted at the grab point
    public void Swipe_longer_than_the_floor_becomes_its_direction(float x, float y, float ex, float ey)
    {
        using var rig = new PlayRig(1);
        rig.Refs.inputManager.swipeMagnitudeFloor = 1f;

        var s = rig.Refs.inputManager.SwipeVector(new Vector2(x, y));

        Assert.Equal(ex, s.X, 5);
        Assert.Equal(ey, s.Y, 5);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_taps_the_target()
    {
        using var rig = new PlayRig(3);
        rig.PressStart();
        rig.StepUntil(() => rig.TargetLive);
        var at = rig.ScreenOf(rig.Refs.tapTarget.transform.position);

        // Both states change before the next frame reads them, as a fast click does.
        rig.T.Loop.Input.SetPointer(true, at);
        rig.T.Loop.Input.SetPointer(false, at);
        rig.Step();

        Assert.False(rig.TargetLive);
        Assert.False(rig.Refs.inputManager.tapSuccessful); // and the release was seen too
    }

    [Fact]
    public void A_grab_and_flick_within_one_frame_shoots_the_puck()
    {
        using var rig = new PuckRig();
        rig.Place(Vector3.Zero);
        rig.StepUntil(() => !rig.Puck.locked);
        var input = rig.T.Loop.Input;

        input.SetPointer(true, rig.ScreenOf(Vector3.Zero));
        input.SetPointer(true, rig.ScreenOf(new Vector3(0, 2, 0)));
        input.SetPointer(false, rig.ScreenOf(new Vector3(0, 2, 0)));
        rig.Step();

        Assert.True(rig.Puck.activeShot);
    }

    [Fact]
    public void Nothing_can_be_grabbed_before_the_response_opens_and_the_grab_after_it_counts_in_full()
    {
        // Arrange: the puck where it stands before its first turn, locked
        using var rig = new PuckRig();
        var input = rig.Refs.inputManager;
        var grabs = new List<Vector2>();
        PuckTouchedEvent.Instance.Subscribe(rig.T.Add<GameTestLoop.Host>("listener"), p => grabs.Add(p));
        var early = rig.Puck.transform.position;
        Assert.True(rig.Puck.locked);

        // Act: a press on it before the response opens, held while the response opens, then let go
        rig.Press(early);
        rig.Place(new Vector3(1f, -1f, 0));
        rig.Release(new Vector3(1f, 1f, 0));

        // Assert: the early press grabbed nothing, so the release flicked nothing
        Assert.Empty(grabs);
        Assert.False(input.touchedPuck);
        Assert.False(rig.Puck.activeShot);

        // A grab now that the response is open raises the grab (the swipe time-out, the bonus) and flicks from there.
        rig.Press(new Vector3(1f, -1f, 0));
        Assert.Single(grabs);
        Assert.Equal(1f, input.startTouchPosition.X, 2);
        Assert.Equal(-1f, input.startTouchPosition.Y, 2);
        rig.Release(new Vector3(1f, 1f, 0));
        Assert.True(rig.Puck.activeShot);
    }
}
