/*
 * Builds the page of a single participant, found by study code: summary figures, a table of
 * sessions, two plots over counted turns and a timing section. Render loads the played sessions
 * once, with their turns, and the figures, table and plots are worked out from that list. The
 * running totals need the list in time order. viewer.SeesArms decides at each place whether arm,
 * phase split and probe counts are written, so a new column or section must make the same choice.
 * ArmSection and Plot only return markup for Render to place.
 */
using System.Text;
using Brightward.DevServices.Dashboard.Participants;
using Brightward.DevServices.Dashboard.Security;
using Brightward.DevServices.Dashboard.StudyData;
using static Brightward.DevServices.Dashboard.Pages.Html;

namespace Brightward.DevServices.Dashboard.Pages;

/// <summary>
/// One participant's sessions in time order. Blinded viewers get totals per session; the split by phase, the probe
/// sides and the arm are shown to unblinded viewers only, since a session's phases tell the game-only arm apart.
/// </summary>
public static class ParticipantPage
{
    public static IResult Render(HttpContext http, DashboardApp app, Viewer viewer, string code)
    {
        // Must stay ahead of ByCode, so that the lookup reads the participants as Sync leaves
        // them.
        app.Participants.Sync();
        // An unknown code still gets a full page with menu, sent with status 404. From here on p
        // is not null.
        if (app.Participants.ByCode(code) is not { } p)
            return Gate.Html(Layout.Page("No such participant", viewer, "<p>There is no participant with this study code.</p>", "Participants"), 404);
        // The turns are needed by Plot and by the lifetime totals below, hence keepTurns.
        var sessions = app.Reader.Sessions(p.UserId, keepTurns: true).Where(s => s.Played).ToList();
        var body = new StringBuilder();
        var status = (p.Pilot ? "<span class=\"badge pilot\">pilot</span> " : "")
            + (p.Withdrawn ? $"<span class=\"badge\">withdrawn {Utc(p.WithdrawnAt)}</span>" : "");
        body.Append($"<p>First seen {Utc(p.FirstSeen)}. {status}</p>");
        // ArmSection makes no check of its own, so this condition is what keeps the arm from
        // blinded viewers.
        if (viewer.SeesArms) body.Append(ArmSection(app, p));

        // The median is taken over all reaction times pooled, not over session medians. Sessions
        // with times 1, 1, 1 and with a single 3 give 1, where the median of the two medians would
        // be 2.
        var allRts = sessions.SelectMany(s => s.ReactionTimes).ToList();
        body.Append($"""
            <div class="cards">
            <div class="card"><div class="figure" id="fig-sessions">{sessions.Count}</div><div class="label">sessions played</div></div>
            <div class="card"><div class="figure" id="fig-completed">{sessions.Count(s => s.Completed)}</div><div class="label">sessions completed</div></div>
            <div class="card"><div class="figure" id="fig-median">{Num(Statistics.Median(allRts))}</div><div class="label">median reaction time (s)</div></div>
            <div class="card"><div class="figure" id="fig-misses">{sessions.Sum(s => s.AutoAdvancedTurns)}</div><div class="label">misses (auto-advanced turns)</div></div>
            </div>
            <h2>Sessions</h2>
            <div class="scroll"><table id="sessions"><thead><tr><th>When (own clock)</th>
            {(viewer.SeesArms ? "<th class=\"num\">Phase 1</th><th class=\"num\">Phase 2</th><th>Happy-face probes</th>" : "<th class=\"num\">Turns</th>")}
            <th>Done</th><th class="num">Median RT</th><th class="num">IQR</th><th class="num">Misses</th><th class="num">Medallions</th><th class="num">Lifetime</th></tr></thead><tbody>
            """);
        // Grows from row to row, so each row shows the total up to and including its session.
        long lifetime = 0;
        foreach (var s in sessions)
        {
            var points = s.Phases.Values.Sum(x => x.Points);
            lifetime += points;
            var rts = s.ReactionTimes.ToList();
            // A dash means the session has no such phase; 0 means the phase is there but has no
            // counted turn.
            string Turns(string phase) => s.Phases.TryGetValue(phase, out var ph) ? E(ph.Counted) : "–";
            // Has to give as many cells as the header above has columns for the same viewer: three
            // when arms are seen, otherwise one. A phase with 12 happy faces in 20 counted turns
            // reads "p1 12/20"; phases without counted turns are left out of that list.
            var split = viewer.SeesArms
                ? $"<td class=\"num\">{Turns("1")}</td><td class=\"num\">{Turns("2")}</td><td>{E(string.Join(" · ", s.Phases.Values.Where(x => x.Counted > 0).Select(x => $"p{x.Phase} {x.Happy}/{x.Counted}")))}</td>"
                : $"<td class=\"num\">{s.CountedTurns}</td>";
            body.Append($"""
                <tr><td>{E(s.LocalDate)} {E(s.LocalClock)}</td>{split}<td>{(s.Completed ? "yes" : "<span class=\"badge warn\">no</span>")}</td>
                <td class="num">{Num(Statistics.Median(rts))}</td><td class="num">{Num(Statistics.Iqr(rts))}</td><td class="num">{s.AutoAdvancedTurns}</td>
                <td class="num">{points}</td><td class="num">{lifetime}</td></tr>
                """);
        }
        if (sessions.Count == 0) body.Append("<tr><td colspan=\"10\" class=\"muted\">No session played yet.</td></tr>");
        body.Append("</tbody></table></div>");

        body.Append("<h2>Reaction times</h2>").Append(Plot(sessions, t => t.ReactionTime, "reaction time (s)", "Reaction time of every counted turn; gold lines are session medians"));
        body.Append("<h2>Medallions won, lifetime</h2>");
        long running = 0;
        var cumulative = new Dictionary<TurnRow, double>();
        // The sum is updated first and then stored for the turn, so points of 2, none and 3 give
        // 2, 2 and 5. Auto-advanced turns are skipped here just as Plot skips them.
        foreach (var t in sessions.SelectMany(s => s.Turns).Where(t => !t.AutoAdvanced)) cumulative[t] = running += t.Points ?? 0;
        // Medians are off because Plot takes them from reaction times, and seconds would mean
        // nothing on an axis of medallions.
        body.Append(Plot(sessions, t => cumulative.TryGetValue(t, out var c) ? c : null, "medallions", "Lifetime medallions after every counted turn", medians: false));
        body.Append(TimingPage.ParticipantSection(app, viewer, p));
        body.Append("""
            <p class="muted">Turns are counted turns; RT and IQR (the spread between the quartiles) in seconds; misses are turns the response window ran out on.
            Reaction times are whole frames of the game's clock; in the puck phase they run to the release of the flick.
            The player's level follows the lifetime medallions along the game's level table; the difficulty of each turn is not part of the study documents
            and so is not shown. Times of play are the participant's own clock, as their phone reported it.</p>
            """);
        return Gate.Html(Layout.Page("Participant " + p.Code, viewer, body.ToString(), "Participants"));
    }

