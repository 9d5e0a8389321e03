using System.Globalization;

namespace Brightward.StudyCheck;

public static partial class StudyChecker
{
    /// <summary>
    /// Holds the documents against the turn record: every recorded turn has its "turnstart", every counted turn its
    /// "turnend" with the mood of the side the probe opened at, the phase, participant and arm of the record; no
    /// auto-advanced turn has a "turnend"; and every turn event of a recorded participant is a recorded turn.
    /// Returns the number of turns checked.
    /// </summary>
    static int CheckRecord(CheckInput input, List<StudyDocument> docs, List<Fault> faults)
    {
        var turns = input.Turns!.Where(t => t.TurnId.Length > 0)
            .Where(t => input.Participants == null || t.UserId.Length == 0 || input.Participants.Contains(t.UserId))
            .GroupBy(t => RowKey(t), StringComparer.Ordinal)
            .Select(g => g.Last())
            .ToList();
        var starts = Index(docs, EventNames.TurnStart);
        var ends = Index(docs, EventNames.TurnEnd);

        foreach (var t in turns)
        {
            var who = Short(t.UserId);
            void Add(string check, string where, string detail) => faults.Add(new Fault(check, who, "", where, detail));
            string what = string.Create(CultureInfo.InvariantCulture, $"turn {t.TurnId} (record line {t.Line}, phase {t.Phase})");

            if (!Find(starts, t, out var s))
                Add(Checks.Record, "", $"{what} began, but no turnstart of it is stored");
            else
                Compare(t, s[0], what, Add);

            Find(ends, t, out var e);
            if (t.Counted && e == null)
                Add(Checks.Record, "", $"{what} was counted, but no turnend of it is stored");
            else if (t.Ended && !t.Counted && e != null)
                Add(Checks.Record, Sources(e), $"{what} ran out and is played again, but a turnend of it is stored");
            else if (e != null)
            {
                var end = e[0];
                Compare(t, end, what, Add);
                if (t.ResponseAtHappy is bool happy && end.Mood != (happy ? "happy" : "sad"))
                    faults.Add(new Fault(Checks.Mood, who, end.SessionId, end.Source,
                        $"{what}: the probe opened at the {(happy ? "happy" : "angry")} face, but the turnend says \"{end.Mood}\""));
            }
        }

        // Turn events of recorded participants that no recorded turn explains.
        var known = turns.Select(RowKey).ToHashSet(StringComparer.Ordinal);
        var recorded = turns.Select(t => t.UserId).Where(u => u.Length > 0).ToHashSet(StringComparer.Ordinal);
        var strangers = docs.Where(d => d.IsTurnEvent && d.TurnId != null && !known.Contains(DocKey(d.Participant, d.TurnId)) && !known.Contains(DocKey("", d.TurnId))
                                        && (recorded.Count == 0 || recorded.Contains(d.Participant)))
            .GroupBy(d => d.Participant);
        foreach (var g in strangers)
        {
            var list = g.ToList();
            faults.Add(new Fault(Checks.Record, Short(g.Key), "", Sources(list),
                $"{Count(list)} belong to no turn of the turn record", input.RecordMayBeIncomplete));
        }
        return turns.Count;
    }

    // Turn ids are drawn per device, so two participants can share one: a turn is known by its participant and id.
    // A record row without a user id stands for whoever played it.
    static string DocKey(string participant, string turnId) => participant + "\u0001" + turnId;

    static string RowKey(TurnRow t) => DocKey(t.UserId, t.TurnId);

    static bool Find(Dictionary<string, List<StudyDocument>> index, TurnRow t, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out List<StudyDocument>? found)
    {
        if (t.UserId.Length > 0) return index.TryGetValue(DocKey(t.UserId, t.TurnId), out found);
        found = index.Where(kv => kv.Key.EndsWith("\u0001" + t.TurnId, StringComparison.Ordinal))
            .SelectMany(kv => kv.Value).OrderBy(d => d.Order).ToList();
        if (found.Count > 0) return true;
        found = null;
        return false;
    }

    static Dictionary<string, List<StudyDocument>> Index(List<StudyDocument> docs, string subtype) =>
        docs.Where(d => d.Subtype == subtype && d.TurnId != null)
            .GroupBy(d => DocKey(d.Participant, d.TurnId!), StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.OrderBy(d => d.Order).ToList(), StringComparer.Ordinal);

    static void Compare(TurnRow t, StudyDocument d, string what, Action<string, string, string> add)
    {
        if (t.Phase.Length > 0 && d.Phase != t.Phase)
            add(Checks.Phases, d.Source, $"{what}: the {d.Subtype} carries phase {d.Phase}");
        if (t.UserId.Length > 0 && d.UserId != t.UserId)
            add(Checks.User, d.Source, $"{what} was played by {Short(t.UserId)}, but its {d.Subtype} names {Short(d.UserId)}");
        if (t.Arm.Length > 0 && d.PlayMode != t.Arm)
            add(Checks.Arm, d.Source, $"{what} was played in the {t.Arm} arm, but its {d.Subtype} says {d.PlayMode}");
    }
}
