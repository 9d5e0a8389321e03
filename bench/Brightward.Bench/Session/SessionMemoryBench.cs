using System.Globalization;
using Brightward.Bench.Measure;

namespace Brightward.Bench.Session;

/// <summary>
/// Resident memory of the real game process after whole simulated sessions ("Brightward simulate", headless on
/// a manual clock, embedded local services, a bot participant), read from /proc/&lt;pid&gt;/status from outside,
/// beside the same process read right after its start-up (services up, play scene built, first frame run).
/// </summary>
public sealed class SessionMemoryBench : Benchmark
{
    const int Runs = 3, LongSessions = 3;
    /// <summary>Printed at the end of a run, once every session is over, while the scene and the services still stand.</summary>
    const string SessionOverLine = "Report:";
    /// <summary>The progress bar's first line, drawn after the first frame (no turn counted yet).</summary>
    const string FirstFrameLine = "[---";
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);

    public override string Name => "session-memory";
    public override string Summary => "resident memory of the game process after a whole simulated session, beside the same process after start-up";

    sealed class Series
    {
        public readonly Samples peak = new(), resident = new(), exitResident = new(), seconds = new();
        public int failed;
        public string? firstOutput;
        public string? summaryTime;
        public readonly List<string> played = new();
    }

    public override Task<bool> RunAsync()
    {
        Heading();
        if (!File.Exists("/proc/self/status"))
        {
            Console.WriteLine("skipped: no /proc on this system.\n");
            return Task.FromResult(false);
        }
        var root = RepoRoot.Find();
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        var gameDll = root == null ? null : Path.Combine(root, "src", "Brightward.Desktop", "bin", configuration, "net10.0", "Brightward.dll");
        if (gameDll == null || !File.Exists(gameDll))
        {
            Console.WriteLine($"skipped: the desktop build output was not found (build src/Brightward.Desktop in {configuration}).\n");
            return Task.FromResult(false);
        }
        var gameDir = Path.GetDirectoryName(gameDll)!;

        Series Repeat(int runs, int sessions, bool startUpOnly)
        {
            var s = new Series();
            for (int i = 0; i < runs; i++)
            {
                var data = Directory.CreateTempSubdirectory("brightward-bench-session-").FullName;
                try
                {
                    var command = new List<string> { "dotnet", gameDll, "simulate", "--sessions", sessions.ToString(CultureInfo.InvariantCulture), "--fast", "--data", data };
                    // The progress bar marks the first frame; a whole run goes quiet and is read at its report.
                    if (!startUpOnly) command.Add("--quiet");
                    var run = WatchedRun.Run(command, gameDir, startUpOnly ? FirstFrameLine : SessionOverLine, stopAtLine: startUpOnly, Timeout);
                    s.firstOutput ??= run.output;
                    if (run.atLine is not { } at || (!startUpOnly && run.exitCode != 0))
                    {
                        s.failed++;
                        s.firstOutput = run.output;
                        continue;
                    }
                    s.peak.Add(at.peakKiB * 1024.0);
                    s.resident.Add(at.residentKiB * 1024.0);
                    if (!startUpOnly && run.last is { } last) s.exitResident.Add(last.residentKiB * 1024.0);
                    s.seconds.Add(run.seconds);
                    var lines = run.output.Split('\n').Select(l => l.Trim()).ToArray();
                    // The summary comes last (a "Turns:" line naming the report file comes before it).
                    string? Field(string name) => lines.LastOrDefault(l => l.StartsWith(name + ":", StringComparison.Ordinal))?[(name.Length + 1)..].Trim();
                    s.summaryTime ??= Field("Time");
                    if (!startUpOnly)
                        s.played.Add($"arm {Field("Arm")}; turns {Field("Turns")}; VmHWM {Samples.MiB(at.peakKiB * 1024.0)}, VmRSS {Samples.MiB(at.residentKiB * 1024.0)}");
                }
                finally
                {
                    try { Directory.Delete(data, recursive: true); } catch (IOException) { }
                }
            }
            return s;
        }

        var session = Repeat(Runs, 1, startUpOnly: false);
        if (session.peak.Count == 0)
        {
            Console.WriteLine("The simulated session did not finish. Its output:");
            Console.WriteLine(string.Join('\n', (session.firstOutput ?? "").Split('\n').TakeLast(20)));
            return Task.FromResult(false);
        }
        var longer = Repeat(1, LongSessions, startUpOnly: false);
        var startUp = Repeat(Runs, 1, startUpOnly: true);

        string[] Cells(Series s, string label, bool hasExit = true) =>
        [
            label + (s.failed > 0 ? $" ({s.failed} runs failed)" : ""),
            s.peak.Count.ToString(CultureInfo.InvariantCulture),
            s.peak.Count > 0 ? Samples.MiB(s.peak.Median) : "–",
            s.resident.Count > 0 ? Samples.MiB(s.resident.Median) : "–",
            hasExit && s.exitResident.Count > 0 ? Samples.MiB(s.exitResident.Median) : "–",
            s.seconds.Count > 0 ? Samples.Number(s.seconds.Median, "0.0") + " s" : "–",
        ];
        new Table("Measured", "Runs", "Peak resident (VmHWM), median", "Resident (VmRSS) then, median", "VmRSS at the last reading before exit", "Run time, median")
            .Row(Cells(session, "A whole simulated session (sign-up, 2 phases of turns), read at its report"))
            .Row(Cells(longer, $"{LongSessions} sessions in one process (a day apart), read at the report"))
            .Row(Cells(startUp, "Reference: the same process after start-up only (services up, play scene built, first frame run)", hasExit: false))
            .Print();
        Console.WriteLine("Command of the runs: dotnet Brightward.dll simulate --sessions N --fast [--quiet] --data <new temporary folder>, "
                          + "read from /proc/<pid>/status every 5 ms and at the line that marks the moment; the start-up runs are ended there.");
        if (session.summaryTime != null) Console.WriteLine("One session: " + session.summaryTime);
        foreach (var (line, i) in session.played.Select((l, i) => (l, i))) Console.WriteLine($"  run {i + 1}: {line}");
        if (longer.summaryTime != null) Console.WriteLine($"{LongSessions} sessions: " + longer.summaryTime);
        foreach (var line in longer.played) Console.WriteLine($"  {line}");
        Console.WriteLine();
        Readings(["dotnet", gameDll], gameDir, "dotnet Brightward.dll");
        // As a participant runs it: the release bundle (self-contained, ReadyToRun), whose precompiled code the
        // JIT compiles again only where it gets hot.
        if (root != null && Startup.Bundles.Publish(root) is { } bundles)
            Readings([bundles.game], Path.GetDirectoryName(bundles.game)!, "the release bundle's Brightward");
        return Task.FromResult(true);
    }

    const int ReadSessions = 6;

    /// <summary>
    /// The fair comparison: the same warmed process at the home screen before and after a session, each reading
    /// after a full collection (the simulator's --memory), over several sessions in one process.
    /// </summary>
    static void Readings(string[] game, string gameDir, string label)
    {
        var data = Directory.CreateTempSubdirectory("brightward-bench-readings-").FullName;
        try
        {
            var run = WatchedRun.Run([.. game, "simulate", "--sessions", ReadSessions.ToString(CultureInfo.InvariantCulture), "--fast", "--quiet", "--memory", "--data", data],
                gameDir, SessionOverLine, stopAtLine: false, Timeout);
            // The readings are log lines: in the data folder's log (a quiet run keeps the console for its summary).
            var logs = Path.Combine(data, "logs");
            var logged = Directory.Exists(logs) ? string.Join('\n', Directory.GetFiles(logs).Order(StringComparer.Ordinal).Select(File.ReadAllText)) : "";
            var lines = (logged + "\n" + run.output).Split('\n').Select(l => l.Trim()).ToList();
            // The game's own line after each session's collection starts with the same word: kept apart.
            const string handedBack = Brightward.Game.Sessions.SessionMemory.HandedBackLine;
            var handBacks = lines.Select(l => (l, at: l.IndexOf(handedBack, StringComparison.Ordinal))).Where(x => x.at >= 0)
                .Select(x => x.l[(x.at + handedBack.Length)..]).ToList();
            var readings = lines.Where(l => !l.Contains(handedBack, StringComparison.Ordinal))
                .Select(l => (l, at: l.IndexOf("Memory ", StringComparison.Ordinal))).Where(x => x.at >= 0)
                .Select(x => x.l[(x.at + "Memory ".Length)..]).ToList();
            if (readings.Count == 0)
            {
                Console.WriteLine($"The readings run gave no readings (exit {run.exitCode}). Its output:");
                Console.WriteLine(string.Join('\n', run.output.Split('\n').TakeLast(15)));
                return;
            }
            var table = new Table("Moment (home screen, after a full collection)", "Managed live", "Collector committed", "Resident (VmRSS)", "Methods compiled");
            double? firstResident = null, firstManaged = null;
            foreach (var r in readings)
            {
                // "before session 1: managed 6.3 MiB, collector committed 14.0 MiB, resident 120.5 MiB, methods compiled 4803"
                var colon = r.IndexOf(':');
                var parts = r[(colon + 1)..].Split(',').Select(p => p.Trim().Split(' ')).ToArray();
                string Of(string name) => parts.FirstOrDefault(p => p[0] == name) is { } p ? p[^2] : "?";
                string committed = parts.FirstOrDefault(p => p[0] == "collector") is { } c ? c[^2] : "?";
                string compiled = parts.FirstOrDefault(p => p[0] == "methods") is { } m ? m[^1] : "?";
                // An unreadable figure reads as 0, and a basis of 0 shows no change.
                _ = double.TryParse(Of("resident"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var res);
                _ = double.TryParse(Of("managed"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var man);
                firstResident ??= res; firstManaged ??= man;
                string Rel(double v, double? basis) => basis is > 0 ? $" ({(v / basis.Value - 1) * 100:+0.0;-0.0;0.0} %)" : "";
                table.Row(r[..colon], Of("managed") + " MiB" + Rel(man, firstManaged), committed + " MiB", Of("resident") + " MiB" + Rel(res, firstResident), compiled);
            }
            table.Print();
            Console.WriteLine($"One process playing {ReadSessions} sessions a day apart: {label} simulate --sessions {ReadSessions} --fast --quiet --memory; "
                              + "each reading at the home screen a second after it came, after GC.Collect(2, forced, compacting), in the log; "
                              + "percentages against \"before session 1\".");
            Console.WriteLine($"The game's own collection after each session's results ({handBacks.Count} of them): "
                              + (handBacks.Count > 0 ? string.Join("; ", handBacks) : "none logged") + "\n");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
