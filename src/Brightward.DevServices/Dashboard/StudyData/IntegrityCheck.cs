using System.Globalization;
using Brightward.DevServices.Dashboard.Data;
using Brightward.DevServices.Dashboard.Participants;
using Brightward.StudyCheck;

namespace Brightward.DevServices.Dashboard.StudyData;

/// <summary>
/// Runs the project's study-integrity checker (the same rules the simulator's runs are proven with) over the
/// documents this backend stored, and maps its findings to study codes. The checker reads each document's text and
/// the participant its token was verified for; the arms come from the backend's arm table.
/// </summary>
public static class IntegrityCheck
{
    /// <summary>Checks of document integrity, shown on the data-quality page; the rest concern arms and go to fidelity.</summary>
    public static readonly string[] QualityChecks = [Checks.Readable, Checks.Once, Checks.Phases, Checks.Pairs, Checks.TurnNumbers, Checks.User, Checks.Dosage];

    public static readonly string[] FidelityChecks = [Checks.Balance, Checks.Arm, Checks.Mood];

    public sealed record Finding(Fault Fault, Participant? Participant);

    /// <summary>The latest findings of one dashboard, with the stamp of the data they were found in.</summary>
    public sealed class Cache
    {
        internal readonly Lock Gate = new();
        internal (string Stamp, List<Finding> Findings)? Last;
    }

    /// <summary>
    /// The findings for these participants. The check reads every document, so its result is kept until the
    /// documents, the arms, the arm history or the participants change (the stamp says which they are now).
    /// </summary>
    public static List<Finding> Run(DashboardApp app, IReadOnlyCollection<Participant> participants)
    {
        var stamp = Stamp(app, participants);
        var cache = app.IntegrityCache;
        lock (cache.Gate)
            if (cache.Last is { } kept && kept.Stamp == stamp) return kept.Findings;
        var findings = RunNow(app, participants);
        lock (cache.Gate) cache.Last = (stamp, findings);
        return findings;
    }

    private static string Stamp(DashboardApp app, IReadOnlyCollection<Participant> participants)
    {
        var events = app.Db.Query("SELECT COUNT(*), MAX(id) FROM study_events", r => string.Create(CultureInfo.InvariantCulture, $"{r.Long(0)}/{r.Long(1)}"))[0];
        var arms = app.Db.Query("SELECT COUNT(*), MAX(updated_at) FROM study_arms", r => string.Create(CultureInfo.InvariantCulture, $"{r.Long(0)}/{r.Text(1)}"))[0];
        var changes = app.Db.Query("SELECT COUNT(*) FROM dashboard_arm_changes", r => r.Long(0))[0];
        var who = string.Join(",", participants.Select(p => p.UserId + (p.Pilot ? "p" : "") + (p.Withdrawn ? "w" : "")).Order(StringComparer.Ordinal));
        return string.Create(CultureInfo.InvariantCulture, $"{events}|{arms}|{changes}|{who}");
    }

    private static List<Finding> RunNow(DashboardApp app, IReadOnlyCollection<Participant> participants)
    {
        var included = participants.ToDictionary(p => p.UserId, StringComparer.Ordinal);
        var documents = new List<StudyDocument>();
        using (var connection = app.Db.OpenRead())
        using (var command = Db.Command(connection, "SELECT id, raw, user_id FROM study_events ORDER BY id"))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                var user = reader.Text(2);
                if (user is null || !included.ContainsKey(user)) continue;
                documents.Add(StudyDocument.Parse(reader.Text(1) ?? "", documents.Count, "event " + reader.Text(0), user));
            }
        }
        var arms = new Dictionary<string, ArmRecord>(StringComparer.Ordinal);
        foreach (var a in app.Arms.All())
        {
            // A changed arm binds from its change on; an arm never changed binds throughout.
            DateTimeOffset? since = a.AssignedAtUtc != a.UpdatedAtUtc
                && DateTimeOffset.TryParse(a.UpdatedAtUtc, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t) ? t : null;
            arms[a.UserId] = new ArmRecord(a.Arm, since);
        }
        var report = StudyChecker.Check(new CheckInput { Documents = documents, Arms = arms, SessionsPerWeek = WeeklyPlan.SessionsPerWeek });
        // The checker names participants by the first characters of their user ids; the pages name them by code.
        var byShort = new Dictionary<string, Participant>(StringComparer.Ordinal);
        foreach (var p in participants) byShort.TryAdd(Short(p.UserId), p);
        return report.Findings.Select(f => new Finding(f, byShort.GetValueOrDefault(f.Participant))).ToList();
    }

    /// <summary>The checker's short form of a user id.</summary>
    public static string Short(string id) => id.Length > 13 ? id[..8] + "…" : id;
}
