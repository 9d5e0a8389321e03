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

        StartupTimeline.Mark("main");
        // The sounds are made on worker threads while the services, the scene and the window come up.
        var sounds = Brightward.Game.Shell.SoundBank.PrepareInBackground();
        var config = DesktopConfiguration.Load(args, AppContext.BaseDirectory, out var settingsProblem);
        var settings = new DesktopSettings(config);
        // The local services take longest to come up: they start first, beside the platform services, the scene
        // and the window; a service setting read before they are up waits for them (see EmbeddedStart).
        var embedded = settings.isEmbedded ? EmbeddedStart.Begin(config, settings.dataFolder) : null;
        var haptics = new GamepadHaptics();
        Platform.haptics = haptics;
        var options = HostOptions.From(config, args);
        options = options with { pictureCacheFolder = Path.Combine(settings.dataFolder, "cache", "pictures") };

        var loop = new GameLoop();
        loop.ErrorReported += (what, e) => Log.Error($"{what}: {e}");
        var game = new BrightwardGame(loop, options, haptics)
        {
            // What the last pause raised is sent before the process ends, when a participant is signed in to send it.
            busyAtClose = () => Game.Telemetry.AnalyticsManager.Instance is { } a && a.eventQueue.Count > 0
                && Game.Accounts.LoginFlowManager.loginSuccessful && Game.Accounts.CredentialManager.userid != "",
        };
        // The platform services (log file, preferences, protected storage, reminders) and then the scene come up
        // on a worker thread while the window and its graphics device do: the window needs neither until its
        // interface is made, and the scene waits there for the local services' settings.
        var starting = Task.Run(() =>
        {
            var services = DesktopServices.Install(config);
            if (settingsProblem != null)
            {
                Log.Error(settingsProblem);
                Game.Accounts.LoginFlowManager.startupMessage = settingsProblem;
            }
            if (embedded != null) Platform.setting = embedded.Overlay(config, Platform.setting);
            StartupTimeline.Mark("configuration read");
            BuildScene(loop, options, config, embedded);
            return services;
        });
        game.sceneBuilt = starting;
        try
        {
            game.Run();
            embedded?.Stop();
            sounds.Wait();
        }
        finally
        {
            game.Dispose();
            // Written out and closed last, as before: the preferences, the reminders and the log file.
            if (starting.IsCompletedSuccessfully) starting.Result.Dispose();
        }
        return 0;
    }

    static void BuildScene(GameLoop loop, HostOptions options, Microsoft.Extensions.Configuration.IConfiguration config, EmbeddedStart? embedded)
    {
        var scene = SceneChoice.Load(loop, options.scene);
        Log.Info($"Starting the {scene} scene");
        // Each turn's timing record, kept beside the study events (never in them).
        if (scene == "game")
        {
            var timing = new Game.Telemetry.TurnTimingStore();
            // Sent on only to the game's own local backend, and only when the study asks for the records.
            if (embedded != null && string.IsNullOrEmpty(config["Study:EventBaseUrl"]) && Game.Telemetry.TurnTimingSender.Requested())
                timing.stored = r => Game.Telemetry.TurnTimingSender.Send(r);
            Game.Telemetry.TurnTimingRecorder.AddTo(loop.Scene, timing);
        }
        StartupTimeline.Mark("scene built");
    }
}
