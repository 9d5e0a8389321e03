using Brightward.Desktop.Host;
using Brightward.Desktop.Services;
using Brightward.Engine;

namespace Brightward.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] is "simulate" or "check") ParentConsole.Attach();
        if (args.Length > 0 && args[0] == "simulate") return Simulation.SimulateCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == RemindInvocation.Command) return ReminderCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "check") return Brightward.StudyCheck.CheckCommand.Run(args[1..], Console.Out, Console.Error);

        var config = DesktopConfiguration.Load(args, AppContext.BaseDirectory, out var settingsProblem);
        using var services = DesktopServices.Install(config);
        if (settingsProblem != null)
        {
            Log.Error(settingsProblem);
            Game.Accounts.LoginFlowManager.startupMessage = settingsProblem;
        }
        var haptics = new GamepadHaptics();
        Platform.haptics = haptics;
        var options = HostOptions.From(config, args);

        var settings = new DesktopSettings(config);
        EmbeddedServices? embedded = null;
        if (settings.isEmbedded)
        {
            try
            {
                embedded = EmbeddedServices.StartAsync(config, settings.dataFolder).GetAwaiter().GetResult();
                Platform.setting = embedded.Overlay(config, Platform.setting);
                Log.Info($"Local user pool and study backend at {embedded.baseAddress}");
                Log.Info($"Mailbox of the local user pool (the codes it would e-mail): {embedded.mailboxPage}");
            }
            catch (Exception e)
            {
                Log.Error($"The local services could not start; accounts and study events will not work: {e.Message}");
            }
        }

        var loop = new GameLoop();
        loop.ErrorReported += (what, e) => Log.Error($"{what}: {e}");
        var scene = SceneChoice.Load(loop, options.scene);
        Log.Info($"Starting the {scene} scene");

        using var game = new BrightwardGame(loop, options, haptics)
        {
            // What the last pause raised is sent before the process ends, when a participant is signed in to send it.
            busyAtClose = () => Game.Telemetry.AnalyticsManager.Instance is { } a && a.eventQueue.Count > 0
                && Game.Accounts.LoginFlowManager.loginSuccessful && Game.Accounts.CredentialManager.userid != "",
        };
        game.Run();
        embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }
}
