/*
 * Opens a 540x960 window that does nothing but clear itself, and ends on whichever of two limits
 * is reached first: real time, tested in Update, or drawn frames, tested in Draw. A limit of zero
 * or less is switched off.
 */
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brightward.BareWindow;

/// <summary>A window of the game's size that only clears itself: the reference of the window benchmarks.</summary>
public sealed class BareWindow : Game
{
    // Game.Dispose disposes the device manager registered with it.
    [SuppressMessage("Usage", "CA2213", Justification = "Disposed by Game.Dispose")]
    readonly GraphicsDeviceManager graphics;
    readonly double seconds;
    readonly int frames;
    readonly Stopwatch clock = Stopwatch.StartNew();
    int drawn;

    public BareWindow(double seconds, int frames)
    {
        this.seconds = seconds;
        this.frames = frames;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            SynchronizeWithVerticalRetrace = false,
        };
        Window.Title = "bare window";
    }

    protected override void Update(GameTime gameTime)
    {
        // The clock starts with the field initialisers, before the device manager exists, so the
        // seconds include the window's own start-up.
        if (seconds > 0 && clock.Elapsed.TotalSeconds >= seconds) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(0x1C, 0x1F, 0x26));
        base.Draw(gameTime);
        // Counting before the test leaves drawn including this frame for the limit below: with
        // frames = 1, the first Draw already calls Exit.
        if (++drawn == 1)
            Console.WriteLine($"Window ready: first frame at {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms of process time");
        if (frames > 0 && drawn >= frames) Exit();
    }
}
