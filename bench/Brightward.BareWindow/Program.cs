using System.Globalization;
using Brightward.BareWindow;

// A bare MonoGame DesktopGL window of the game's size (540x960), with MonoGame's defaults otherwise (fixed step
// of 1/60 s), that clears itself every frame. "--seconds N" closes it after N seconds of real time (0: never);
// "--frames N" after N drawn frames. It prints one line when its first frame is drawn, as the game does.
double seconds = 0;
int frames = 0;
for (int i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
}
using var game = new BareWindow(seconds, frames);
game.Run();
return 0;
