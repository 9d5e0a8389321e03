/*
 * Builds the data quality page: six figures, then tables of integrity findings, refused
 * duplicates, late uploads and clocks running ahead. Render takes one snapshot, with or without
 * pilots, and limits each source to its participants, so figures and tables cover the same people.
 * The checker runs anew on each request, while lateness and skew are read from the lag between an
 * event and its arrival that the sessions carry. Details of findings pass through Blind for
 * viewers who may not see arms.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Brightward.DevServices.Dashboard.Data;
using Brightward.DevServices.Dashboard.Security;
using Brightward.DevServices.Dashboard.StudyData;
using static Brightward.DevServices.Dashboard.Pages.Html;

namespace Brightward.DevServices.Dashboard.Pages;

/// <summary>
/// Data quality: the integrity checker's findings on the stored documents (phases never closed, turn numbers
/// missing, turns unpaired, …), the documents the intake refused as duplicates, uploads that arrived days late and
/// devices whose clocks ran ahead of the backend's. Every row links to its participant.
/// </summary>
public static partial class QualityPage
{
    /// <summary>
    /// The limit itself counts: a session whose largest lag is exactly 86400 seconds is listed.
    /// </summary>
    public static readonly TimeSpan Late = TimeSpan.FromDays(1);
    /// <summary>
    /// Compared with the smallest lag, which is negative when an event arrived before the time the
    /// phone gave it. A lag of -180 seconds is listed as 3 min ahead; one of -60 is within the
    /// tolerance.
    /// </summary>
    public static readonly TimeSpan Skew = TimeSpan.FromMinutes(2);

    public static IResult Render(HttpContext http, DashboardApp app, Viewer viewer)
    {
        var withPilots = http.Request.Query["pilots"] == "1";
        var snapshot = StudySnapshot.Take(app, withPilots);
        var byUser = snapshot.ByUser;
        // The checker reports more kinds than belong here, so only those named in QualityChecks
        // are kept. Notes stay in findings and are shown in the table, but the figures count
        // faults alone.
        var findings = IntegrityCheck.Run(app, snapshot.Participants).Where(f => IntegrityCheck.QualityChecks.Contains(f.Fault.Check)).ToList();
        var faults = findings.Where(f => !f.Fault.IsNote).ToList();
        var sessions = snapshot.AllSessions.Where(s => s.Played).ToList();
        var late = sessions.Where(s => s.MaxLagSeconds >= Late.TotalSeconds).ToList();
        var skewed = sessions.Where(s => s.MinLagSeconds <= -Skew.TotalSeconds).ToList();
        // Gives one row per user with the number of refusals and the latest arrival. The query
        // covers the whole table, so users outside the snapshot are removed here; without that,
        // byUser[d.User] below would throw when pilots are left out.
        var duplicates = app.Db.Query("SELECT user_id, COUNT(*), MAX(received_at) FROM dashboard_duplicates GROUP BY user_id",
            r => (User: r.Text(0)!, Count: r.Long(1)!.Value, Latest: r.Text(2))).Where(d => byUser.ContainsKey(d.User)).ToList();
        // Depends on the checker's wording: if "never ends" is changed there, this figure falls to
        // 0 without an error.
        var neverClosed = faults.Count(f => f.Fault.Check == StudyCheck.Checks.Phases && f.Fault.Detail.Contains("never ends", StringComparison.Ordinal));
        var gaps = faults.Count(f => f.Fault.Check == StudyCheck.Checks.TurnNumbers);

        // The StringBuilder constructor takes a finished string, so string.Create is what applies
        // the invariant culture to the numbers.
        var body = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"""
            <div class="cards">
            <div class="card"><div class="figure" id="fig-faults">{faults.Count}</div><div class="label">integrity faults</div></div>
            <div class="card"><div class="figure" id="fig-open">{neverClosed}</div><div class="label">phases never closed</div></div>
            <div class="card"><div class="figure" id="fig-gaps">{gaps}</div><div class="label">phases with turn numbers missing</div></div>
            <div class="card"><div class="figure" id="fig-duplicates">{duplicates.Sum(d => d.Count)}</div><div class="label">documents refused as duplicates</div></div>
            <div class="card"><div class="figure" id="fig-late">{late.Count}</div><div class="label">sessions uploaded a day or more late</div></div>
            <div class="card"><div class="figure" id="fig-skew">{skewed.Count}</div><div class="label">sessions from a clock running ahead</div></div>
            </div>
            <h2>Integrity of the stored documents</h2>
            <p class="muted">The project's study-integrity check, run now over every stored document{(withPilots ? "" : " (pilot participants left out)")}:
            each document once, phases opened and closed, turns paired and numbered without gaps, the right participant, at most one session a day and four a week.</p>
            <div class="scroll"><table id="findings"><thead><tr><th>Participant</th><th>Session</th><th>Check</th><th>What</th><th></th></tr></thead><tbody>
            """));
        // False sorts before true, so faults come before notes. Within each group the order is by
        // study code, with findings that have no participant first; the sort is stable, so one
        // participant's findings keep the checker's order.
        foreach (var f in findings.OrderBy(f => f.Fault.IsNote).ThenBy(f => f.Participant?.Code, StringComparer.Ordinal))
        {
            // Blinding changes the text of a finding and not the choice of rows, so blinded
            // viewers see the same number of findings.
            var detail = viewer.SeesArms ? f.Fault.Detail : Blind(f.Fault.Detail);
            body.Append(CultureInfo.InvariantCulture, $"<tr class=\"{(f.Fault.IsNote ? "" : "flag")}\" data-code=\"{E(f.Participant?.Code)}\" data-check=\"{E(f.Fault.Check)}\"><td>{Link(f.Participant)}</td><td>{E(f.Fault.Session)}</td>" +
                        $"<td>{E(f.Fault.Check)}</td><td class=\"wrap\">{E(detail)}</td><td>{(f.Fault.IsNote ? "<span class=\"badge\">note</span>" : "<span class=\"badge warn\">fault</span>")}</td></tr>");
        }
        if (findings.Count == 0) body.Append("<tr><td colspan=\"5\"><span class=\"badge ok\">no findings</span></td></tr>");
        body.Append("</tbody></table></div>");

        body.Append("<h2>Documents refused as duplicates</h2><p class=\"muted\">The game sends a document again when it never saw the answer; the backend keeps it once and counts the repeat here.</p>" +
                    "<div class=\"scroll\"><table id=\"duplicates\"><thead><tr><th>Participant</th><th class=\"num\">Refused</th><th>Latest</th></tr></thead><tbody>");
        foreach (var d in duplicates)
            body.Append(CultureInfo.InvariantCulture, $"<tr data-code=\"{E(byUser[d.User].Code)}\"><td>{Link(byUser[d.User])}</td><td class=\"num\">{d.Count}</td><td>{Utc(d.Latest)}</td></tr>");
        if (duplicates.Count == 0) body.Append("<tr><td colspan=\"3\" class=\"muted\">None.</td></tr>");
        body.Append("</tbody></table></div>");

        body.Append("<h2>Uploads that arrived late</h2><div class=\"scroll\"><table id=\"late\"><thead><tr><th>Participant</th><th>Session (participant's clock)</th><th class=\"num\">Arrived after</th></tr></thead><tbody>");
        // Late and skewed are chosen separately, from the largest and the smallest lag, so one
        // session can stand in both tables.
        foreach (var s in late)
            body.Append(CultureInfo.InvariantCulture, $"<tr data-code=\"{E(byUser[s.UserId].Code)}\"><td>{Link(byUser[s.UserId])}</td><td>{E(s.LocalDate + " " + s.LocalClock)}</td><td class=\"num\">{Days(s.MaxLagSeconds)}</td></tr>");
        if (late.Count == 0) body.Append("<tr><td colspan=\"3\" class=\"muted\">None.</td></tr>");
        body.Append("</tbody></table></div>");

        body.Append("<h2>Clock skew</h2><p class=\"muted\">An event cannot arrive before it happened: when one does, the phone's clock ran ahead of the backend's by at least that much.</p>" +
                    "<div class=\"scroll\"><table id=\"skew\"><thead><tr><th>Participant</th><th>Session (participant's clock)</th><th class=\"num\">Clock ahead by at least</th></tr></thead><tbody>");
        // The sign is turned so that a lag of -200 seconds reads as 3 min ahead.
        foreach (var s in skewed)
            body.Append(CultureInfo.InvariantCulture, $"<tr data-code=\"{E(byUser[s.UserId].Code)}\"><td>{Link(byUser[s.UserId])}</td><td>{E(s.LocalDate + " " + s.LocalClock)}</td><td class=\"num\">{Minutes(-s.MinLagSeconds)}</td></tr>");
        if (skewed.Count == 0) body.Append("<tr><td colspan=\"3\" class=\"muted\">None.</td></tr>");
        body.Append("</tbody></table></div>");
        return Gate.Html(Layout.Page("Data quality", viewer, body.ToString(), "Data quality"));
    }

    /// <summary>
    /// A finding can come without a participant; it then shows a dash instead of a link.
    /// </summary>
    private static string Link(Participants.Participant? p) => p is null ? "–" : ParticipantLink(p.Code);

    /// <summary>
    /// A lag of 129600 seconds gives "1.5 days".
    /// </summary>
    private static string Days(double seconds) => (seconds / 86400).ToString("0.0", CultureInfo.InvariantCulture) + " days";

    private static string Minutes(double seconds) => (seconds / 60).ToString("0", CultureInfo.InvariantCulture) + " min";

    /// <summary>For blinded viewers: which phase a finding concerns, and any arm word, would tell the arm.</summary>
    public static string Blind(string detail) => ArmWords().Replace(PhaseNumbers().Replace(detail, "a phase"), "(hidden)");

    /// <summary>
    /// Used first by Blind: "phase 2 never ends" becomes "a phase never ends". The body is
    /// generated at build time, which is why method and class are partial. A match running longer
    /// than a second throws instead of holding up the request.
    /// </summary>
    [GeneratedRegex(@"\bphases? [12]\b", RegexOptions.None, matchTimeoutMilliseconds: 1000)]
    private static partial Regex PhaseNumbers();

    /// <summary>
    /// Matches whole words in any case and runs on the text PhaseNumbers has already changed. If
    /// the checker's details come to use a new name for an arm or a phase, it has to be added here,
    /// or blinded viewers will read it.
    /// </summary>
    [GeneratedRegex(@"\b(experimental|placebo|gameplay|game-only|training|tap phase|puck phase)\b", RegexOptions.IgnoreCase, matchTimeoutMilliseconds: 1000)]
    private static partial Regex ArmWords();
}
