using Brightward.Engine;
using Brightward.Game.Accounts;
using Brightward.Game.Events;
using Brightward.Game.Scene;
using Brightward.Game.Sessions;
using Brightward.Game.Telemetry;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// One run with the services already in place: a fresh game loop with the play scene, the recorder and the
/// participant, driven to the end; then the numbers, the backend's stored events, and the report.
/// </summary>
public sealed class SimulationRun(SimulationOptions options, ManualClock clock, TrackingHttp http, StudyServices study, TextWriter output)
{
    public SimulationSummary Execute()
    {
        StartAsNewProcess();
        var loop = new GameLoop();
        var loopErrors = new List<string>();
        loop.ErrorReported += (what, e) =>
        {
            loopErrors.Add($"{what}: {e.GetType().Name}: {e.Message}");
            Log.Error($"{what}: {e}");
        };

        var recorder = new TurnRecorder();
        recorder.Attach();
        loop.RegisterScene(0, PlayScene.Build);
        loop.LoadSceneNow(0);
        var timing = TurnTimingRecorder.AddTo(loop.Scene, new TurnTimingStore());

        var driver = new SimulationDriver(loop, http, (float)options.frameSeconds, TimeSpan.FromSeconds(options.networkTimeoutSeconds), clock);
        var participant = new SimulatedParticipant(driver, options, recorder, study, clock);
        int perPhase = PlayScene.Current?.gameManager.numRounds ?? 0;
        var progress = options.quiet ? null : new ProgressBar(output, options.sessions * participant.phasesPerSession * perPhase, options.sessions,
            inPlace: ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected);
        string Phase() => recorder.current?.phase ?? "";
        int Counted() => recorder.Turns.Count(t => t.counted);
        double Speed() => driver.wallTime.TotalSeconds > 0 ? driver.simulatedSeconds / driver.wallTime.TotalSeconds : 0;
        if (progress != null) driver.afterFrame = () => progress.Update(Counted(), recorder.session, Phase(), Speed());

        var overlays = new OverlayWatcher(driver);
        string? failure = null;
        try
        {
            driver.Run(overlays.Around(participant.Run()));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            failure = e is SimulationException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            if (e is not SimulationException) Log.Error("Simulation: " + e);
            // What the game has queued still goes out, so the backend's numbers match the turns played.
            try { driver.Run(overlays.Around(participant.LetEventsGoOut())); }
            catch (SimulationException) { }
        }
        progress?.Finish(Counted(), recorder.session, Phase(), Speed());

        var analytics = AnalyticsManager.Instance;
        var summary = new SimulationSummary
        {
            signInPath = participant.signInPath,
            userId = participant.userId,
            email = participant.email,
            forcedArm = options.arm,
            sessions = participant.sessions.ToList(),
            turns = recorder.Turns.ToList(),
            phasesPerSession = participant.phasesPerSession,
            puckPhaseMissing = participant.puckPhaseMissing,
            puckAimingPoint = PuckAim.hasAimingPoint,
            daysAdvanced = participant.daysAdvanced,
            overlaysClosed = new Dictionary<string, int>(overlays.closedByKind),
            eventsSentByType = http.sentByType,
            eventPostsFailed = analytics?.postsFailed ?? 0,
            eventsPending = analytics?.eventQueue.Count ?? 0,
            eventFilesLeft = Platform.dataFolder.List("*.json").Count,
            simulatedSeconds = driver.simulatedSeconds,
            wallSeconds = driver.wallTime.TotalSeconds,
            frames = driver.frames,
            networkTimeouts = driver.networkTimeouts,
            errors = loopErrors,
            failure = failure,
        };
        summary = WithStoredEvents(summary);

        var folder = options.reportFolder ?? Path.Combine(Platform.dataFolder.path, "report");
        try
        {
            var (html, csv) = ReportWriter.Write(folder, summary);
            TimingReport.AppendTo(html, timing.Records);
            output.WriteLine($"Report: {html}");
            output.WriteLine($"Turns:  {csv}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"The report could not be written to {folder}: {e.Message}");
        }
        foreach (var o in loop.Scene.RootObjects.ToArray()) o.Destroy();
        loop.Step(0);
        return summary;
    }

    /// <summary>What the backend holds for the participant, by type; a note instead when it cannot be read.</summary>
    SimulationSummary WithStoredEvents(SimulationSummary s)
    {
        if (s.userId.Length == 0) return s with { eventsStoredNote = "no participant" };
        if (!study.canAdminister) return s with { eventsStoredNote = "no admin key to read the backend" };
        try
        {
            var rows = study.StoredEvents(s.userId);
            var byType = rows.GroupBy(r => r.GetValueOrDefault("event_subtype") ?? "")
                .ToDictionary(g => g.Key.Length > 0 ? g.Key : "(unnamed)", g => g.Count(), StringComparer.Ordinal);
            return s with { eventsStoredByType = byType };
        }
        catch (SimulationException e)
        {
            return s with { eventsStoredNote = e.Message };
        }
    }

    /// <summary>The game's process-wide state as a new process has it, and the seed in place.</summary>
    void StartAsNewProcess()
    {
        EventBus.ResetAll();
        SaveData.ResetInMemoryState();
        LoginFlowManager.ResetProcessState();
        CredentialManager.ResetProcessState();
        AnalyticsManager.ResetForTests();
        HomeScreenController.experimentMode = Brightward.Game.ExperimentMode.GameOnly;
        Rng.Seed(options.seed);
    }
}
