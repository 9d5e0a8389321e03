/*
 * Judges the played sessions against what their arm prescribes and shows the outcome. Render takes
 * a StudySnapshot, passes it to Judge and counts the verdicts that are off. Judge joins two
 * sources of problems: the integrity checker's findings for the session and, for a completed
 * session with a known arm, the turn counts from LengthProblems. Viewers who may not see arms get
 * the count and no table.
 */
using System.Globalization;
using System.Text;
using Brightward.DevServices.Dashboard.Participants;
using Brightward.DevServices.Dashboard.Security;
using Brightward.DevServices.Dashboard.StudyData;
using Brightward.StudyCheck;
using static Brightward.DevServices.Dashboard.Pages.Html;

namespace Brightward.DevServices.Dashboard.Pages;

/// <summary>
/// Fidelity: did each session deliver what its arm prescribes? Probes at the happy face in every turn of the
/// training and game-only arms and in exactly half of each full placebo phase (the integrity checker's balance and
/// arm rules), and the session's length (numRounds turns of each of the two phases, or twice numRounds in the one
/// puck phase of the game-only arm). Blinded viewers learn only how many sessions are off prescription.
/// </summary>
public static class FidelityPage
{
    /// <summary>
    /// Arm is the one in force when the session began, null if there was none. Problems holds
    /// readable sentences; an empty list means nothing was found, not that the session was
    /// finished.
    /// </summary>
    public sealed record Verdict(SessionSummary Session, Participant Participant, string? Arm, List<string> Problems)
    {
        public bool Off => Problems.Count > 0;
    }

    /// <summary>
    /// Expects a snapshot whose ByUser covers the user of every played session, since the
    /// participant is fetched by index.
    /// </summary>
    public static List<Verdict> Judge(DashboardApp app, StudySnapshot snapshot)
    {
        // Run gets the snapshot's own participants, so findings and sessions cover the same people
        // with or without pilots. Notes are dropped, as are faults of checks that do not concern
        // fidelity.
        var findings = IntegrityCheck.Run(app, snapshot.Participants)
            .Where(f => !f.Fault.IsNote && IntegrityCheck.FidelityChecks.Contains(f.Fault.Check)).ToList();
        var arms = app.Arms.All().ToDictionary(a => a.UserId, a => a.Arm, StringComparer.Ordinal);
        var changes = app.ArmChanges.All().GroupBy(c => c.UserId).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        var byUser = snapshot.ByUser;
        var verdicts = new List<Verdict>();
        foreach (var s in snapshot.AllSessions.Where(s => s.Played))
        {
            // Starts from the present arm and the recorded changes to find the arm at the
            // session's start. Someone moved from training to game only afterwards is still judged
            // by training for the earlier session.
            var arm = ArmChanges.ArmAt(arms.GetValueOrDefault(s.UserId), changes.GetValueOrDefault(s.UserId) ?? [], s.FirstUtc);
            // Both user and session must match. A finding with no participant matches nothing and
            // adds to no verdict.
            var problems = findings.Where(f => f.Participant?.UserId == s.UserId && f.Fault.Session == s.SessionId).Select(f => f.Fault.Detail).ToList();
            // Length is judged just for completed sessions; one still under way would otherwise be
            // reported for turns not yet played.
            if (s.Completed && arm is not null) problems.AddRange(LengthProblems(s, arm, app.Settings.TurnsPerPhase));
            verdicts.Add(new Verdict(s, byUser[s.UserId], arm, problems));
        }
        // Times are compared as text, which gives time order as long as the stored values share
        // one format.
        return verdicts.OrderBy(v => v.Participant.Code, StringComparer.Ordinal).ThenBy(v => v.Session.FirstUtc, StringComparer.Ordinal).ToList();
    }

