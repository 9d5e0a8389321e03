using System.Globalization;
using System.Text;
using Brightward.StudyCheck;

namespace Brightward.Desktop.Simulation;

/// <summary>The numbers of a run: turns, arm and probe balance, difficulty and level, reaction times, events, time.</summary>
public sealed record SimulationSummary
{
    public string signInPath { get; init; } = "";
    public string userId { get; init; } = "";
    public string email { get; init; } = "";
    public string services { get; init; } = "";
    public int seed { get; init; }
    /// <summary>False when the seed was drawn for this run (the summary then says how to repeat it).</summary>
    public bool seedGiven { get; init; }
    /// <summary>Every participant of the run, by device.</summary>
    public IReadOnlyList<ParticipantPlayed> participants { get; init; } = [];
    /// <summary>Times a participant closed the app mid-phase and started it again, and game processes started anew in all.</summary>
    public int quits { get; init; }
    public int restarts { get; init; }
    public string? forcedArm { get; init; }
    public IReadOnlyList<SessionPlayed> sessions { get; init; } = [];
    public IReadOnlyList<TurnRecord> turns { get; init; } = [];
    public int phasesPerSession { get; init; }
    /// <summary>Why the puck phase was not played; null when the build can play it.</summary>
    public string? puckPhaseMissing { get; init; }
    public bool puckAimingPoint { get; init; }
    public int daysAdvanced { get; init; }
    /// <summary>Tips and pauses the bot closed, by kind.</summary>
    public IReadOnlyDictionary<string, int> overlaysClosed { get; init; } = new Dictionary<string, int>();

    /// <summary>Distinct documents the backend acknowledged (stored, or already stored), by type.</summary>
    public IReadOnlyDictionary<string, int> eventsSentByType { get; init; } = new Dictionary<string, int>();
    /// <summary>Posts the backend answered "already stored", and posts refused by the simulated outages.</summary>
    public int duplicatesAnswered { get; init; }
    public int postsRefused { get; init; }
    public int eventPostsFailed { get; init; }
    public int eventsPending { get; init; }
    public int eventFilesLeft { get; init; }
    /// <summary>The backend's stored events of the participant by type; null when they could not be read.</summary>
    public IReadOnlyDictionary<string, int>? eventsStoredByType { get; init; }
    public string? eventsStoredNote { get; init; }

    public double simulatedSeconds { get; init; }
    public double wallSeconds { get; init; }
    public long frames { get; init; }
    public int networkTimeouts { get; init; }
    public IReadOnlyList<string> errors { get; init; } = [];
    public int warnings { get; init; }
    /// <summary>The study-integrity check of the participants' stored documents against the turn record; null when it could not run.</summary>
    public CheckReport? check { get; init; }
    /// <summary>The check's faults this run answers for (those of sessions it played; all for a participant it registered).</summary>
    public int checkFaultsOfThisRun { get; init; }
    /// <summary>The counts of a series with kills; null for an ordinary run.</summary>
    public KillCounts? kills { get; init; }
    public string? checkNote { get; init; }
    /// <summary>Why the run stopped early; null when it finished.</summary>
    public string? failure { get; init; }

    // ---- derived ----

    public int turnCount => turns.Count;
    public int countedTurns => turns.Count(t => t.counted);
    public int autoAdvancedTurns => turns.Count(t => t.autoAdvanced);
    public int happyResponses => turns.Count(t => t.counted && t.responseAtHappy == true);
    public int angryResponses => turns.Count(t => t.counted && t.responseAtHappy == false);
    public int botMisses => turns.Count(t => t.botHit == false);
    public int eventsSent => eventsSentByType.Values.Sum();
    public int? eventsStored => eventsStoredByType?.Values.Sum();

    public double? reactionMedian => Median(turns.Where(t => t.reactionSeconds.HasValue).Select(t => t.reactionSeconds!.Value));
    public double? botReactionMedian => Median(turns.Where(t => t.botReactionSeconds.HasValue).Select(t => t.botReactionSeconds!.Value));
    public double speedFactor => wallSeconds > 0 ? simulatedSeconds / wallSeconds : 0;
    /// <summary>Whether a failed check fails the run (the simulator's "--strict").</summary>
    public bool strictCheck { get; init; }
    public bool succeeded => failure == null && errors.Count == 0 && (!strictCheck || checkFaultsOfThisRun == 0);

