using Brightward.Desktop.Host;
using Brightward.Desktop.Services;
using Brightward.Engine;
using Microsoft.Extensions.Configuration;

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
        var haptics = new GamepadHaptics();
        // The window takes longest on the main thread, so the main thread makes only the window; a start-up thread
        // does everything else beside it: the runtime's one-time set-ups, the sounds and the sound device, the
        // engine, the settings, the local services (they take longest of all, so they go first), the platform
        // services (log file, preferences, protected storage, reminders) and the scene. The window needs its
        // options and the engine before it runs, the scene only where its interface is made; the scene needs the
        // local services' address but not the services themselves (see EmbeddedStart).
        EmbeddedStart? embedded = null;
        Task sounds = Task.CompletedTask;
        var configured = new TaskCompletionSource<(HostOptions options, GameLoop loop)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var starting = new TaskCompletionSource<DesktopServices>(TaskCreationOptions.RunContinuationsAsynchronously);
        var startUp = new Thread(() =>
        {
            try { starting.SetResult(StartUp(args, haptics, configured, ref embedded, ref sounds)); }
            catch (Exception e)
            {
                configured.TrySetException(e);
                starting.TrySetException(e);
            }
        })
        { IsBackground = true, Name = "start-up" };
        startUp.Start();
        var game = new BrightwardGame(haptics)
        {
            // What the last pause raised is sent before the process ends, when a participant is signed in to send it.
            busyAtClose = () => Game.Telemetry.AnalyticsManager.Instance is { } a && a.eventQueue.Count > 0
                && Game.Accounts.LoginFlowManager.loginSuccessful && Game.Accounts.CredentialManager.userid != "",
        };
        var (options, loop) = configured.Task.GetAwaiter().GetResult();
        game.Configure(options, loop);
        game.sceneBuilt = starting.Task;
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
            if (starting.Task.IsCompletedSuccessfully) starting.Task.Result.Dispose();
        }
        return 0;
    }

    static DesktopServices StartUp(string[] args, GamepadHaptics haptics, TaskCompletionSource<(HostOptions, GameLoop)> configured,
        ref EmbeddedStart? embedded, ref Task sounds)
    {
        _ = StartupWarmup.Begin();
        // The sounds are made on worker threads while the services, the scene and the window come up.
        sounds = Brightward.Game.Shell.SoundBank.PrepareInBackground();
        AudioBackend.OpenDeviceInBackground();
        Platform.haptics = haptics;
        var loop = new GameLoop();
        loop.ErrorReported += (what, e) => Log.Error($"{what}: {e}");
        var config = DesktopConfiguration.Load(args, AppContext.BaseDirectory, out var settingsProblem);
        var settings = new DesktopSettings(config);
        embedded = settings.isEmbedded ? EmbeddedStart.Begin(config, settings.dataFolder) : null;
        var options = HostOptions.From(config, args) with { pictureCacheFolder = Path.Combine(settings.dataFolder, "cache", "pictures") };
        configured.SetResult((options, loop));

        var services = DesktopServices.Install(config);
        if (settingsProblem != null)
        {
            Log.Error(settingsProblem);
            Game.Accounts.LoginFlowManager.startupMessage = settingsProblem;
        }
        if (embedded != null) Platform.setting = embedded.Overlay(config, Platform.setting);
        // One client for the study's requests and the account calls of every scene the process builds; with
        // the local services its requests to them wait until they are up.
        var client = embedded?.CreateClient() ?? new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        Platform.http = new HttpClientHttp(client);
        Game.Accounts.LoginFlowManager.httpClient = client;
        StartupTimeline.Mark("configuration read");
        BuildScene(loop, options, config, embedded);
        return services;
    }

    static void BuildScene(GameLoop loop, HostOptions options, IConfiguration config, EmbeddedStart? embedded)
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
