/*
 * Checks the documents of one session for repeats, arm, phase brackets, turn pairs, turn numbers
 * and mood balance. CheckSession runs the checks in a fixed order, because repeats must be gone
 * before anything is counted, and the arm and the closed phases found on the way feed the later
 * checks. Findings go through one callback into the shared fault list, so a check reports and
 * carries on rather than stopping the run. The helpers at the end shorten document and number
 * lists for the messages and are used by the other checks of the class too.
 */
using System.Globalization;

namespace Brightward.StudyCheck;

public static partial class StudyChecker
{
    static void CheckSession(SessionDocs s, CheckInput input, bool latestAndMayBeOpen, List<Fault> faults)
    {
        // The default for note is lost once Add is passed on as a four-argument Action, which is
        // why the checks below spell out false.
        void Add(string check, string where, string detail, bool note = false) =>
            faults.Add(new Fault(check, Short(s.Participant), s.Id, where, detail, note));

        // Later copies of a repeated turn or pause are reported once here and left out of the other checks.
        s = s with { Docs = CheckRepeats(s, Add) };
        // CheckArm comes before CheckBrackets and CheckBalance, which judge by its arm word;
        // CheckBalance also needs the closed phases, so it runs last.
        var arm = CheckArm(s, input, Add);
        var phases = CheckBrackets(s, arm, latestAndMayBeOpen, Add);
        CheckPairs(s, Add);
        CheckTurnNumbers(s, Add);
        CheckBalance(s, arm, phases, Add);
    }

    /// <summary>The same turn, phase start or pause reported twice in one session, under different texts.</summary>
    static List<StudyDocument> CheckRepeats(SessionDocs s, Action<string, string, string, bool> add)
    {
        // Compared by identity, so that just these very objects are dropped below, even if another
        // document has equal contents.
        var later = new HashSet<StudyDocument>(ReferenceEqualityComparer.Instance);
        // A document without the id in question gets a null key and is kept untouched. Phase
        // starts get no key here either; CheckBrackets reports a phase that starts again.
        var keyed = s.Docs.Select(d => (d, key: d.Subtype switch
        {
            EventNames.TurnStart or EventNames.TurnEnd when d.TurnId != null => "turn " + d.TurnId,
            EventNames.GamePaused or EventNames.GameUnpaused when d.PauseId != null => "pause " + d.PauseId,
            _ => null,
        })).Where(x => x.key != null);
        // The subtype is part of the key because a turn's start and end share one id and are no
        // repeat of each other.
        foreach (var g in keyed.GroupBy(x => (x.d.Subtype, x.key)))
        {
            var list = g.Select(x => x.d).ToList();
            if (list.Count < 2) continue;
            add(Checks.Once, Sources(list), $"{g.Key.Subtype} of {g.Key.key} is stored {list.Count} times with different texts", false);
            // The first copy in session order stays and stands for the turn or pause in all later
            // checks.
            later.UnionWith(list.Skip(1));
        }
        return s.Docs.Where(d => !later.Contains(d)).ToList();
    }

    /// <summary>The session is played in one arm, the participant's; returns that arm word ("" when unknown).</summary>
    static string CheckArm(SessionDocs s, CheckInput input, Action<string, string, string, bool> add)
    {
        var played = s.Docs.Where(d => d.Phase != null).ToList();
        if (played.Count == 0) return "";
        // The majority decides the arm: with 40 documents in one mode and 2 in another, the 2 are
        // reported and the session is judged by the 40. In a tie the mode seen first wins, as the
        // sort is stable.
        var modes = played.GroupBy(d => d.PlayMode).OrderByDescending(g => g.Count()).ToList();
        var arm = modes[0].Key;
        if (modes.Count > 1)
            add(Checks.Arm, Sources(modes.Skip(1).SelectMany(g => g).ToList()),
                "the session mixes arms: " + string.Join(", ", modes.Select(g => $"{g.Key} ({g.Count()} documents)")), false);
        if (input.Arms != null && input.Arms.TryGetValue(s.Participant, out var assigned)
            && (assigned.Since == null || s.PlayStart >= assigned.Since) && arm != assigned.Arm)
            add(Checks.Arm, Sources(modes[0].ToList()), $"played in the {arm} arm, but the participant's arm is {assigned.Arm}", false);

        bool gameOnly = arm == "gameplay";
        var phase1 = played.Where(d => d.Phase == "1").ToList();
        if (gameOnly && phase1.Count > 0)
            add(Checks.Arm, Sources(phase1), "the game-only arm plays no tap phase, but the session has phase 1 events", false);
        return arm;
    }

