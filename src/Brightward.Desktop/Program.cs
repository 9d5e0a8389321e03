using Brightward.Desktop.Host;
using Brightward.Desktop.Services;
using Brightward.Engine;

namespace Brightward.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var config = DesktopConfiguration.Load(args);
        using var services = DesktopServices.Install(config);
        var haptics = new GamepadHaptics();
        Platform.haptics = haptics;
        var options = HostOptions.From(config, args);

        var loop = new GameLoop();
        loop.ErrorReported += (what, e) => Log.Error($"{what}: {e}");
        var scene = SceneChoice.Load(loop, options.scene);
        Log.Info($"Starting the {scene} scene");

        using var game = new BrightwardGame(loop, options, haptics);
        game.Run();
        return 0;
    }
}