    public static double? Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return null;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>Consecutive equal values merged: "0→1→2→1".</summary>
    public static string Path(IEnumerable<int> values, int maxSteps = 40)
    {
        var steps = new List<int>();
        foreach (var v in values)
            if (steps.Count == 0 || steps[^1] != v) steps.Add(v);
        if (steps.Count == 0) return "-";
        IEnumerable<string> shown = steps.Select(s => s.ToString(CultureInfo.InvariantCulture));
        if (steps.Count > maxSteps)
            shown = steps.Take(maxSteps / 2).Select(S).Append("…").Concat(steps.Skip(steps.Count - maxSteps / 2).Select(S));
        return string.Join("→", shown);

        static string S(int i) => i.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Difficulty per session and phase: where it started and each change after a turn.</summary>
    public IEnumerable<(string label, string path)> DifficultyPaths() =>
        turns.GroupBy(t => (t.session, t.phase))
            .Select(g => (string.Create(CultureInfo.InvariantCulture, $"session {g.Key.session} {g.Key.phase}"),
                Path(g.Take(1).Select(t => t.difficultyBefore).Concat(g.Where(t => t.ended).Select(t => t.difficultyAfter)))));

    public string LevelPath() => Path(turns.Select(t => t.level));

    public string Format()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        void Line(string s) => sb.AppendLine(s);

        Line(failure == null ? "Simulation finished." : "Simulation stopped: " + failure);
        Line($"  Participant:   {userId} ({signInPath}{(email.Length > 0 ? ", " + email : "")}), services {services}");
        foreach (var p in participants.Skip(1))
            Line(string.Create(CultureInfo.InvariantCulture, $"                 {p.userId} ({p.label} on device {p.device}, {p.signInPath}{(p.arm != null ? ", arm " + p.arm : "")})"));
        Line(seedGiven ? string.Create(CultureInfo.InvariantCulture, $"  Seed:          {seed}") : string.Create(CultureInfo.InvariantCulture, $"  Seed:          {seed} (drawn for this run; repeat it with --seed {seed})"));
        string arms = string.Join(", ", sessions.Select(s => s.arm).Distinct());
        Line($"  Arm:           {(arms.Length > 0 ? arms : forcedArm ?? "-")}{(forcedArm != null ? " (forced)" : " (the backend's choice)")}");
        Line(string.Create(CultureInfo.InvariantCulture, $"  Sessions:      {sessions.Count} played, {phasesPerSession} phase(s) each, device clock moved on {daysAdvanced} day(s)"
)
             + (puckPhaseMissing == null ? "" : "; no puck phase: " + puckPhaseMissing));
        Line(string.Create(CultureInfo.InvariantCulture, $"  Turns:         {turnCount} ({countedTurns} counted, {autoAdvancedTurns} auto-advanced); bot misses {botMisses}"));
        foreach (var g in turns.GroupBy(t => t.phase))
            Line($"    {g.Key}:       {g.Count()} ({g.Count(t => t.counted)} counted, {g.Count(t => t.autoAdvanced)} auto-advanced)");
        var shots = turns.Where(t => t.throughGap.HasValue).ToList();
        if (shots.Count > 0)
            Line($"  Puck shots:    {shots.Count(t => t.throughGap == true)} of {shots.Count} through a gap ({shots.Count(t => t.botHit == true)} aimed at one)");
        Line(string.Create(CultureInfo.InvariantCulture, $"  Probe balance: response at the happy face {happyResponses}, at the angry face {angryResponses} (counted turns; "
)
             + $"all turns {turns.Count(t => t.responseAtHappy == true)}/{turns.Count(t => t.responseAtHappy == false)})");
        foreach (var (label, path) in DifficultyPaths())
            Line($"  Difficulty:    {label}: {path}");
        Line($"  Level path:    {LevelPath()}");
        if (overlaysClosed.Count > 0)
            Line("  Closed:        " + string.Join(", ", overlaysClosed.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => string.Create(CultureInfo.InvariantCulture, $"{k.Value} {k.Key}(s)"))));
        Line($"  Reaction time: median {Seconds(reactionMedian)} as the game measured it (the bot's plan: median {Seconds(botReactionMedian)})");
        if (quits > 0 || restarts > 0) Line(string.Create(CultureInfo.InvariantCulture, $"  Restarts:      {restarts} start(s) of the game anew, {quits} of them a quit mid-phase"));
        Line($"  Events:        stored {(eventsStored?.ToString(c) ?? "?")}{(eventsStoredNote != null ? " (" + eventsStoredNote + ")" : "")}, "
             + string.Create(CultureInfo.InvariantCulture, $"acknowledged {eventsSent}, pending {eventsPending} (failed posts {eventPostsFailed}, {postsRefused} of them refused by the simulation; "
)
             + string.Create(CultureInfo.InvariantCulture, $"answered as already stored {duplicatesAnswered}; event files left {eventFilesLeft})"));
        if (eventsSentByType.Count > 0)
            Line("    by type:      " + string.Join(", ", eventsSentByType.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => string.Create(CultureInfo.InvariantCulture, $"{k.Key} {k.Value}"))));
        Line(string.Create(c, $"  Time:          {simulatedSeconds:0.0} s simulated in {wallSeconds:0.00} s ({speedFactor:0}x real time), {frames} frames")
             + (networkTimeouts > 0 ? string.Create(CultureInfo.InvariantCulture, $", {networkTimeouts} slow answers") : ""));
        if (kills != null)
        {
            Line(string.Create(CultureInfo.InvariantCulture, $"  Kills:         {kills.kills} kills (SIGKILL) in {kills.runs} runs of the game, {kills.downRuns} of them with the backend down, "
)
                 + string.Create(CultureInfo.InvariantCulture, $"{kills.endedBeforeKill} ended before their kill"));
            Line("  " + kills.figures.Line);
        }
        Line($"  Study check:   {(check?.Verdict ?? "not run: " + checkNote)}");
        if (check != null && check.Faults.Count > checkFaultsOfThisRun)
            Line(string.Create(CultureInfo.InvariantCulture, $"                 {check.Faults.Count - checkFaultsOfThisRun} of the faults lie in sessions this run did not play (earlier runs of the account) and do not fail it"));
        if (check != null)
            foreach (var f in check.Findings.OrderBy(f => f.IsNote).Take(8)) Line("    " + f);
        Line(string.Create(CultureInfo.InvariantCulture, $"  Log:           {errors.Count} error(s), {warnings} warning(s)"));
        foreach (var e in errors.Take(5)) Line("    " + e);
        return sb.ToString();
    }

    static string Seconds(double? s) => s.HasValue ? s.Value.ToString("0.000", CultureInfo.InvariantCulture) + " s" : "-";
}

/// <summary>A participant of the run as the summary shows it.</summary>
public sealed record ParticipantPlayed(int device, string label, string userId, string email, string signInPath, string? arm);