    /// <summary>
    /// Walks the session in time order: "phasestart" p opens phase p, "phaseend" p closes it, and every event with a
    /// phase in between carries p; events with a phase outside every bracket are faults. Returns the closed phases
    /// with their documents.
    /// </summary>
    static List<(string phase, List<StudyDocument> docs)> CheckBrackets(SessionDocs s, string arm, bool latestAndMayBeOpen,
        Action<string, string, string, bool> add)
    {
        // Only phases that were both opened and properly ended get in here, so CheckBalance never
        // judges a partial phase.
        var closed = new List<(string, List<StudyDocument>)>();
        var started = new HashSet<string>(StringComparer.Ordinal);
        string? open = null;
        StudyDocument? opener = null;
        var inside = new List<StudyDocument>();
        var outside = new List<StudyDocument>();
        var wrong = new Dictionary<string, List<StudyDocument>>(StringComparer.Ordinal);

        // Reports the events collected under a foreign phase, grouped by the phase they carry. The
        // message reads open, so this must run before open is changed or set to null.
        void FlushWrong()
        {
            foreach (var (key, list) in wrong)
                add(Checks.Phases, Sources(list), $"{Count(list)} inside phase {open} carry phase {key}", false);
            wrong.Clear();
        }

        foreach (var d in s.Docs)
        {
            if (d.Subtype == EventNames.PhaseStart)
            {
                var p = d.Phase ?? "";
                // The interrupted phase is reported and dropped, not closed: its documents do not
                // reach the result.
                if (open != null)
                {
                    FlushWrong();
                    add(Checks.Phases, $"{opener!.Source}, {d.Source}", $"phase {p} starts while phase {open} has not ended", false);
                }
                if (!started.Add(p))
                    add(Checks.Once, d.Source, $"phase {p} starts again in the same session", false);
                // Only documents before this start count, so a phase 1 that comes later in the
                // session does not satisfy the check.
                if (p == "2" && arm is "experimental" or "placebo" && !s.Docs.TakeWhile(x => !ReferenceEquals(x, d)).Any(x => x.Phase == "1"))
                    add(Checks.Arm, d.Source, $"the {arm} arm's puck phase starts before any tap phase", false);
                open = p;
                opener = d;
                // A new list each time, not a cleared one, because closed still holds the list of
                // the phase before.
                inside = [d];
                continue;
            }
            if (d.Subtype == EventNames.PhaseEnd)
            {
                var p = d.Phase ?? "";
                // With no phase open, open is null and p is at least an empty string, so a stray
                // end falls to the else branch. An end of another phase leaves the open one open,
                // to be closed by its own end later.
                if (open == p)
                {
                    inside.Add(d);
                    FlushWrong();
                    closed.Add((p, inside));
                    open = null;
                    opener = null;
                }
                else
                {
                    add(Checks.Phases, d.Source, open == null
                        ? $"phase {p} ends, but it did not start in this session"
                        : $"phase {p} ends while phase {open} is open", false);
                }
                continue;
            }
            // Events without a phase are ignored, wherever they lie. Those with a wrong phase go
            // to wrong and not to inside, so their moods do not count in the balance of the open
            // phase.
            if (d.Phase == null) continue;
            if (open == null) outside.Add(d);
            else if (d.Phase != open) (wrong.TryGetValue(d.Phase, out var l) ? l : wrong[d.Phase] = new()).Add(d);
            else inside.Add(d);
        }
        // Still open after the last document: a note if the session may be in progress, otherwise
        // a fault.
        if (open != null)
        {
            FlushWrong();
            add(Checks.Phases, opener!.Source, latestAndMayBeOpen
                ? $"phase {open} has not ended yet (the participant's latest session)"
                : $"phase {open} never ends", latestAndMayBeOpen);
        }
        foreach (var g in outside.GroupBy(d => d.Phase))
            add(Checks.Phases, Sources(g.ToList()), $"{Count(g.ToList())} with phase {g.Key} lie outside every phase {g.Key} of the session", false);
        return closed;
    }

