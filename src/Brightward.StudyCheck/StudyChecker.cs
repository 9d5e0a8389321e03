namespace Brightward.StudyCheck;

/// <summary>
/// Proves, per participant and study session, that the stored documents are what a researcher can trust: each
/// once, phases bracketed, turns paired and numbered without gaps, moods as the probes really opened, placebo
/// phases balanced, the right participant and arm, and the dosage of one session a day and four a week.
/// The session checks are in StudyChecker.Session.cs, the turn record's in StudyChecker.Record.cs.
/// </summary>
public static partial class StudyChecker
{
    public static CheckReport Check(CheckInput input)
    {
        var faults = new List<Fault>();
        var wanted = input.Participants;
        bool Wanted(StudyDocument d) => wanted == null || wanted.Contains(d.Participant) || wanted.Contains(d.UserId);
        var all = input.Documents.Where(Wanted).ToList();

        foreach (var d in all.Where(d => d.Error != null))
            faults.Add(new Fault(Checks.Readable, Short(d.Participant), "", d.Source, d.Error!));
        var readable = all.Where(d => d.Error == null).ToList();

        // The same text stored more than once: a resent document must be kept once.
        var distinct = new List<StudyDocument>();
        foreach (var g in readable.GroupBy(d => d.Raw, StringComparer.Ordinal))
        {
            var copies = g.OrderBy(d => d.Order).ToList();
            distinct.Add(copies[0]);
            if (copies.Count > 1)
                faults.Add(new Fault(Checks.Once, Short(copies[0].Participant), copies[0].SessionId,
                    string.Join(", ", copies.Select(c => c.Source)), $"the same {copies[0].Subtype} document is stored {copies.Count} times"));
        }

        CheckUsers(distinct, faults);

        var byParticipant = distinct.GroupBy(d => d.Participant, StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        int sessionCount = 0;
        foreach (var p in byParticipant)
        {
            var sessions = p.Where(d => d.SessionId.Length > 0)
                .GroupBy(d => d.SessionId, StringComparer.Ordinal)
                .Select(g => new SessionDocs(p.Key, g.Key, Ordered(g)))
                .OrderBy(s => s.Start)
                .ToList();
            foreach (var d in p.Where(d => d.SessionId.Length == 0))
                faults.Add(new Fault(Checks.Readable, Short(p.Key), "", d.Source, $"{d.Subtype} has no session id"));
            var latest = sessions.Where(s => s.IsPlayed).Select(s => s.Id).LastOrDefault();
            foreach (var s in sessions)
            {
                CheckSession(s, input, latestAndMayBeOpen: input.LatestSessionMayBeOpen && s.Id == latest, faults);
                if (s.IsPlayed) sessionCount++;
            }
            CheckDosage(p.Key, sessions.Where(s => s.IsPlayed).ToList(), input.SessionsPerWeek, faults);
        }

        int turnsChecked = 0;
        if (input.Turns != null) turnsChecked = CheckRecord(input, distinct, faults);

        return new CheckReport(faults, all.Count, byParticipant.Count, sessionCount, turnsChecked, input.Turns != null);
    }

    /// <summary>
    /// In time order (the documents' own timestamps, fixed when each event was raised). Events raised in one frame
    /// share a timestamp and may arrive in any order after a failed post, so a tie puts a phase's start first and
    /// its end last (a phase starts, and ends, a frame apart from the events around it); arrival breaks other ties.
    /// </summary>
    static List<StudyDocument> Ordered(IEnumerable<StudyDocument> docs) =>
        docs.OrderBy(d => d.EventTs!.Value.UtcTicks)
            .ThenBy(d => d.Subtype switch { EventNames.PhaseStart => 0, EventNames.PhaseEnd => 2, _ => 1 })
            .ThenBy(d => d.Order)
            .ToList();

    /// <summary>The document's user id is the verified participant's; a session id belongs to one participant.</summary>
    static void CheckUsers(List<StudyDocument> docs, List<Fault> faults)
    {
        foreach (var d in docs)
        {
            if (d.UserId.Length == 0)
                faults.Add(new Fault(Checks.User, Short(d.Participant), d.SessionId, d.Source, $"{d.Subtype} carries no user id"));
            else if (d.TokenUserId is { Length: > 0 } token && token != d.UserId)
                faults.Add(new Fault(Checks.User, Short(d.UserId), d.SessionId, d.Source,
                    $"{d.Subtype} names participant {Short(d.UserId)} but was sent with the token of {Short(token)}"));
        }
        foreach (var g in docs.Where(d => d.SessionId.Length > 0).GroupBy(d => d.SessionId, StringComparer.Ordinal))
        {
            var users = g.Select(d => d.Participant).Distinct(StringComparer.Ordinal).ToList();
            if (users.Count > 1)
                faults.Add(new Fault(Checks.User, string.Join(", ", users.Select(Short)), g.Key, "",
                    $"one session id is used by {users.Count} participants ({string.Join(", ", users.Select(u => $"{Short(u)}: {g.Count(d => d.Participant == u)} documents"))})"));
        }
    }

    /// <summary>User ids are long; the first eight characters tell participants apart in a table.</summary>
    internal static string Short(string id) => id.Length > 13 ? id[..8] + "…" : id;
}

/// <summary>The documents of one participant's study session, in time order.</summary>
sealed record SessionDocs(string Participant, string Id, List<StudyDocument> Docs)
{
    public DateTimeOffset Start => Docs[0].EventTs!.Value;

    /// <summary>A session that was played: it has a phase start or a turn (not only app starts and closes).</summary>
    public bool IsPlayed => Docs.Any(d => d.Subtype == EventNames.PhaseStart || d.IsTurnEvent);

    /// <summary>When play began: the first document with a phase.</summary>
    public DateTimeOffset PlayStart => (Docs.FirstOrDefault(d => d.Phase != null) ?? Docs[0]).EventTs!.Value;
}
