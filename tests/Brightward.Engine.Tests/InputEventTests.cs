/*
 * Follows pointer events from the calls that push them into InputState, through the step that
 * collects them, to the touchEvents a frame reads. Each step replaces the samples of the one
 * before, so a test that compares several frames copies them before it steps again. Most tests
 * give explicit timestamps and compare phases, times and positions in order; the last one carries
 * a click on to a Button.
 */
using System.Numerics;
using Brightward.Engine;

namespace Brightward.Engine.Tests;

/// <summary>Pointer events pushed between frames reach the frame as samples: each once, in order, with its own time.</summary>
public class InputEventTests
{
    /// <summary>
    /// One string holds both order and number of the phases, so a single comparison catches a
    /// missing, extra or swapped sample.
    /// </summary>
    static string Phases(InputState input) => string.Join(" ", input.touchEvents.Select(e => e.phase));

    [Fact]
    public void A_press_and_release_between_two_frames_give_a_began_and_an_ended_sample()
    {
        // Arrange
        var t = new TestLoop();
        var input = t.Loop.Input;
        var p = new Vector2(100, 200);

        // Act: a zero-length click, as a window reports it
        input.PointerDown(p, 1.001);
        input.PointerUp(p, 1.001);
        t.Step();

        // Assert
        Assert.Equal("Began Ended", Phases(input));
        Assert.All(input.touchEvents, e => Assert.Equal(p, e.position));
        // With the pointer up and nothing new pushed, the next step must leave the list empty and
        // not repeat the click.
        t.Step();
        Assert.Empty(input.touchEvents);
    }

    [Fact]
    public void Every_event_is_delivered_once_in_order_with_its_own_timestamp()
    {
        var t = new TestLoop();
        var input = t.Loop.Input;
        input.PointerMove(new Vector2(5, 5), 0.5);      // hover: no sample
        input.PointerDown(new Vector2(10, 10), 1.000);
        input.PointerMove(new Vector2(12, 10), 1.004);
        input.PointerMove(new Vector2(15, 11), 1.008);
        t.Step();
        var first = input.touchEvents.ToList();
        input.PointerUp(new Vector2(16, 11), 1.020);
        // The pointer is down both before and after this frame. Comparing the state once a frame
        // would miss the lift in between, so both events have to come through.
        input.PointerDown(new Vector2(30, 30), 1.025);
        t.Step();
        var second = input.touchEvents.ToList();
        t.Step();
        var third = input.touchEvents.ToList();

        Assert.Equal([1.000, 1.004, 1.008], first.Select(e => e.timestamp));
        Assert.Equal([TouchPhase.Ended, TouchPhase.Began], second.Select(e => e.phase));
        Assert.Equal([1.020, 1.025], second.Select(e => e.timestamp));
        // Held without news: one stationary sample, stamped with the touch's last event.
        var still = Assert.Single(third);
        Assert.Equal(TouchPhase.Stationary, still.phase);
        Assert.Equal(1.025, still.timestamp);
        Assert.Equal(new Vector2(30, 30), still.position);
    }

    [Fact]
    public void Samples_of_the_first_frame_carry_their_moves_and_deltas()
    {
        var t = new TestLoop();
        var input = t.Loop.Input;
        input.PointerDown(new Vector2(10, 10), 2.0);
        input.PointerMove(new Vector2(12, 10), 2.004);
        input.PointerMove(new Vector2(15, 11), 2.008);
        t.Step();

        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved], input.touchEvents.Select(e => e.phase));
        Assert.Equal([2.0, 2.004, 2.008], input.touchEvents.Select(e => e.timestamp));
        // The delta is taken from the sample before, not from the press: (15, 11) - (12, 10) = (3,
        // 1), where the press at (10, 10) would give (5, 1).
        Assert.Equal(new Vector2(3, 1), input.touchEvents[2].deltaPosition);
        // The frame's touch is the last sample.
        Assert.Equal(new Vector2(15, 11), input.GetTouch(0).position);
    }

    [Fact]
    public void States_set_between_frames_become_events_stamped_with_the_frame_that_reads_them()
    {
        var t = new TestLoop();
        var input = t.Loop.Input;
        double now = 7.25;
        // SetPointer is given no time, so the stamp comes from this clock; holding it at 7.25
        // makes the result exact.
        input.clock = () => now;
        input.SetPointer(true, new Vector2(1, 1));
        // No step lies between the two states, so the second must not overwrite the first.
        input.SetPointer(false, new Vector2(1, 1));
        t.Step();

        Assert.Equal("Began Ended", Phases(input));
        Assert.All(input.touchEvents, e => Assert.Equal(7.25, e.timestamp));
        Assert.Equal(7.25, input.frameTime);
    }

    [Fact]
    public void A_cancel_ends_the_press_without_a_release_and_a_cancel_while_up_is_nothing()
    {
        var t = new TestLoop();
        var input = t.Loop.Input;
        // No press is under way yet, so this leaves no sample and Began stays first in the list.
        input.PointerCancel(0.1);
        input.PointerDown(new Vector2(4, 4), 0.2);
        input.PointerCancel(0.3);
        input.PointerUp(new Vector2(9, 9), 0.4); // the release after a cancel is not a second end
        t.Step();

        Assert.Equal("Began Canceled", Phases(input));
        // A cancel brings no position of its own, so its sample keeps the last one known, (4, 4),
        // and the later release at (9, 9) does not alter it.
        Assert.Equal(new Vector2(4, 4), input.touchEvents[1].position);
    }

    [Fact]
    public void A_click_between_frames_clicks_a_button_through_the_event_system()
    {
        var t = new TestLoop();
        var root = t.Object("canvas");
        root.AddComponent<Canvas>();
        var o = t.Object("button", root);
        var r = o.AddComponent<UIRect>();
        r.sizeDelta = new Vector2(100, 100);
        var b = o.AddComponent<Button>();
        int clicks = 0;
        b.onClick += () => clicks++;
        t.Step();
        // Taking the centre from the button's own rectangle keeps the test independent of the
        // screen size.
        var centre = r.screenRect.center;

        t.Loop.Input.PointerDown(centre, 1);
        t.Loop.Input.PointerUp(centre, 1);
        // Both events reach the UI in this one step. Looking only at the pointer's final state
        // would find it up and count no click.
        t.Step();

        Assert.Equal(1, clicks);
    }
}