    /// <summary>
    /// Shows the current arm with its source, then the recorded changes with their reasons. A
    /// participant without an arm record is shown as not assigned, and an empty history gets a
    /// sentence instead of a list.
    /// </summary>
    private static string ArmSection(DashboardApp app, Participant p)
    {
        var arm = app.Arms.Find(p.UserId);
        var changes = app.ArmChanges.All(p.UserId);
        var history = changes.Count == 0 ? "<p class=\"muted\">No arm change.</p>"
            : "<ul>" + string.Join("", changes.Select(c => $"<li>{Utc(c.At)}: {E(ArmName(c.FromArm))} → {E(ArmName(c.ToArm))} by {E(c.Actor)}: {E(c.Reason)}</li>")) + "</ul>";
        return $"<div class=\"panel\" id=\"arm\"><strong>Arm:</strong> {E(ArmName(arm?.Arm))} <span class=\"muted\">({E(arm?.Source ?? "not assigned")})</span>{history}</div>";
    }

    /// <summary>
    /// The horizontal axis counts plotted turns across all sessions, not time; a turn for which
    /// value returns null takes no place on it. With 3 plotted turns in the first session, its
    /// points lie at 1 to 3, its median line runs from 0.5 to 3.5, and the second session has its
    /// separator at 3 and its first point at 4.
    /// </summary>
    private static string Plot(List<SessionSummary> sessions, Func<TurnRow, double?> value, string yLabel, string title, bool medians = true)
    {
        var points = new List<Svg.Point>();
        var separators = new List<(double, string)>();
        var lines = new List<(double, double, double)>();
        var x = 0;
        foreach (var s in sessions)
        {
            // Cuts the year and its dash off a date written yyyy-MM-dd. A text shorter than five
            // characters would throw.
            separators.Add((x, s.LocalDate[5..]));
            var start = x;
            foreach (var t in s.Turns.Where(t => !t.AutoAdvanced))
                if (value(t) is { } v) points.Add(new Svg.Point(++x, v, false));
            // x > start leaves out the line of a session that put no point on the plot, which
            // would otherwise have nothing under it.
            if (medians && Statistics.Median(s.ReactionTimes) is { } m && x > start) lines.Add((start + 0.5, x + 0.5, m));
        }
        return "<div class=\"chart\">" + Svg.TurnPlot(points, separators, lines, yLabel, title) + "</div>";
    }
}
