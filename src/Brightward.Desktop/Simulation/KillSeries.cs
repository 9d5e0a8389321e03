using System.Diagnostics;
using System.Globalization;
using System.Text;
using Brightward.DevServices;
using Brightward.StudyCheck;
using Brightward.UserPool;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// "simulate --kills N": the game runs as child processes of this one (the same "simulate" command, one day's
/// session each, on one device folder), and N of them are killed with SIGKILL at seeded random moments and started
/// again; some meet the backend down. The local services run in this process, so they outlive every kill. After
/// each run the device's event files and the backend's documents are read; at the end the counts (raised, stored,
/// delivered, lost, resent), the study check over the shared turn log, and the report.
/// </summary>
public sealed class KillSeries(SimulationOptions options, IReadOnlyList<string> args, string dataFolder, TextWriter output)
{
    /// <summary>Real seconds a child run may take before the series gives up on it.</summary>
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(120);

    /// <summary>Settings the series decides for each child; the user's other settings pass through.</summary>
    static readonly string[] OwnKeys =
    [
        "Simulate:Kills", "Simulate:DownShare", "Simulate:Sessions", "Simulate:Seed", "App:DataFolder", "Simulate:Report", "Simulate:TurnLog",
        "Simulate:Participants", "Services:Mode", "Simulate:Email", "Simulate:Password", "Simulate:Quiet", "Simulate:Continue",
        "Simulate:BackendDown", "Simulate:Start", "Simulate:OfflineSessions", "Simulate:ChangeParticipant", "Simulate:QuitMidPhase",
        "Simulate:RefusePosts", "Simulate:Arm", "Simulate:Game", "Simulate:AnswerDelayMs", "Simulate:AdminKey",
    ];

    public SimulationSummary Run()
    {
        var device = Path.Combine(dataFolder, "device");
        var turnLog = options.turnLog ?? Path.Combine(dataFolder, "turn-log.csv");
        var host = DevServicesHost.StartAsync(new DevServicesOptions
        {
            Url = "http://127.0.0.1:0",
            DataFolder = Path.Combine(dataFolder, "services"),
            Log = _ => { },
        }).GetAwaiter().GetResult();
        try
        {
            return Series(host, device, turnLog);
        }
        finally
        {
            host.StopAsync().GetAwaiter().GetResult();
        }
    }

