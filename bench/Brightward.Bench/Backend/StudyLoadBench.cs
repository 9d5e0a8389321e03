/*
 * Plays a whole simulated study for each table row and then audits what the database kept.
 * RunAsync checks that the game build and PostgreSQL are there, then calls RunStudyAsync per size
 * on PostgreSQL and once on SQLite. RunStudyAsync starts the instances and the front, launches the
 * simulators through Simulate, and on PostgreSQL kills and restarts one instance while they play.
 * Once the simulators have ended, it reads the stored documents, arms and slots directly and
 * compares them with the printed output and turn logs; CheckEach and Blocks word the verdicts. A
 * temporary folder holds the logs and device data, so it is deleted last.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Brightward.Bench.Measure;
using Brightward.StudyCheck;
using Brightward.StudyCheck.Sources;
using Npgsql;

namespace Brightward.Bench.Backend;

/// <summary>
/// The load test: N simulated participants (the game's own simulator, several processes at once, each playing its
/// share of participants one after another on devices of their own) play a compressed four-week study against
/// three instances on one PostgreSQL, behind a front that spreads the requests over them; one instance is killed
/// (SIGKILL) and started again during the run. Then the study-integrity check runs over everything the database
/// holds, with every simulator's turn record, and the arm list is checked block by block. The single SQLite instance
/// runs the same study as the reference.
/// </summary>
public sealed partial class StudyLoadBench : Benchmark
{
    /// <summary>
    /// Fourteen sessions two days apart leave thirteen gaps, so the last session falls 26 days
    /// after the first, inside the four weeks. Simulate passes all three values to the game, and
    /// the expected event count that times the kill is also built on Sessions.
    /// </summary>
    const int Sessions = 14, DaysBetween = 2, Rounds = 4;

    public override string Name => "study-load";
    public override string Summary => $"load test: N simulated participants, {Sessions} sessions each (every {DaysBetween} days over four weeks), three instances on PostgreSQL with one killed";

    public override async Task<bool> RunAsync()
    {
        Heading();
        var root = RepoRoot.Find();
        var game = root is null ? null : Path.Combine(root, "src", "Brightward.Desktop", "bin", "Release", "net10.0", "Brightward.dll");
        // The simulators run from the built game, so without the dll there is nothing to measure.
        // False tells the caller that the benchmark could not run here.
        if (game is null || !File.Exists(game))
        {
            NotAvailable("the desktop build output was not found (build src/Brightward.Desktop in Release)");
            return false;
        }
        using var cluster = PostgresCluster.Start();
        if (cluster is null)
        {
            NotAvailable("PostgreSQL is not installed");
            return false;
        }
        // A comma-separated list replaces the default sizes, so "20,80" gives two PostgreSQL rows.
        // An unset or empty variable gives 10, 50 and 200, and an entry that is not a whole number
        // makes int.Parse throw.
        var sizes = Environment.GetEnvironmentVariable("BRIGHTWARD_LOAD_SIZES") is { Length: > 0 } given
            ? given.Split(',').Select(int.Parse).ToArray()
            : [10, 50, 200];
        var table = new Table("Backend", "Participants", "Simulator processes", "Wall time", "Events stored", "Events/s",
            "Post p50", "Post p95", "Post p99", "Kill", "Lost", "Duplicated", "Sessions per participant", "Arm blocks", "Integrity check");
        foreach (var n in sizes) table.Row(await RunStudyAsync(game, cluster, n, postgres: true));
        // The SQLite reference is run at one size only: 50 when that is among the sizes, otherwise
        // the first one, so "20,80" compares at 20.
        table.Row(await RunStudyAsync(game, cluster, sizes.Contains(50) ? 50 : sizes[0], postgres: false));
        table.Print();
        Console.WriteLine($"Each participant: {Sessions} sessions of {Rounds} counted turns a phase (--fast), the device clock {DaysBetween} days on between");
        Console.WriteLine("sessions. Lost: documents the simulators saw acknowledged that the database does not hold, and turns of the");
        Console.WriteLine("simulators' turn records that never reached it. Post latency: at the front, from a post's arrival to its answer.\n");
        return true;
    }

    /// <summary>
    /// Produces one table row. The order matters: the instances must be up before the front gets
    /// their addresses, the simulators must have exited before their logs are read, and the front
    /// is disposed on leaving the try block, before the instances behind it.
    /// </summary>
    async Task<string[]> RunStudyAsync(string game, PostgresCluster cluster, int participants, bool postgres)
    {
        var folder = Directory.CreateTempSubdirectory("bw-load-").FullName;
        var connection = postgres ? cluster.NewSchema() : null;
        var settings = BackendInstances.Settings(connection);
        // All instances share one data folder here, for the local pool's mailbox only (a real pool e-mails the codes).
        var instances = Enumerable.Range(0, postgres ? 3 : 1).Select(_ => new InstanceProcess(folder, settings)).ToList();
        try
        {
            foreach (var i in instances) i.Start();
            await using var front = await Front.StartAsync(instances.Select(i => i.BaseAddress).ToList());
            // More participants get more processes, which sets how many play at once: 10 become 5
            // × 2, 50 become 10 × 5 and 200 become 20 × 10.
            var processes = participants <= 10 ? 5 : participants <= 50 ? 10 : 20;
            var perProcess = participants / processes;
            var clock = Stopwatch.StartNew();
            // Simulate blocks until its process exits, so each call gets its own task and they
            // overlap. The index p ties a run to its turn log, its device folder and its seed.
            var runs = Enumerable.Range(0, processes).Select(p => Task.Run(() => Simulate(game, front.BaseAddress, folder, p, perProcess))).ToList();

            var kill = "none";
            if (postgres)
            {
                // Kill the second instance once about a third of the expected events are in, and bring it back 2 s later.
                var expected = participants * Sessions * 25;
                while (!runs.All(r => r.IsCompleted) && Count(connection!, folder) < expected / 3) await Task.Delay(250);
                // With no simulator left running, a kill would test nothing, so it is skipped and
                // the column keeps "none".
                if (!runs.All(r => r.IsCompleted))
                {
                    var at = clock.Elapsed;
                    instances[1].Kill();
                    await Task.Delay(2000);
                    instances[1].Start();
                    kill = $"instance 2 at {at.TotalSeconds:0} s, back {(clock.Elapsed - at).TotalSeconds:0.0} s later";
                }
            }
            // A simulator task that failed throws here, and the row is abandoned. The wall time is
            // taken right after, so the reading and checking below do not lower the events per
            // second.
            var outputs = await Task.WhenAll(runs);
            var wall = clock.Elapsed;
            var latency = front.TakePostLatency();

            // Adds up the acknowledged counts printed by the simulators, the client's side of the
            // comparison with the stored documents.
            var acknowledged = outputs.Sum(o => Sum(Acknowledged(), o));
            var simulatorVerdicts = outputs.SelectMany(o => Verdict().Matches(o).Select(m => m.Groups[1].Value)).ToList();
            var (documents, arms, slots) = postgres ? ReadPostgres(connection!) : ReadSqlite(folder);
            var turns = Enumerable.Range(0, processes).SelectMany(p => TurnRow.ReadCsv(File.ReadAllText(TurnLog(folder, p)))).ToList();
            var verdict = CheckEach(documents, turns, arms);
            // Two documents count as duplicates when their raw text is identical character for
            // character: 1000 stored with 998 distinct texts shows as 2 duplicated.
            var distinct = documents.Select(d => d.Raw).Distinct(StringComparer.Ordinal).Count();
            // Counts the distinct session ids of each participant, leaving out documents without
            // one. When the lowest and highest counts agree the cell reads like "14 each (50)",
            // otherwise it shows the range.
            var sessions = documents.Where(d => d.SessionId is { Length: > 0 }).GroupBy(d => d.TokenUserId ?? "")
                .Select(g => g.Select(d => d.SessionId).Distinct().Count()).ToList();
            var failedSims = simulatorVerdicts.Count(v => v != "PASS");

            // The cells follow the order of the headers in RunAsync. Lost is acknowledged minus
            // stored: 3500 against 3498 gives 2. It stops at zero because a document can be stored
            // although its answer did not reach the simulator, for instance when the instance was
            // killed in between.
            return
            [
                postgres ? "PostgreSQL, 3 instances" : "SQLite, 1 instance", participants.ToString(CultureInfo.InvariantCulture),
                $"{processes} × {perProcess}", $"{wall.TotalSeconds:0} s", documents.Count.ToString(CultureInfo.InvariantCulture),
                Samples.Number(documents.Count / wall.TotalSeconds), Samples.Ms(latency.Median), Samples.Ms(latency.P95),
                Samples.Ms(latency.Percentile(99)), kill,
                Math.Max(0, acknowledged - documents.Count).ToString(CultureInfo.InvariantCulture) + (verdict.RecordFaults > 0 ? $" ({verdict.RecordFaults} record faults)" : ""),
                (documents.Count - distinct).ToString(CultureInfo.InvariantCulture),
                sessions.Count == 0 ? "none" : sessions.Min() == sessions.Max() ? $"{sessions.Min()} each ({sessions.Count})" : $"{sessions.Min()}–{sessions.Max()} ({sessions.Count})",
                slots,
                verdict.Text + (failedSims > 0 ? $"; {failedSims} simulator check(s) not PASS" : $"; {simulatorVerdicts.Count} simulator checks PASS"),
            ];
        }
        finally
        {
            // The instances go first, then the pooled SQLite connections, since open files can
            // keep the folder from being deleted. A folder that still cannot be removed is left
            // behind rather than costing the finished row.
            foreach (var i in instances) i.Dispose();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The integrity check participant by participant, each with their own documents, turns and arm: turn ids are
    /// drawn per device, so two participants' records may share one, and only the pair (participant, turn) is a key.
    /// </summary>
    static (string Text, int RecordFaults) CheckEach(List<StudyDocument> documents, IReadOnlyList<TurnRow> turns, IReadOnlyDictionary<string, ArmRecord> arms)
    {
        var byUser = documents.GroupBy(d => d.TokenUserId ?? d.UserId).ToList();
        // Turns without a user id are gathered under the empty key, which the search for missing
        // participants below leaves out.
        var turnsByUser = turns.GroupBy(t => t.UserId ?? "").ToDictionary(g => g.Key, g => (IReadOnlyList<TurnRow>)g.ToList());
        int passed = 0, docs = 0, sessions = 0, checkedTurns = 0, recordFaults = 0;
        var faults = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var group in byUser)
        {
            // Order is numbered again from 0 within the participant, because the reader numbered
            // the documents across the whole table. A participant without turns or without an arm
            // gets an empty collection, so the checker sees the absence. The simulators have
            // finished, so no last session is excused as still open.
            var report = StudyChecker.Check(new CheckInput
            {
                Documents = group.Select((d, i) => d with { Order = i }).ToList(),
                Turns = turnsByUser.GetValueOrDefault(group.Key) ?? [],
                Arms = arms.TryGetValue(group.Key, out var arm) ? new Dictionary<string, ArmRecord> { [group.Key] = arm } : new Dictionary<string, ArmRecord>(),
                Participants = new HashSet<string>([group.Key], StringComparer.Ordinal),
                LatestSessionMayBeOpen = false,
            });
            // A failing participant's report is printed at once, above the table; the row itself
            // carries only the totals.
            if (report.Passed) passed++;
            else Console.WriteLine(report.Format(20));
            docs += report.Documents;
            sessions += report.Sessions;
            checkedTurns += report.TurnsChecked;
            foreach (var (check, count) in report.FaultsByCheck) faults[check] = faults.GetValueOrDefault(check) + count;
            recordFaults += report.FaultsByCheck.GetValueOrDefault(Checks.Record);
        }
        // Looks the other way round: a participant with recorded turns but no stored document
        // forms no group above, so the loop would not notice them. One such participant is enough
        // to turn the verdict to FAIL.
        var missingRecords = turnsByUser.Keys.Count(u => u.Length > 0 && byUser.All(g => g.Key != u));
        var text = passed == byUser.Count && missingRecords == 0
            ? $"PASS for {passed} of {byUser.Count} participants: {docs} documents, {sessions} sessions, {checkedTurns} recorded turns, no faults"
            : $"FAIL: {byUser.Count - passed} participant(s) with faults ({string.Join(", ", faults.Select(f => f.Key + " " + f.Value))}), {missingRecords} with turns but no documents";
        return (text, recordFaults);
    }

    /// <summary>
    /// Used both for the simulator's --turn-log argument and for reading the log back, so the two
    /// agree on the path.
    /// </summary>
    static string TurnLog(string folder, int p) => Path.Combine(folder, $"turns-{p}.csv");

    /// <summary>One simulator process: its participants one after another; returns what it printed.</summary>
    static string Simulate(string game, string front, string folder, int p, int participants)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // What sets one process apart is p: the seed 4100 + p, and its own turn log, device folder
        // and report. The user pool, event and participant addresses all point at the front, so
        // the simulators do not depend on a single instance being up.
        string[] args =
        [
            game, "simulate", "--services", "remote", "--participants", participants.ToString(CultureInfo.InvariantCulture),
            "--sessions", Sessions.ToString(CultureInfo.InvariantCulture), "--days-between", DaysBetween.ToString(CultureInfo.InvariantCulture),
            "--rounds", Rounds.ToString(CultureInfo.InvariantCulture), "--fast", "--quiet", "--seed", (4100 + p).ToString(CultureInfo.InvariantCulture),
            "--start", "2026-03-02T09:00:00Z", "--admin-key", BackendInstances.AdminKey,
            "--turn-log", TurnLog(folder, p), "--data", Path.Combine(folder, $"device-{p}"), "--report", Path.Combine(folder, $"report-{p}"),
            "--UserPool:Endpoint=" + front + "/", "--UserPool:Region=us-east-1", "--UserPool:PoolId=us-east-1_LocalPool",
            "--UserPool:ClientId=brightwardlocalclient00000", "--Study:EventBaseUrl=" + front, "--Study:ParticipantBaseUrl=" + front,
        ];
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read here. Reading
        // them one after the other could hang, with the game blocked on a full pipe and this
        // method waiting for the other stream to end.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output + error.Result;
    }

    static long Count(string connection, string folder)
    {
        using var c = new NpgsqlConnection(connection);
        c.Open();
        using var command = new NpgsqlCommand("SELECT COUNT(*) FROM study_events", c);
        // PostgreSQL returns COUNT(*) as a bigint, which arrives boxed as a long; unboxing it to
        // int would throw.
        return (long)command.ExecuteScalar()!;
    }

    static (List<StudyDocument>, Dictionary<string, ArmRecord>, string) ReadPostgres(string connection)
    {
        using var c = new NpgsqlConnection(connection);
        c.Open();
        // The three queries share one connection, and Npgsql allows one open reader at a time, so
        // each reader is closed by its using block before the next command. Documents are numbered
        // from 0 in id order and labelled with their row id.
        var documents = new List<StudyDocument>();
        using (var command = new NpgsqlCommand("SELECT id, raw, user_id FROM study_events ORDER BY id", c))
        using (var reader = command.ExecuteReader())
            while (reader.Read())
                documents.Add(StudyDocument.Parse(reader.GetString(1), documents.Count, "row " + reader.GetInt64(0), reader.GetString(2)));
        var arms = new Dictionary<string, ArmRecord>(StringComparer.Ordinal);
        using (var command = new NpgsqlCommand("SELECT user_id, arm FROM study_arms", c))
        using (var reader = command.ExecuteReader())
            while (reader.Read()) arms[reader.GetString(0)] = new ArmRecord(reader.GetString(1));
        var slots = new List<(long Block, string Arm, bool Taken)>();
        using (var command = new NpgsqlCommand("SELECT block, arm, user_id IS NOT NULL FROM study_arm_slots ORDER BY seq", c))
        using (var reader = command.ExecuteReader())
            while (reader.Read()) slots.Add((reader.GetInt64(0), reader.GetString(1), reader.GetBoolean(2)));
        return (documents, arms, Blocks(slots));
    }

    static (List<StudyDocument>, IReadOnlyDictionary<string, ArmRecord>, string) ReadSqlite(string folder)
    {
        var path = Path.Combine(folder, "study.db");
        var slots = new List<(long Block, string Arm, bool Taken)>();
        // Opened read-only and unpooled because the instance is still running on this database; no
        // handle stays behind in a pool. SQLite has no boolean type, so IS NOT NULL is read as 0
        // or 1, unlike in ReadPostgres.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False"))
        {
            c.Open();
            using var command = c.CreateCommand();
            command.CommandText = "SELECT block, arm, user_id IS NOT NULL FROM study_arm_slots ORDER BY seq";
            using var reader = command.ExecuteReader();
            while (reader.Read()) slots.Add((reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2) != 0));
        }
        return (StudyDatabase.ReadDocuments(path).ToList(), StudyDatabase.ReadArms(path), Blocks(slots));
    }

    /// <summary>"k of m full blocks balanced, slots taken in order": every block before the last holds each arm equally often.</summary>
    static string Blocks(List<(long Block, string Arm, bool Taken)> slots)
    {
        var blocks = slots.GroupBy(s => s.Block).OrderBy(g => g.Key).ToList();
        // Only blocks whose slots are all taken are judged, since a part-filled block may rightly
        // be uneven.
        var full = blocks.Where(b => b.All(s => s.Taken)).ToList();
        // A block is balanced when its arms have one common count and there are exactly three of
        // them: 2, 2, 2 passes, 3, 2, 1 fails, and so does 3, 3 with an arm absent.
        var balanced = full.Count(b => b.GroupBy(s => s.Arm).Select(g => g.Count()).Distinct().Count() == 1 && b.Select(s => s.Arm).Distinct().Count() == 3);
        // After the leading taken slots the rest must be free: taken, taken, free passes, while
        // taken, free, taken means a slot was passed over. This relies on the queries sorting by
        // seq.
        var inOrder = slots.SkipWhile(s => s.Taken).All(s => !s.Taken);
        return $"{balanced} of {full.Count} full blocks balanced{(inOrder ? ", slots in order" : ", A SLOT SKIPPED")}, {slots.Count(s => s.Taken)} taken";
    }

    static int Sum(Regex regex, string text) => regex.Matches(text).Sum(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));

    /// <summary>
    /// Must match the wording the simulator prints. If that changes, nothing matches, the sum is 0
    /// and Lost shows 0 whatever happened.
    /// </summary>
    [GeneratedRegex(@"acknowledged (\d+)", RegexOptions.None, matchTimeoutMilliseconds: 1000)]
    private static partial Regex Acknowledged();

    [GeneratedRegex(@"Study check:\s+(PASS|FAIL)", RegexOptions.None, matchTimeoutMilliseconds: 1000)]
    private static partial Regex Verdict();
}
