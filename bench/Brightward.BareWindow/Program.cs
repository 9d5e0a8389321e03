using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// A bare MonoGame DesktopGL window of the game's size (540x960), with MonoGame's defaults otherwise (fixed step
// of 1/60 s), that clears itself every frame. "--seconds N" closes it after N seconds of real time (0: never);
// "--frames N" after N drawn frames. It prints one line when its first frame is drawn, as the game does.
double seconds = 0;
int frames = 0;
for (int i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
}
using var game = new BareWindow(seconds, frames);
game.Run();
return 0;

sealed class BareWindow : Game
{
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
        if (seconds > 0 && clock.Elapsed.TotalSeconds >= seconds) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(0x1C, 0x1F, 0x26));
        base.Draw(gameTime);
        if (++drawn == 1)
            Console.WriteLine($"Window ready: first frame at {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms of process time");
        if (frames > 0 && drawn >= frames) Exit();
    }
}
