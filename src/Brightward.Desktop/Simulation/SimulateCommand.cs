using System.Globalization;
using Brightward.Desktop.Services;
using Brightward.DevServices;
using Brightward.Engine;
using Brightward.Game.Accounts;
using Brightward.Game.Scene;
using Microsoft.Extensions.Configuration;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// "Brightward simulate": the real play scene, headless on a manual clock, with the desktop's services (the local
/// user pool and study backend in this process unless remote ones are configured), played by a bot participant.
/// Prints a progress bar and a summary, writes the report, and exits 0 when the run finished without errors.
/// </summary>
public static class SimulateCommand
{
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2;

    /// <summary>Short waits and windows for quick runs (test timings); a "Tuning" setting given explicitly wins.</summary>
    public static readonly IReadOnlyDictionary<string, string> FastTimings = new Dictionary<string, string>
    {
        ["Tuning:newRoundDelay"] = "0.1",
        ["Tuning:gameStartDelay"] = "0.2",
        ["Tuning:minReactionTestTime"] = "0.05",
        ["Tuning:autoAdvanceTime"] = "1.5",
        ["Tuning:medallionCollectionTime"] = "1",
        ["Tuning:faceAnimationTime"] = "0.1",
    };

    public static int Run(IReadOnlyList<string> args) => Run(args, Console.Out, Console.Error, AppContext.BaseDirectory, out _);