    /// <summary>Every "turnend" has the "turnstart" of its turn id before it, in the same phase.</summary>
    static void CheckPairs(SessionDocs s, Action<string, string, string, bool> add)
    {
        // Filled during the walk, so it holds only the starts seen so far and a turnend can match
        // only an earlier one.
        var starts = new Dictionary<string, StudyDocument>(StringComparer.Ordinal);
        foreach (var d in s.Docs)
        {
            if (!d.IsTurnEvent) continue;
            if (string.IsNullOrEmpty(d.TurnId))
            {
                add(Checks.Pairs, d.Source, $"{d.Subtype} has no turn id", false);
                continue;
            }
            if (d.Subtype == EventNames.TurnStart)
            {
                starts.TryAdd(d.TurnId, d);
                continue;
            }
            if (!starts.TryGetValue(d.TurnId, out var start))
            {
                // Searches the whole session just to word the fault: a start found here lies after
                // the end, otherwise there is none at all.
                bool later = s.Docs.Any(x => x.Subtype == EventNames.TurnStart && x.TurnId == d.TurnId);
                add(Checks.Pairs, d.Source, later
                    ? $"turnend of turn {d.TurnId} comes before its turnstart"
                    : $"turnend of turn {d.TurnId} has no turnstart", false);
            }
            else if (start.Phase != d.Phase)
                add(Checks.Pairs, $"{start.Source}, {d.Source}", $"turn {d.TurnId} starts in phase {start.Phase} and ends in phase {d.Phase}", false);
        }
    }

    /// <summary>The "turnend"s of each phase number its counted turns 1, 2, 3, … in time order, each once.</summary>
    static void CheckTurnNumbers(SessionDocs s, Action<string, string, string, bool> add)
    {
        // Each phase is numbered on its own, and only turnends count, so a turn that started
        // without a stored end takes no part.
        foreach (var g in s.Docs.Where(d => d.Subtype == EventNames.TurnEnd).GroupBy(d => d.Phase ?? ""))
        {
            var ends = g.ToList();
            var missingNumber = ends.Where(d => d.TurnNum == null).ToList();
            if (missingNumber.Count > 0) add(Checks.TurnNumbers, Sources(missingNumber), $"{Count(missingNumber)} have no turn number", false);
            var nums = ends.Where(d => d.TurnNum != null).Select(d => d.TurnNum!.Value).ToList();
            if (nums.Count == 0) continue;
            var repeated = nums.GroupBy(n => n).Where(x => x.Count() > 1).Select(x => x.Key).Order().ToList();
            // Measured against the highest number present: 1, 2, 2, 5 repeats 2 and lacks 3 and 4.
            // Turns missing after the highest number cannot show up here.
            var gaps = Enumerable.Range(1, nums.Max()).Except(nums).ToList();
            if (repeated.Count > 0)
                add(Checks.TurnNumbers, Sources(ends.Where(d => repeated.Contains(d.TurnNum ?? -1)).ToList()),
                    $"phase {g.Key}: turn number(s) {Numbers(repeated)} reported more than once", false);
            if (gaps.Count > 0)
                add(Checks.TurnNumbers, "", string.Create(CultureInfo.InvariantCulture, $"phase {g.Key}: turn number(s) {Numbers(gaps)} missing (numbers up to {nums.Max()})"), false);
            if (repeated.Count == 0 && gaps.Count == 0)
            {
                // Finds the first drop in the sequence: 1, 3, 2 gives 2, the position of the last
                // number. The search starts at 1, so 0 can only mean that there is no drop; a
                // single number gives an empty range and also 0.
                int i = Enumerable.Range(1, nums.Count - 1).FirstOrDefault(k => nums[k] < nums[k - 1]);
                if (i > 0)
                    add(Checks.TurnNumbers, $"{ends[i - 1].Source}, {ends[i].Source}",
                        string.Create(CultureInfo.InvariantCulture, $"phase {g.Key}: turn {nums[i]} is timed before turn {nums[i - 1]}"), false);
            }
        }
    }