    SimulationSummary Series(DevServicesHost host, string device, string turnLog)
    {
        var ctx = host.Context;
        using var study = new StudyServices(host.BaseAddress, host.BaseAddress, ctx.AdminKey, TimeSpan.FromSeconds(30));
        var email = $"kill-{options.seed.ToString(CultureInfo.InvariantCulture)}-{Guid.NewGuid().ToString("N")[..6]}@example.com";
        var password = "Kill-" + Guid.NewGuid().ToString("N")[..10] + "a7!Q";
        var userId = Register(host, study, email, password);
        if (options.arm != null) study.SetArm(userId, options.arm);

        var rng = new Random(Seeds.Of(options.seed, "kills"));
        var start = options.start ?? DateTime.UtcNow;
        var everStored = new Dictionary<string, string>(StringComparer.Ordinal);
        var resent = new HashSet<string>(StringComparer.Ordinal);
        var lines = new List<string>();
        var wall = Stopwatch.StartNew();
        int kills = 0, runs = 0, downRuns = 0, endedBeforeKill = 0, day = 0, minutes = 0;
        double longestRun = 4;
        string? failure = null;

        // At least the sessions asked for, one a day, and on until the kills have all happened; the last run is a
        // clean one with the backend up, so that everything stored can go out.
        bool needClean = true;
        while ((day < options.sessions || kills < options.kills || needClean) && failure == null)
        {
            if (runs > 4 * options.kills + 4 * options.sessions + 10) { failure = "too many runs for the kills and sessions asked for"; break; }
            bool kill = kills < options.kills;
            // The first run meets the backend (the game learns the arm), and so do the runs after the kills.
            bool down = kill && runs > 0 && rng.NextDouble() < options.downShare;
            int delay = down ? 0 : rng.Next(0, 40);
            var when = start.AddDays(day).AddMinutes(minutes);
            var child = Start(ChildArgs(host, device, turnLog, email, password, when, runs, down, delay));
            runs++;
            if (down) downRuns++;
            var watch = Stopwatch.StartNew();
            string what;
            if (kill)
            {
                double at = 0.3 + rng.NextDouble() * longestRun;
                bool exited = child.WaitForExit(TimeSpan.FromSeconds(at));
                if (exited)
                {
                    child.WaitForExit();
                    endedBeforeKill++;
                    longestRun = Math.Max(longestRun, watch.Elapsed.TotalSeconds);
                    what = string.Create(CultureInfo.InvariantCulture, $"ended before its kill at {at:0.00} s");
                }
                else
                {
                    child.Kill(entireProcessTree: true);
                    child.WaitForExit();
                    kills++;
                    what = string.Create(CultureInfo.InvariantCulture, $"killed at {at:0.00} s");
                }
            }
            else
            {
                if (!child.WaitForExit(RunLimit))
                {
                    child.Kill(entireProcessTree: true);
                    failure = string.Create(CultureInfo.InvariantCulture, $"run {runs} did not end within {RunLimit.TotalSeconds:0} s");
                }
                child.WaitForExit();
                longestRun = Math.Max(longestRun, watch.Elapsed.TotalSeconds);
                what = "not killed";
            }
            bool killed = what.StartsWith("killed", StringComparison.Ordinal);
            if (!killed && failure == null && child.ExitCode != SimulateCommand.ExitOk)
                failure = string.Create(CultureInfo.InvariantCulture, $"run {runs} failed with exit code {child.ExitCode}: ") + Tail(Output(child));

            // The durable state as the run left it: every event file seen must later be at the backend.
            var files = EventFiles(device);
            var delivered = study.StoredEvents(userId).Select(r => r["raw"]).ToHashSet(StringComparer.Ordinal);
            foreach (var (name, text) in files)
            {
                if (delivered.Contains(text)) resent.Add(name);
                everStored[name] = text;
            }
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"run {runs}: {(down ? "backend down" : $"answers held {delay} ms")}, {what}; {files.Count} event files on disk, {delivered.Count} documents at the backend"));
            child.Dispose();

