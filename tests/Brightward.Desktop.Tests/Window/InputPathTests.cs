/*
 * Checks the ways input travels from the window to its readers, without opening a window.
 * MousePointer turns polled mouse states into touches, PointerEvents does so from timed events,
 * KeyLatch turns key events into a polled key table, and MyraFeed hands queued events to the UI
 * frame by frame. The touch tests feed a GameLoop's Input first and then call Step, after which
 * the touches can be read.
 */
using System.Numerics;
using Brightward.Desktop.Host;
using Brightward.Desktop.Host.Ui;
using Brightward.Engine;
using Microsoft.Xna.Framework.Input;

namespace Brightward.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class InputPathTests
{
    /// <summary>
    /// At exactly 540 by 960 the scale is 1 and there are no bars, so window pixels and logical
    /// points are the same numbers in these tests.
    /// </summary>
    static readonly Letterbox Box = Letterbox.Fit(540, 960);

    [Fact]
    public void Mouse_becomes_the_first_touch_through_its_phases()
    {
        // Arrange
        var loop = new GameLoop();
        var mouse = new MousePointer();
        var phases = new List<TouchPhase>();
        // Feed must come before Step, which makes the new state readable; a frame without a touch
        // adds no phase.
        void Frame(bool down, int x, int y)
        {
            mouse.Feed(loop.Input, down, x, y, 540, 960, Box);
            loop.Step(1 / 60f);
            if (loop.Input.touchCount > 0) phases.Add(loop.Input.GetTouch(0).phase);
        }

        // Act: press, hold, drag, release
        Frame(true, 100, 200);
        Frame(true, 100, 200);
        Frame(true, 120, 210);
        Frame(false, 120, 210);
        // The touch is gone by this fifth frame, so five frames give only four phases.
        Frame(false, 120, 210);

        // Assert
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended], phases);
        Assert.Equal(new Vector2(120, 210), mouse.logical);
    }

    [Fact]
    public void Leaving_the_window_while_pressed_cancels_and_the_rest_of_the_press_is_ignored()
    {
        var loop = new GameLoop();
        var mouse = new MousePointer();
        var phases = new List<TouchPhase>();
        void Frame(bool down, int x, int y)
        {
            mouse.Feed(loop.Input, down, x, y, 540, 960, Box);
            loop.Step(1 / 60f);
            if (loop.Input.touchCount > 0) phases.Add(loop.Input.GetTouch(0).phase);
        }

        Frame(true, 100, 100);
        Frame(true, -5, 100);   // dragged out
        Frame(true, 100, 100);  // back in, still held: not a new press
        Frame(false, 100, 100);
        Frame(true, 50, 50);    // a new press counts again

        // The two frames after the cancel add nothing: the button has to be seen up before a press
        // counts again.
        Assert.Equal([TouchPhase.Began, TouchPhase.Canceled, TouchPhase.Began], phases);
    }

    [Fact]
    public void A_key_tapped_between_two_polls_still_reads_down_once()
    {
        var latch = new KeyLatch();
        var keys = new bool[256];
        // Both events arrive before the first Fill, so a plain "is it down now" state would miss
        // the tap. The latch reports it in one Fill and clears it in the next.
        latch.KeyDown(Keys.A);
        latch.KeyUp(Keys.A);
        latch.Fill(keys);
        Assert.True(keys[(int)Keys.A]);
        latch.Fill(keys);
        Assert.False(keys[(int)Keys.A]);
    }

    [Fact]
    public void A_held_key_stays_down_until_released_and_engine_keys_never_show()
    {
        var latch = new KeyLatch();
        var keys = new bool[256];
        latch.KeyDown(Keys.Back);
        latch.KeyDown(Keys.Tab);
        latch.Fill(keys);
        latch.Fill(keys);
        Assert.True(keys[(int)Keys.Back]);
        Assert.False(keys[(int)Keys.Tab]);
        latch.KeyUp(Keys.Back);
        latch.Fill(keys);
        Assert.False(keys[(int)Keys.Back]);
        latch.KeyDown(Keys.B);
        // Unlike KeyUp, which leaves an unread tap visible for one Fill, ReleaseAll drops it too:
        // B was never read and must not appear.
        latch.ReleaseAll();
        latch.Fill(keys);
        Assert.False(keys[(int)Keys.B]);
    }

    static HostEvent Ev(HostEventKind k, int x = 0, int y = 0, Keys key = Keys.None, string? text = null, KeyMods mods = KeyMods.None) =>
        new(k, 0, x, y, key, mods, text);

    [Fact]
    public void Myra_sees_a_press_and_a_release_of_one_frame_in_two_reads_and_keys_typed_after_a_press_wait_for_it()
    {
        // Arrange: a zero-length click on a field, then typing, all before one frame
        var feed = new MyraFeed();
        foreach (var e in new[]
        {
            Ev(HostEventKind.PointerMove, 10, 20), Ev(HostEventKind.PointerDown, 10, 20), Ev(HostEventKind.PointerUp, 10, 20),
            Ev(HostEventKind.Text, text: "ab"), Ev(HostEventKind.KeyDown, key: Keys.Back),
        }) feed.Add(e);
        var typed = new List<string>();
        // Keys are delivered before the pointer is polled, so a key waits while a press or release
        // is still ahead of it in the queue. Here frame 1 reads the press, frame 2 the release,
        // and only frame 3 delivers a, b and Back.
        void Frame(List<bool> downs)
        {
            feed.DeliverKeys((k, _) => { typed.Add(k.ToString()); return false; }, c => typed.Add(c.ToString()));
            feed.Poll();
            downs.Add(feed.down);
        }

        // Act
        var reads = new List<bool>();
        Frame(reads);
        int typedAfterPress = typed.Count;
        Frame(reads);
        int typedAfterRelease = typed.Count;
        Frame(reads);

        // Assert
        Assert.Equal([true, false, false], reads);
        Assert.Equal(0, typedAfterPress);
        Assert.Equal(0, typedAfterRelease);
        Assert.Equal(["a", "b", "Back"], typed);
        Assert.Equal((10, 20), (feed.x, feed.y));
    }

    [Fact]
    public void A_key_that_moves_the_focus_holds_back_the_keys_after_it_until_the_next_frame()
    {
        var feed = new MyraFeed();
        feed.Add(Ev(HostEventKind.Text, text: "a"));
        feed.Add(Ev(HostEventKind.KeyDown, key: Keys.Tab, mods: KeyMods.Shift));
        feed.Add(Ev(HostEventKind.Text, text: "b"));
        var typed = new List<string>();
        // Returning true tells the feed that the key moved the focus, which ends this delivery;
        // "b" then goes to the newly focused widget in the next call.
        bool Key(Keys k, KeyMods m) { typed.Add($"{k}+{m}"); return k == Keys.Tab; }

        feed.DeliverKeys(Key, c => typed.Add(c.ToString()));
        Assert.Equal(["a", "Tab+Shift"], typed);
        feed.DeliverKeys(Key, c => typed.Add(c.ToString()));
        Assert.Equal(["a", "Tab+Shift", "b"], typed);
    }

    [Fact]
    public void Window_pointer_events_reach_the_engine_once_with_their_times_and_a_drag_out_cancels()
    {
        var loop = new GameLoop();
        var pointer = new PointerEvents();
        // Events carry their own times and are all pushed before a single Step, so none may be
        // merged or lost within the frame.
        void Push(HostEventKind k, int x, int y, double t) => pointer.Feed(loop.Input, new HostEvent(k, t, x, y), 540, 960, Box);

        Push(HostEventKind.PointerDown, 100, 200, 1.0);
        Push(HostEventKind.PointerUp, 100, 200, 1.0005);
        Push(HostEventKind.PointerDown, 50, 60, 1.01);
        Push(HostEventKind.PointerMove, -3, 60, 1.02);   // out of the window: cancelled
        Push(HostEventKind.PointerMove, 40, 60, 1.03);   // back in, still held: ignored
        Push(HostEventKind.PointerUp, 40, 60, 1.04);
        loop.Step(1 / 60f);

        // Six events go in and four come out. The move outside becomes the cancel and keeps its
        // time of 1.02; the later move and release belong to the cancelled press and are dropped.
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Canceled],
            loop.Input.touchEvents.Select(e => e.phase));
        Assert.Equal([1.0, 1.0005, 1.01, 1.02], loop.Input.touchEvents.Select(e => e.timestamp));
    }
}
