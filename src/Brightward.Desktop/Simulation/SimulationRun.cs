using Brightward.Engine;
using Brightward.Game.Scene;
using Brightward.Game.Telemetry;
using Brightward.StudyCheck;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// One run with the services in place: each participant's device in turn (a fresh game process on its own data
/// folder), the recorder and the participants' scripts driven to the end; then the numbers, the backend's stored
/// events, the study-integrity check over them and the turn record, and the report.
/// </summary>
public sealed class SimulationRun(SimulationOptions options, ManualClock clock, TrackingHttp http, StudyServices study, TextWriter output,
    Func<string, IDisposable?> install, IDisposable? firstServices, string dataFolder)
{
    public SimulationSummary Execute()
    {
        var recorder = new TurnRecorder { log = options.turnLog != null ? new TurnLog(options.turnLog) : null };
        http.refusePosts = options.refusePosts;
        http.answerDelay = TimeSpan.FromMilliseconds(options.answerDelayMs);
        var startTime = clock.UtcNow;
        var devices = new List<DeviceHost>();
        var scripts = new List<SimulatedParticipant>();
        var overlaysClosed = new Dictionary<string, int>(StringComparer.Ordinal);
        SimulationDriver? driver = null;
        ProgressBar? progress = null;
        string? failure = null;
        int eventsPending = 0, eventFilesLeft = 0;
        string Phase() => recorder.current?.phase ?? "";
        int Counted() => recorder.Turns.Count(t => t.counted);
        double Speed() => driver != null && driver.wallTime.TotalSeconds > 0 ? driver.simulatedSeconds / driver.wallTime.TotalSeconds : 0;

        try
        {
            for (int k = 1; k <= options.participants && failure == null; k++)
            {
                var folder = k == 1 ? dataFolder : Path.Combine(dataFolder, "devices", "participant-" + k.ToString(System.Globalization.CultureInfo.InvariantCulture));
                var device = new DeviceHost(k, folder, k == 1 ? options.seed : Seeds.Of(options.seed, "participant", k),
                    install, k == 1 ? firstServices : null, recorder, http);
                devices.Add(device);
                // Every participant's calendar starts on the run's first day.
                clock.UtcNow = startTime;
                device.Start();
                if (driver == null) driver = new SimulationDriver(device.loop, http, (float)options.frameSeconds, TimeSpan.FromSeconds(options.networkTimeoutSeconds), clock);
                else driver.Replace(device.loop);
                var d = driver;
                device.started = d.Replace;

                var participant = new SimulatedParticipant(d, options, recorder, study, clock, device, http, People(k));
                scripts.Add(participant);
                if (progress == null && !options.quiet)
                {
                    int perPhase = PlayScene.Current?.gameManager.numRounds ?? 0;
                    progress = new ProgressBar(output, options.participants * options.sessions * participant.phasesPerSession * perPhase, options.sessions,
                        inPlace: ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected);
                }
                var bar = progress;
                d.afterFrame = () =>
                {
                    recorder.AfterFrame();
                    bar?.Update(Counted(), recorder.session, Phase(), Speed());
                };

                var overlays = new OverlayWatcher(d);
                try
                {
                    d.Run(overlays.Around(participant.Run()));
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    failure = (options.participants > 1 ? $"participant {k}: " : "") + (e is SimulationException ? e.Message : $"{e.GetType().Name}: {e.Message}");
                    if (e is not SimulationException) Log.Error("Simulation: " + e);
                    // What the game has queued still goes out, so the backend's numbers match the turns played.
                    try { d.Run(overlays.Around(participant.LetEventsGoOut())); }
                    catch (SimulationException) { }
                }
                foreach (var (kind, n) in overlays.closedByKind) overlaysClosed[kind] = overlaysClosed.GetValueOrDefault(kind) + n;
                // A device whose game has shut down has no analytics instance and so nothing pending in memory.
                eventsPending += AnalyticsManager.Instance?.eventQueue.Count ?? 0;
                eventFilesLeft += SimulatedParticipant.EventFiles(folder);
            }
            progress?.Finish(Counted(), recorder.session, Phase(), Speed());

            var first = scripts.FirstOrDefault();
            var people = scripts.SelectMany(s => s.people).ToList();
            var main = people.FirstOrDefault();
            var summary = new SimulationSummary
            {
                signInPath = main?.signInPath ?? "",
                userId = main?.userId ?? "",
                email = main?.email ?? "",
                seed = options.seed,
                seedGiven = options.seedGiven,
                strictCheck = options.strict,
                participants = people.Select(p => new ParticipantPlayed(p.device, p.label, p.userId, p.email ?? "", p.signInPath, p.arm)).ToList(),
                forcedArm = options.arm,
                sessions = scripts.SelectMany(s => s.sessions).ToList(),
                turns = recorder.Turns.ToList(),
                phasesPerSession = first?.phasesPerSession ?? 0,
                puckPhaseMissing = first?.puckPhaseMissing,
                puckAimingPoint = PuckAim.hasAimingPoint,
                daysAdvanced = scripts.Sum(s => s.daysAdvanced),
                quits = scripts.Sum(s => s.quits),
                restarts = devices.Sum(d => d.restarts),
                overlaysClosed = overlaysClosed,
                eventsSentByType = http.acknowledgedByType,
                duplicatesAnswered = http.duplicatesAnswered,
                postsRefused = http.postsRefused,
                eventPostsFailed = http.failedByType.Values.Sum(),
                eventsPending = eventsPending,
                eventFilesLeft = eventFilesLeft,
                simulatedSeconds = driver?.simulatedSeconds ?? 0,
                wallSeconds = driver?.wallTime.TotalSeconds ?? 0,
                frames = driver?.frames ?? 0,
                networkTimeouts = driver?.networkTimeouts ?? 0,
                errors = devices.SelectMany(d => d.loopErrors).ToList(),
                failure = failure,
            };
            summary = WithStoredEvents(summary, people, recorder);

            var reportFolder = options.reportFolder ?? Path.Combine(dataFolder, "report");
            try
            {
                var (html, csv) = ReportWriter.Write(reportFolder, summary);
                TimingReport.AppendTo(html, devices.SelectMany(d => d.timingRecords).ToList());
                output.WriteLine($"Report: {html}");
                output.WriteLine($"Turns:  {csv}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                output.WriteLine($"The report could not be written to {reportFolder}: {e.Message}");
            }
            return summary;
        }
        finally
        {
            foreach (var d in devices) d.Shutdown();
        }
    }

    /// <summary>The people of device k: one, or two taking turns when the participant changes between sessions.</summary>
    List<SimulatedPerson> People(int k)
    {
        var label = "P" + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var first = new SimulatedPerson(label, k == 1 ? options.email : null, k == 1 ? options.password : null, options.arm) { device = k };
        if (!options.changeParticipant) return [first];
        return [first, new SimulatedPerson(label + "b", null, null, SimulatedPerson.OtherArm(options.arm)) { device = k }];
    }

    /// <summary>
    /// What the backend holds for the run's participants, by type, and the study-integrity check of those
    /// documents against the turn record and the arms; a note instead when the backend cannot be read.
    /// </summary>
    SimulationSummary WithStoredEvents(SimulationSummary s, List<SimulatedPerson> people, TurnRecorder recorder)
    {
        var ids = people.Select(p => p.userId).Where(u => u.Length > 0).Distinct().ToList();
        if (ids.Count == 0) return s with { eventsStoredNote = "no participant", checkNote = "no participant signed in" };
        if (!study.canAdminister) return s with { eventsStoredNote = "no admin key to read the backend", checkNote = "no admin key to read the backend" };
        // A run of a kill series is one of many: the series checks everything at its end.
        bool check = !options.continueOnly;
        try
        {
            var rows = ids.SelectMany(study.StoredEvents).ToList();
            var byType = rows.GroupBy(r => r.GetValueOrDefault("event_subtype") ?? "")
                .ToDictionary(g => g.Key.Length > 0 ? g.Key : "(unnamed)", g => g.Count(), StringComparer.Ordinal);
            var arms = new Dictionary<string, ArmRecord>(StringComparer.Ordinal);
            foreach (var p in people.Where(p => p.userId.Length > 0))
                if ((p.arm ?? study.GetArm(p.userId)) is { } arm) arms[p.userId] = new ArmRecord(arm);
            var turns = options.turnLog != null && File.Exists(options.turnLog)
                ? TurnRow.ReadCsv(File.ReadAllText(options.turnLog))
                : recorder.Turns.Select(ToRow).ToList();
            if (!check) return s with { eventsStoredByType = byType, checkNote = "left to the series this run belongs to" };
            var report = StudyChecker.Check(new CheckInput
            {
                Documents = StudyDocuments(rows),
                Turns = turns,
                Arms = arms,
                Participants = ids.ToHashSet(StringComparer.Ordinal),
                // A run that stopped early may leave its last phase open; a finished one may not.
                LatestSessionMayBeOpen = s.failure != null,
                // An account that played before this run (given, or signed in from the device's store) has turns that
                // this run's record does not hold, unless the record is a log shared by the earlier runs.
                RecordMayBeIncomplete = options.turnLog != null || people.Any(p => p.signInPath != "registered"),
            });
            return s with { eventsStoredByType = byType, check = report, checkFaultsOfThisRun = FaultsOfThisRun(report, people, turns, rows) };
        }
        catch (SimulationException e)
        {
            return s with { eventsStoredNote = e.Message, checkNote = e.Message };
        }
    }

    /// <summary>
    /// The faults this run answers for. A participant it registered has only this run's documents, so every fault
    /// counts; an account that played before (given, or signed in from the device's store) may have older sessions,
    /// whose faults are shown but do not fail this run: only faults in the sessions this run played turns in, and
    /// faults tied to no session, count.
    /// </summary>
    static int FaultsOfThisRun(CheckReport report, List<SimulatedPerson> people, IReadOnlyList<TurnRow> turns,
        List<IReadOnlyDictionary<string, string>> rows)
    {
        if (people.All(p => p.signInPath == "registered")) return report.Faults.Count;
        var ids = turns.Select(t => t.TurnId).Where(t => t.Length > 0).ToHashSet(StringComparer.Ordinal);
        var played = rows.Where(r => ids.Contains(r.GetValueOrDefault("turn_id") ?? "")).Select(r => r.GetValueOrDefault("session_id") ?? "")
            .ToHashSet(StringComparer.Ordinal);
        return report.Faults.Count(f => f.Session.Length == 0 || f.Session.Split(", ").Any(played.Contains));
    }

    /// <summary>The backend's export rows as the checker's documents, in arrival order, with the participant each token was verified for.</summary>
    public static List<StudyDocument> StudyDocuments(IEnumerable<IReadOnlyDictionary<string, string>> rows) =>
        rows.Select(r => (id: long.TryParse(r.GetValueOrDefault("id"), out var n) ? n : 0, row: r))
            .OrderBy(x => x.id)
            .Select((x, i) => StudyDocument.Parse(x.row.GetValueOrDefault("raw") ?? "", i, "row " + x.id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                x.row.GetValueOrDefault("user_id")))
            .ToList();

    public static TurnRow ToRow(TurnRecord t, int i) => new()
    {
        TurnId = t.turnId ?? "",
        UserId = t.userId,
        Phase = TurnRow.PhaseWord(t.phase),
        Arm = t.arm,
        ResponseAtHappy = t.responseAtHappy,
        Ended = t.ended,
        Counted = t.counted,
        Line = i + 2,
    };
}