    /// <summary>The phases and counted turns the arm prescribes for a finished session.</summary>
    public static IEnumerable<string> LengthProblems(SessionSummary s, string arm, int turnsPerPhase)
    {
        // With 20 turns per phase, "gameplay" prescribes 40 in phase 2 and nothing in phase 1; any
        // other arm gets 20 in each.
        var prescribed = arm == "gameplay"
            ? new Dictionary<string, int> { ["2"] = 2 * turnsPerPhase }
            : new Dictionary<string, int> { ["1"] = turnsPerPhase, ["2"] = turnsPerPhase };
        foreach (var (phase, turns) in prescribed)
        {
            // A phase missing from the session counts as 0 turns, so a skipped phase is reported
            // rather than passed over.
            var played = s.Phases.TryGetValue(phase, out var p) ? p.Counted : 0;
            if (played != turns) yield return string.Create(CultureInfo.InvariantCulture, $"phase {phase}: {played} counted turns where the arm prescribes {turns}");
        }
        // Catches turns in phases outside the prescription. A game-only session with 5 turns in
        // phase 1 and 35 in phase 2, at 20 per phase, gives two problems: 35 where 40 are
        // prescribed, and 5 where none are.
        foreach (var p in s.Phases.Values.Where(p => !prescribed.ContainsKey(p.Phase) && p.Counted > 0))
            yield return string.Create(CultureInfo.InvariantCulture, $"phase {p.Phase}: {p.Counted} counted turns where the arm prescribes none");
    }

    public static IResult Render(HttpContext http, DashboardApp app, Viewer viewer)
    {
        var snapshot = StudySnapshot.Take(app, http.Request.Query["pilots"] == "1");
        var verdicts = Judge(app, snapshot);
        var off = verdicts.Count(v => v.Off);
        var summary = off == 0
            ? $"<p class=\"notice\" id=\"fidelity-summary\">All {verdicts.Count} sessions as prescribed.</p>"
            : string.Create(CultureInfo.InvariantCulture, $"<p class=\"error\" id=\"fidelity-summary\">{off} of {verdicts.Count} sessions are not as prescribed.</p>");
        // Has to come before the table is built: arm names, probe shares and even the problem
        // texts, with their prescribed counts, would tell the arm.
        if (!viewer.SeesArms)
            return Gate.Html(Layout.Page("Fidelity", viewer, summary +
                "<p class=\"muted\">Which sessions, and why, is shown to unblinded staff only: it would tell the arms.</p>", "Fidelity"));

        var body = new StringBuilder(summary);
        body.Append(CultureInfo.InvariantCulture, $"""
            <p class="muted">Prescribed: probes always at the happy face in the training and game-only arms, exactly half at the happy face in each full placebo phase;
            {app.Settings.TurnsPerPhase} counted turns of phase 1 then {app.Settings.TurnsPerPhase} of phase 2 (training, placebo), or {2 * app.Settings.TurnsPerPhase} of phase 2 (game only).
            The arm is the one the participant was in when the session began.</p>
            <div class="scroll"><table id="fidelity"><thead><tr><th>Participant</th><th>Session (participant's clock)</th><th>Arm</th>
            <th>Happy-face probes per phase</th><th class="num">Turns</th><th>Verdict</th></tr></thead><tbody>
            """);
        foreach (var v in verdicts)
        {
            // Phases without counted turns are left out. Ten happy-face probes in 20 turns of
            // phase 1 read "p1 10/20 (50 %)".
            var shares = string.Join(" · ", v.Session.Phases.Values.Where(p => p.Counted > 0)
                .Select(p => string.Create(CultureInfo.InvariantCulture, $"p{p.Phase} {p.Happy}/{p.Counted} ({Percent(p.Happy, p.Counted)})")));
            // Problems come before completion: an unfinished session with a probe finding is off
            // prescription. Without one it shows "not finished" and does not add to the number
            // off.
            var verdict = v.Off ? "<span class=\"badge warn\">off prescription</span> " + E(string.Join("; ", v.Problems))
                : v.Session.Completed ? "<span class=\"badge ok\">as prescribed</span>" : "<span class=\"badge\">not finished</span>";
            body.Append(CultureInfo.InvariantCulture, $"<tr class=\"{(v.Off ? "flag" : "")}\" data-code=\"{E(v.Participant.Code)}\"><td>{ParticipantLink(v.Participant.Code)}</td>" +
                        $"<td>{E(v.Session.LocalDate + " " + v.Session.LocalClock)}</td><td>{E(ArmName(v.Arm))}</td><td>{E(shares)}</td>" +
                        $"<td class=\"num\">{v.Session.CountedTurns}</td><td class=\"wrap\">{verdict}</td></tr>");
        }
        if (verdicts.Count == 0) body.Append("<tr><td colspan=\"6\" class=\"muted\">No session played yet.</td></tr>");
        body.Append("</tbody></table></div>");
        return Gate.Html(Layout.Page("Fidelity", viewer, body.ToString(), "Fidelity"));
    }
}
