using System.Numerics;
using Brightward.Desktop.Host;
using Brightward.Engine;
using Microsoft.Xna.Framework.Input;

namespace Brightward.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class InputPathTests
{
    static readonly Letterbox Box = Letterbox.Fit(540, 960);

    [Fact]
    public void Mouse_becomes_the_first_touch_through_its_phases()
    {
        // Arrange
        var loop = new GameLoop();
        var mouse = new MousePointer();
        var phases = new List<TouchPhase>();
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

        Assert.Equal([TouchPhase.Began, TouchPhase.Canceled, TouchPhase.Began], phases);
    }

    [Fact]
    public void A_key_tapped_between_two_polls_still_reads_down_once()
    {
        var latch = new KeyLatch();
        var keys = new bool[256];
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
        latch.ReleaseAll();
        latch.Fill(keys);
        Assert.False(keys[(int)Keys.B]);
    }
}