    /// <summary>
    /// Over each ended phase's counted turns: in the placebo arm half the probes at the happy face and half at the
    /// angry one (one more angry in an odd phase is allowed); in the training and game-only arms every probe happy.
    /// </summary>
    static void CheckBalance(SessionDocs s, string arm, List<(string phase, List<StudyDocument> docs)> phases,
        Action<string, string, string, bool> add)
    {
        // An angry-face probe is stored with the mood "sad". Any other word is reported on its own
        // and counted on neither side.
        foreach (var (phase, docs) in phases)
        {
            var ends = docs.Where(d => d.Subtype == EventNames.TurnEnd).ToList();
            var odd = ends.Where(d => d.Mood is not ("happy" or "sad")).ToList();
            if (odd.Count > 0) add(Checks.Mood, Sources(odd), $"{Count(odd)} carry a mood that is neither happy nor sad", false);
            int happy = ends.Count(d => d.Mood == "happy"), sad = ends.Count(d => d.Mood == "sad");
            if (arm == "placebo")
            {
                // The remainder is the allowed difference, 0 for an even total and 1 for an odd
                // one: 5 and 5 pass, 6 and 5 pass whichever side leads, 6 and 4 fail because 2 >
                // 0.
                if (Math.Abs(happy - sad) > (happy + sad) % 2)
                    add(Checks.Balance, "", string.Create(CultureInfo.InvariantCulture, $"placebo phase {phase}: {happy} happy and {sad} sad probes, not half and half"), false);
            }
            else if (arm.Length > 0 && sad > 0)
                add(Checks.Balance, Sources(ends.Where(d => d.Mood == "sad").ToList()), string.Create(CultureInfo.InvariantCulture, $"{arm} phase {phase}: {sad} of {happy + sad} probes are not at the happy face"), false);
        }
    }

    /// <summary>
    /// Sums up documents by subtype in order of first appearance, for example "3 turnstart, 1
    /// turnend".
    /// </summary>
    static string Count(List<StudyDocument> docs)
    {
        var kinds = docs.GroupBy(d => d.Subtype).Select(g => $"{g.Count()} {g.Key}");
        return string.Join(", ", kinds);
    }

    /// <summary>The first few sources of a list of documents.</summary>
    internal static string Sources(IReadOnlyList<StudyDocument> docs)
    {
        // Five documents give three sources "and 2 more"; the rest is counted from the whole list,
        // so a blank source among the first three is left out without changing it.
        const int shown = 3;
        var first = string.Join(", ", docs.Take(shown).Select(d => d.Source).Where(x => x.Length > 0));
        return docs.Count > shown ? first + string.Create(CultureInfo.InvariantCulture, $" and {docs.Count - shown} more") : first;
    }

    /// <summary>
    /// Up to eight numbers are written in full; ten become the first eight followed by "… (10 in
    /// all)".
    /// </summary>
    static string Numbers(List<int> n) =>
        n.Count <= 8 ? string.Join(", ", n.Select(x => x.ToString(CultureInfo.InvariantCulture)))
            : string.Join(", ", n.Take(8).Select(x => x.ToString(CultureInfo.InvariantCulture))) + $" … ({n.Count} in all)";
}
