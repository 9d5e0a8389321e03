/*
 * Builds the dashboard's start page from one snapshot of the study, so that its figures, day grid
 * and plan table agree with each other. Render reads the pilots switch, takes the snapshot and
 * asks it for progress, one entry per participant. The figures for enrolment, activity, sessions
 * and being behind come from the entries that count; the grid, the table and the withdrawn figure
 * use the whole list. The markup is collected in one StringBuilder and framed by Layout.Page.
 */
using System.Globalization;
using System.Text;
using Brightward.DevServices.Dashboard.Security;
using Brightward.DevServices.Dashboard.StudyData;
using static Brightward.DevServices.Dashboard.Pages.Html;

namespace Brightward.DevServices.Dashboard.Pages;

/// <summary>The morning view: who is enrolled, who played this week, who is behind plan, and the last four weeks day by day.</summary>
public static class OverviewPage
{
    /// <summary>
    /// Counts today as well, so the grid starts GridDays - 1 days back: with today the 28th of a
    /// month, the first column is the 1st.
    /// </summary>
    public const int GridDays = 28;

    /// <summary>
    /// The invariant culture keeps day and month names English whatever the server's locale is.
    /// </summary>
    private static string D(DateOnly day, string format) => day.ToString(format, System.Globalization.CultureInfo.InvariantCulture);

    public static IResult Render(HttpContext http, DashboardApp app, Viewer viewer)
    {
        // Only the exact value 1 includes pilots; a missing or different value leaves them out.
        var withPilots = http.Request.Query["pilots"] == "1";
        var snapshot = StudySnapshot.Take(app, withPilots);
        var progress = snapshot.Progress();
        // Kept beside progress because participants who do not count still get a row in the grid
        // and the table, while the plan's totals must not include them.
        var counted = progress.Where(p => p.Participant.Counts).ToList();
        var today = snapshot.Today;
        var week = WeeklyPlan.WeekStart(today);
        // With 10 counted participants and a plan of 4 sessions a week, this is 40.
        var planned = counted.Count * WeeklyPlan.SessionsPerWeek;
        var done = counted.Sum(p => p.DoneThisWeek);
        var behind = counted.Count(p => p.Behind);

        var body = new StringBuilder();
        body.Append(CultureInfo.InvariantCulture, $"""
            <p class="muted">Today is {D(today, "dddd d MMMM yyyy")} (UTC). The week runs Monday {D(week, "d MMMM")} to Sunday {D(week.AddDays(6), "d MMMM")}; the plan is one session a day and {WeeklyPlan.SessionsPerWeek} a week.
            {(withPilots ? "Pilot and test participants are included. <a href=\"/dashboard/\">Leave them out</a>." : "Pilot and test participants are left out. <a href=\"/dashboard/?pilots=1\">Include them</a>.")}</p>
            <div class="cards">
            <div class="card"><div class="figure" id="fig-enrolled">{counted.Count}</div><div class="label">participants enrolled</div></div>
            <div class="card"><div class="figure" id="fig-active">{counted.Count(p => p.PlayedThisWeek > 0)}</div><div class="label">active this week</div></div>
            <div class="card"><div class="figure" id="fig-sessions">{done} / {planned}</div><div class="label">sessions done this week / planned</div></div>
            <div class="card"><div class="figure" id="fig-behind">{behind}</div><div class="label">behind plan</div></div>
            <div class="card"><div class="figure" id="fig-withdrawn">{progress.Count(p => p.Participant.Withdrawn)}</div><div class="label">withdrawn (not counted)</div></div>
            </div>
            <h2>Sessions per day, last four weeks</h2>
            """);
        var first = today.AddDays(-(GridDays - 1));
        var rows = progress.Select(p =>
        {
            // Sessions whose start gives no date are dropped first, which is what makes Key!.Value
            // valid. Each remaining day maps to a pair: sessions played, then how many of those
            // were completed.
            var byDay = p.Sessions.GroupBy(s => WeeklyPlan.Date(s.FirstUtc)).Where(g => g.Key is not null)
                .ToDictionary(g => g.Key!.Value, g => (g.Count(), g.Count(s => s.Completed)));
            var label = p.Participant.Code + (p.Participant.Withdrawn ? " (w)" : p.Participant.Pilot ? " (pilot)" : "");
            // The grid asks for its days through this function, and a day without sessions must
            // answer (0, 0), as it has no entry in byDay.
            return new Svg.GridRow(label, p.Behind, day => byDay.TryGetValue(day, out var c) ? c : (0, 0));
        }).ToList();
        body.Append("<div class=\"chart\" id=\"day-grid\">").Append(Svg.DayGrid(rows, first, GridDays, "Sessions played per participant and day (UTC dates)")).Append("</div>");

        body.Append("""
            <h2>Weekly plan</h2>
            <div class="scroll"><table id="plan"><thead><tr><th>Participant</th><th class="num">Done this week</th><th class="num">Played this week</th>
            <th class="num">Done last week</th><th>Last played (participant's clock)</th><th>Latest upload</th><th>Status</th></tr></thead><tbody>
            """);
        foreach (var p in progress)
        {
            // Relies on Sessions being in time order, with the latest at the end. The test for
            // zero comes first because [^1] throws on an empty list.
            var last = p.Sessions.Count == 0 ? null : p.Sessions[^1];
            // The first match wins, so a withdrawn participant is never labelled behind or on plan
            // here. Pilot is a separate badge, added after whichever status was chosen.
            var status = p.Participant.Withdrawn ? "<span class=\"badge\">withdrawn</span>"
                : p.Behind ? "<span class=\"badge warn\">behind plan</span>"
                : p.DoneThisWeek >= WeeklyPlan.SessionsPerWeek ? "<span class=\"badge ok\">week done</span>"
                : "<span class=\"badge\">on plan</span>";
            if (p.Participant.Pilot) status += " <span class=\"badge pilot\">pilot</span>";
            body.Append(CultureInfo.InvariantCulture, $"""
                <tr class="{(p.Behind ? "behind" : "")}" data-code="{E(p.Participant.Code)}"><td>{ParticipantLink(p.Participant.Code)}</td>
                <td class="num">{p.DoneThisWeek} / {WeeklyPlan.SessionsPerWeek}</td><td class="num">{p.PlayedThisWeek}</td><td class="num">{p.DoneLastWeek} / {WeeklyPlan.SessionsPerWeek}</td>
                <td>{(last is null ? "never" : E(last.LocalDate + " " + last.LocalClock))}</td><td>{Utc(p.LatestUpload)}</td><td>{status}</td></tr>
                """);
        }
        if (progress.Count == 0) body.Append("<tr><td colspan=\"7\" class=\"muted\">No participant has signed in yet.</td></tr>");
        body.Append("</tbody></table></div>");
        // An example of the rule this line words: with 4 sessions planned and 1 done, 3 are owed;
        // on Friday 3 days are left, so the participant is behind, while on Thursday 4 are left
        // and they are not.
        body.Append(CultureInfo.InvariantCulture, $"<p class=\"muted\">Behind plan: the sessions still owed this week need every remaining day, today included ({WeeklyPlan.DaysLeftIncludingToday(today)} left), or more.</p>");
        return Gate.Html(Layout.Page("Overview", viewer, body.ToString(), "Overview"));
    }
}