    /// <param name="baseDirectory">The folder whose appsettings.json applies (the executable's).</param>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errorOutput, string baseDirectory,
        out SimulationSummary? summary)
    {
        summary = null;
        if (SimulationArgs.WantsHelp(args))
        {
            output.WriteLine(SimulationArgs.Usage());
            return ExitOk;
        }
        IConfiguration config;
        SimulationOptions options;
        try
        {
            config = Complete(DesktopConfiguration.Load(SimulationArgs.ToSettings(args), baseDirectory));
            options = SimulationOptions.From(config);
        }
        catch (ArgumentException e)
        {
            errorOutput.WriteLine(e.Message);
            errorOutput.WriteLine("See \"simulate --help\".");
            return ExitUsage;
        }

        summary = options.kills > 0 ? KillSeriesRun(config, options, args, output) : Simulate(config, options, output);
        output.WriteLine(summary.Format());
        if (summary.failure != null) errorOutput.WriteLine("The simulation stopped: " + summary.failure);
        return summary.succeeded ? ExitOk : ExitFailed;
    }

    /// <summary>
    /// Adds what the simulator decides: a fresh data folder of its own unless one is given (so a participant's data
    /// is never touched), and the fast timings when asked for.
    /// </summary>
    static IConfiguration Complete(IConfiguration config)
    {
        var extra = new Dictionary<string, string?>();
        if (string.IsNullOrWhiteSpace(config["App:DataFolder"]))
        {
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            extra["App:DataFolder"] = Path.Combine(DesktopSettings.DefaultDataFolder(), "simulations", stamp);
        }
        if (string.Equals(config["Simulate:Fast"], "true", StringComparison.OrdinalIgnoreCase))
            foreach (var (k, v) in FastTimings)
                if (string.IsNullOrWhiteSpace(config[k])) extra[k] = v;
        if (extra.Count == 0) return config;
        return new ConfigurationBuilder().AddConfiguration(config).AddInMemoryCollection(extra).Build();
    }

    static SimulationSummary Simulate(IConfiguration config, SimulationOptions options, TextWriter output)
    {
        var counting = new CountingLog();
        DesktopServices? services = null;
        EmbeddedServices? embedded = null;
        string? failure = null;
        try
        {
            var clock = new ManualClock { UtcNow = options.start ?? DateTime.UtcNow, LocalZone = TimeZoneInfo.Local };
            TrackingHttp? http = null;

            // The platform services of one device (data folder), as a new process of the game finds them.
            DesktopServices Install(string folder)
            {
                var deviceConfig = new ConfigurationBuilder().AddConfiguration(config)
                    .AddInMemoryCollection(new Dictionary<string, string?> { ["App:DataFolder"] = folder }).Build();
                // Installing writes a few start-up lines to the console log it puts in; they belong in the log file only.
                var console = Console.Out;
                Console.SetOut(TextWriter.Null);
                DesktopServices installed;
                try { installed = DesktopServices.Install(deviceConfig, sessionBusAddress: "", pollNotificationsOnTimer: false); }
                finally { Console.SetOut(console); }
                // The console carries the progress bar and the summary; the game's log goes to the data folder's log file.
                foreach (var sink in Platform.LogSinks.OfType<ConsoleLog>().ToArray()) Platform.RemoveLogSink(sink);
                Platform.RemoveLogSink(counting);
                Platform.AddLogSink(counting);
                if (embedded != null) Platform.setting = embedded.Overlay(deviceConfig, Platform.setting);
                Platform.setting = SimulatorSettings(Platform.setting);
                Platform.clock = clock;
                if (http == null) http = new TrackingHttp(Platform.http);
                else http.inner = Platform.http;
                Platform.http = http;
                return installed;
            }

            // Both are released in the finally below, or handed to the run that ends them with the device.
#pragma warning disable CA2000
            services = Install(new DesktopSettings(config).dataFolder);
            var settings = services.settings;
            string? localBase = null;
            if (settings.isEmbedded)
            {
                embedded = EmbeddedServices.StartAsync(config, settings.dataFolder).GetAwaiter().GetResult();
#pragma warning restore CA2000
                Platform.setting = SimulatorSettings(embedded.Overlay(config, Platform.setting));
                localBase = embedded.baseAddress;
            }

            using var study = new StudyServices(
                localBase ?? PoolBase(Platform.Setting(CredentialManager.EndpointSetting)),
                localBase ?? NonEmpty(Platform.Setting("Study:ParticipantBaseUrl")),
                options.adminKey ?? (localBase != null ? LocalAdminKey(settings.dataFolder) : null),
                TimeSpan.FromSeconds(options.networkTimeoutSeconds));

            // The first device's services go to the run, which ends them with the device.
            var first = services;
            services = null;
            var run = new SimulationRun(options, clock, http!, study, output, Install, first, Path.GetFullPath(settings.dataFolder));
            var result = run.Execute();
            return result with
            {
                services = localBase != null ? "embedded at " + localBase : "remote",
                errors = counting.Errors.Concat(result.errors).ToList(),
                warnings = counting.warningCount,
            };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The services could not start, or a service call of the simulator's own failed: a message, not a stack.
            failure = e is SimulationException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            return new SimulationSummary { failure = failure, errors = counting.Errors };
        }
        finally
        {
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            services?.Dispose();
            Platform.RemoveLogSink(counting);
        }
    }

    static SimulationSummary KillSeriesRun(IConfiguration config, SimulationOptions options, IReadOnlyList<string> args, TextWriter output)
    {
        try
        {
            var folder = Path.GetFullPath(new DesktopSettings(config).dataFolder);
            return new KillSeries(options, args, folder, output).Run();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new SimulationSummary { failure = e is SimulationException ? e.Message : $"{e.GetType().Name}: {e.Message}" };
        }
    }

    /// <summary>
    /// The simulator's fixed settings over the game's: the trusted date is the device clock (which the simulator moves
    /// on by days, and which a web site's date would contradict), and play always comes in through the account and
    /// home screens.
    /// </summary>
    static Func<string, string?> SimulatorSettings(Func<string, string?> inner) => key =>
    {
        if (key.StartsWith("TrustedDate:Sites:", StringComparison.OrdinalIgnoreCase)) return "";
        if (key == PlayScene.DirectPlaySetting) return "false";
        return inner(key);
    };

    /// <summary>The admin key of the local services, as they keep it in their data folder.</summary>
    static string? LocalAdminKey(string dataFolder)
    {
        var file = Path.Combine(dataFolder, "services", DevServicesHost.AdminKeyFileName);
        var configured = NonEmpty(Platform.Setting("DevServices:AdminKey"));
        if (configured != null) return configured;
        return File.Exists(file) ? File.ReadAllText(file).Trim() : null;
    }

    static string? PoolBase(string endpoint) => NonEmpty(endpoint)?.TrimEnd('/');

    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();
}