            needClean = killed || down;
            // A finished day (the session played, or nothing left to play) moves the clock to the next day.
            if (killed || down) minutes += 3;
            else
            {
                day++;
                minutes = 0;
            }
        }

        // Everything stored must be at the backend now, once.
        var rows = study.StoredEvents(userId);
        var docs = SimulationRun.StudyDocuments(rows);
        var turns = File.Exists(turnLog) ? TurnRow.ReadCsv(File.ReadAllText(turnLog)) : [];
        var report = StudyChecker.Check(new CheckInput
        {
            Documents = docs,
            Turns = turns,
            Arms = options.arm != null ? new Dictionary<string, ArmRecord> { [userId] = new(options.arm) } : null,
            Participants = new HashSet<string> { userId },
            LatestSessionMayBeOpen = failure != null,
            RecordMayBeIncomplete = true,
        });
        var figures = Figures(turns, docs, everStored, resent);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Kill series: {kills} kills ({endedBeforeKill} runs ended before their kill), {runs} runs, {downRuns} with the backend down"));
        output.WriteLine(figures.Line);

        var records = File.Exists(turnLog) ? TurnRecords(File.ReadAllText(turnLog)) : [];
        var summary = new SimulationSummary
        {
            signInPath = "signed in",
            userId = userId,
            email = email,
            services = "embedded at " + host.BaseAddress + ", the game in child processes",
            seed = options.seed,
            seedGiven = options.seedGiven,
            forcedArm = options.arm,
            turns = records,
            eventsStoredByType = rows.GroupBy(r => r.GetValueOrDefault("event_subtype") ?? "").ToDictionary(g => g.Key, g => g.Count()),
            eventsSentByType = rows.GroupBy(r => r.GetValueOrDefault("event_subtype") ?? "").ToDictionary(g => g.Key, g => g.Count()),
            eventFilesLeft = EventFiles(device).Count,
            restarts = runs - 1,
            daysAdvanced = Math.Max(0, day - 1),
            wallSeconds = wall.Elapsed.TotalSeconds,
            check = report,
            checkFaultsOfThisRun = report.Faults.Count,
            strictCheck = options.strict,
            failure = failure,
            kills = new KillCounts(kills, runs, downRuns, endedBeforeKill, figures, lines),
        };
        var reportFolder = options.reportFolder ?? Path.Combine(dataFolder, "report");
        try
        {
            var (html, csv) = ReportWriter.Write(reportFolder, summary);
            output.WriteLine($"Report: {html}");
            output.WriteLine($"Turns:  {csv}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"The report could not be written to {reportFolder}: {e.Message}");
        }
        return summary;
    }

    /// <summary>
    /// The turn events' fate: raised (by the turn log: every turn's start, and the end of every counted turn), stored
    /// (seen as an event file after a run, or at the backend), delivered, lost (raised, not at the backend) and resent.
    /// </summary>
    static KillFigures Figures(IReadOnlyList<TurnRow> turns, List<StudyDocument> docs, Dictionary<string, string> everStored, HashSet<string> resent)
    {
        var raised = new HashSet<(string, string)>();
        foreach (var t in turns.Where(t => t.TurnId.Length > 0).GroupBy(t => t.TurnId).Select(g => g.Last()))
        {
            raised.Add((EventNames.TurnStart, t.TurnId));
            if (t.Counted) raised.Add((EventNames.TurnEnd, t.TurnId));
        }
        static (string, string)? Key(StudyDocument d) => d.IsTurnEvent && d.TurnId != null ? (d.Subtype, d.TurnId) : null;
        var delivered = docs.Select(Key).OfType<(string, string)>().ToList();
        var storedTurnDocs = everStored.Values.Select(t => Key(StudyDocument.Parse(t))).OfType<(string, string)>()
            .Concat(delivered).ToHashSet();
        int duplicates = docs.Count - docs.Select(d => d.Raw).Distinct(StringComparer.Ordinal).Count()
                         + delivered.Count - delivered.Distinct().Count();
        return new KillFigures(
            raised.Count, storedTurnDocs.Count, delivered.Distinct().Count(), raised.Count(k => !delivered.Contains(k)),
            duplicates, resent.Count, everStored.Count, docs.Count, delivered.Distinct().Count(k => !raised.Contains(k)));
    }

    List<string> ChildArgs(DevServicesHost host, string device, string turnLog, string email, string password, DateTime when, int run,
        bool down, int delay)
    {
        var ctx = host.Context;
        var own = OwnKeys.Select(k => "--" + k + "=").ToArray();
        var passed = SimulationArgs.ToSettings(args).Where(a => !own.Any(o => a.StartsWith(o, StringComparison.OrdinalIgnoreCase)));
        var list = new List<string>(passed)
        {
            "--Simulate:Sessions=1", "--Simulate:Continue=true", "--Simulate:Quiet=true",
            "--Simulate:Seed=" + Seeds.Of(options.seed, "run", run).ToString(CultureInfo.InvariantCulture),
            "--Simulate:Start=" + when.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
            "--Simulate:Email=" + email, "--Simulate:Password=" + password,
            "--App:DataFolder=" + device, "--Simulate:TurnLog=" + turnLog,
            "--Simulate:Report=" + Path.Combine(dataFolder, "runs", "run-" + (run + 1).ToString(CultureInfo.InvariantCulture)),
            "--Services:Mode=remote",
            "--UserPool:Region=" + ctx.Region, "--UserPool:PoolId=" + ctx.PoolId, "--UserPool:ClientId=" + ctx.ClientId,
            "--UserPool:Endpoint=" + host.BaseAddress + "/",
            "--Study:EventBaseUrl=" + host.BaseAddress, "--Study:ParticipantBaseUrl=" + host.BaseAddress,
            "--DevServices:AdminKey=" + ctx.AdminKey,
            "--Simulate:AnswerDelayMs=" + delay.ToString(CultureInfo.InvariantCulture),
        };
        if (down) list.Add("--Simulate:BackendDown=true");
        return list;
    }

    Process Start(IEnumerable<string> childArgs)
    {
        var dll = options.game ?? Path.Combine(AppContext.BaseDirectory, "Brightward.dll");
        if (!File.Exists(dll)) throw new SimulationException($"The game to start for the kill series was not found at {dll} (give --Simulate:Game=PATH to Brightward.dll).");
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("simulate");
        foreach (var a in childArgs) psi.ArgumentList.Add(a);
        // No desktop session: the game keeps to the folders it is given.
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        var p = Process.Start(psi) ?? throw new SimulationException("The game could not be started.");
        var text = new StringBuilder();
        outputs[p] = text;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    readonly Dictionary<Process, StringBuilder> outputs = new();

    string Output(Process p)
    {
        var sb = outputs[p];
        lock (sb) return sb.ToString();
    }

    static string Tail(string text) => text.Length > 2000 ? "…" + text[^2000..] : text;

    /// <summary>Event files of the device: top-level ".json" files, by name.</summary>
    static Dictionary<string, string> EventFiles(string folder)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return result;
        foreach (var path in Directory.EnumerateFiles(folder, "*.json"))
        {
            try { result[Path.GetFileName(path)] = Encoding.UTF8.GetString(File.ReadAllBytes(path)); }
            catch (IOException) { }
        }
        return result;
    }

    /// <summary>A confirmed account made straight with the user pool; its id is the one the backend files events under.</summary>
    static string Register(DevServicesHost host, StudyServices mailbox, string email, string password)
    {
        var ctx = host.Context;
        using var pool = new UserPoolClient(new Uri(host.BaseAddress + "/"), ctx.Region, ctx.ClientId);
        pool.SignUpAsync(email, password, Brightward.Game.Accounts.LoginFlowManager.SignUpAttributes(email)).GetAwaiter().GetResult();
        pool.ConfirmSignUpAsync(email, mailbox.ConfirmationCode(email)).GetAwaiter().GetResult();
        var tokens = new SrpAuthenticator(pool, ctx.PoolId).SignInAsync(email, password).GetAwaiter().GetResult();
        return pool.GetUserAsync(tokens.AccessToken!).GetAwaiter().GetResult().FindAttribute("sub")!;
    }

    /// <summary>The turn log read back as turn records, the last row of each turn (for the report's plots and turns.csv).</summary>
    static List<TurnRecord> TurnRecords(string csv)
    {
        var rows = Csv.Parse(csv);
        if (rows.Count == 0) return [];
        var header = rows[0];
        string Cell(List<string> r, string name) => header.IndexOf(name) is var i and >= 0 && i < r.Count ? r[i] : "";
        static int I(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        static double? D(string s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
        var last = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var r in rows.Skip(1).Where(r => r.Count > 1))
        {
            var id = Cell(r, "turn_id");
            if (!last.ContainsKey(id)) order.Add(id);
            last[id] = r;
        }
        return order.Select((id, n) =>
        {
            var r = last[id];
            return new TurnRecord
            {
                index = n + 1, session = I(Cell(r, "session")), phase = Cell(r, "phase"), arm = Cell(r, "arm"), level = I(Cell(r, "level")),
                difficultyBefore = I(Cell(r, "difficulty_before")), difficultyAfter = I(Cell(r, "difficulty_after")),
                responseAtHappy = Cell(r, "response_at") switch { "happy" => true, "angry" => false, _ => null },
                autoAdvanced = Cell(r, "auto_advanced") == "true", ended = Cell(r, "ended") == "true",
                reactionSeconds = D(Cell(r, "reaction_time")), botReactionSeconds = D(Cell(r, "bot_reaction_time")),
                medallions = I(Cell(r, "medallions")), userId = Cell(r, "user_id"), turnId = id,
            };
        }).ToList();
    }
}

/// <summary>The fate of the turn events over a kill series.</summary>
public sealed record KillFigures(int raised, int stored, int delivered, int lost, int duplicated, int resent, int filesSeen, int documents, int unrecorded)
{
    public string Line =>
        string.Create(CultureInfo.InvariantCulture, $"Turn events: raised {raised}, stored {stored}, delivered {delivered}, lost {lost}, duplicated at the backend {duplicated}; ") +
        string.Create(CultureInfo.InvariantCulture, $"{resent} event files seen after a run were already at the backend (resent, stored once); ") +
        string.Create(CultureInfo.InvariantCulture, $"{documents} documents at the backend in all, {filesSeen} event files seen; {unrecorded} turn events of turns begun in a killed frame");
}

/// <summary>What a kill series did, for the summary.</summary>
public sealed record KillCounts(int kills, int runs, int downRuns, int endedBeforeKill, KillFigures figures, IReadOnlyList<string> runLines);
