/*
 * Presents the stored timing records in three ways: a study-wide page, a section of the
 * participant page and a CSV download. Each way takes its rows from TimingSet.Take with its own
 * pilot and participant filter, and the two HTML views share Cards and DistributionTable. What
 * blinded staff may see hangs on the TellsArm flag of the entries in Metrics and CsvColumns, so a
 * new entry that could tell the arms apart must carry it. Metrics is also read by position, which
 * makes its order part of the code's rules.
 */
using System.Globalization;
using System.Text;
using Brightward.DevServices.Dashboard.Export;
using Brightward.DevServices.Dashboard.Participants;
using Brightward.DevServices.Dashboard.Security;
using Brightward.DevServices.Dashboard.StudyData;
using static Brightward.DevServices.Dashboard.Pages.Html;
using Column = Brightward.DevServices.Dashboard.Export.AnalysisTables.Column;
using CsvText = Brightward.DevServices.Study.Export.Csv;

namespace Brightward.DevServices.Dashboard.Pages;

/// <summary>
/// How well the turns were timed, from the per-turn timing records the game sends when the study takes them: the
/// share of valid turns, the distributions of the reaction time's error against the input clock, of the display's
/// refresh interval and jitter and of dropped frames, study-wide and per participant, and the records as CSV.
/// Blinded staff see all of it except what would tell a phase apart: the tap phase opens the response 0.1 s before
/// its target, so the raw gap between the probe-to-input time and the game's reaction time, the mode and the stage
/// times would show which participants never play it (the game-only arm). They see the error measured from the
/// response's opening instead, which holds no designed offset.
/// </summary>
public static class TimingPage
{
    /// <summary>
    /// Value gives null when a turn has no such figure, and Values then leaves the turn out. Id is
    /// written into element ids and attributes without escaping, so it must stay a plain word.
    /// TellsArm is false unless set, which means that a new metric is shown to blinded staff by
    /// default.
    /// </summary>
    public sealed record Metric(string Id, string Label, string Unit, Func<TimingRow, double?> Value, bool TellsArm = false);

    /// <summary>
    /// Cards and Render pick entries 0, 2 and 3 by index for the error, the refresh interval and
    /// the jitter, so new metrics belong at the end. The records hold seconds and the factor 1000
    /// makes milliseconds, 0.0167 becoming 16.7; a missing value stays null through the
    /// multiplication.
    /// </summary>
    public static readonly Metric[] Metrics =
    [
        new("error", "Reaction time's error: response opening to input on the input clock, minus the game's reaction time", "ms", r => r.ReactionTimeError * 1000),
        new("gap", "Probe-to-input minus the game's reaction time (−100 ms by design in the tap phase, 0 in the puck phases)", "ms",
            r => r.ProbeToInputMinusReactionTime * 1000, TellsArm: true),
        new("refresh", "Refresh interval (mean present-to-present time during the turn)", "ms", r => r.RefreshInterval * 1000),
        new("jitter", "Refresh jitter (standard deviation of the present intervals)", "ms", r => r.RefreshJitter * 1000),
        new("dropped", "Frames dropped in the turn", "frames", r => r.FramesDropped),
    ];

    /// <summary>
    /// The order here is the order of the columns in the file. The stage times are flagged along
    /// with the gap because they would give it back by subtraction: an input at 0.9, a probe at 0.5
    /// and a reaction time of 0.5 leave 0.9 - 0.5 - 0.5 = -0.1, the mark of the tap phase.
    /// </summary>
    public static readonly Column[] CsvColumns =
    [
        new("participant", "The participant's study code."),
        new("session", "The game's session id (the study events' session id)."),
        new("turn", "Turns started since the play scene was built, from 1 (not the phase's turn number)."),
        new("started_utc", "When the turn started, the device's UTC clock."),
        new("received_at", "When the backend stored the record, its own UTC clock."),
        new("clock", "host: presents timed at the window's present call; headless: frames taken as shown when they ran (simulations)."),
        new("mode", "The game mode of the turn (Phase1, Phase2, Ricochet).", TellsArm: true),
        new("fixation_shown_s", "Present of the first frame that showed the fixation point, seconds on the device's input clock (only differences mean anything).", TellsArm: true),
        new("cues_shown_s", "Present of the first frame that showed a face cue.", TellsArm: true),
        new("response_opened_s", "Present of the frame in which the game started its reaction timer.", TellsArm: true),
        new("probe_shown_s", "Present of the first frame that showed the probe.", TellsArm: true),
        new("input_s", "The answering input's own timestamp from the window's event queue.", TellsArm: true),
        new("reaction_time_s", "The reaction time as the game records it (game time in whole frames from the response's opening).", TellsArm: true),
        new("probe_to_input_s", "input_s minus probe_shown_s.", TellsArm: true),
        new("probe_to_input_minus_rt_s", "probe_to_input_s minus reaction_time_s: -0.1 s by design in the tap phase, 0 in the puck phases, plus the timing error.", TellsArm: true),
        new("rt_error_s", "Input timestamp minus the present that opened the response, minus the game's reaction time: the game's own timing error, the same in every arm."),
        new("refresh_interval_s", "Mean interval between the presents of consecutive frames during the turn."),
        new("refresh_jitter_s", "Standard deviation of those intervals."),
        new("frames_presented", "Frames presented during the turn."),
        new("frames_dropped", "Frames that should have been seen and were not."),
        new("collections", "Garbage collections during the turn."),
        new("auto_advanced", "true when the turn ran out without an answer (no input, no reaction time)."),
        new("valid", "true when the turn was well timed by the study's thresholds."),
        new("invalid_because", "Why not, separated by \"; \" (for blinded staff the kind of reason only)."),
    ];

    public static IResult Render(HttpContext http, DashboardApp app, Viewer viewer)
    {
        // Pilots are left out unless the query says exactly "1"; a missing or different value
        // counts as no.
        var withPilots = http.Request.Query["pilots"] == "1";
        var set = TimingSet.Take(app, withPilots);
        var rows = set.Rows.Select(r => r.Row).ToList();
        // The table and the charts below use this filtered list. The cards and the participants'
        // table read Metrics directly, which works for every viewer because the entries they pick
        // carry no TellsArm flag.
        var metrics = Visible(viewer);
        var body = new StringBuilder();
        // The notice does not end the page: the cards, tables and charts are still drawn below it.
        if (app.Timing is null)
            body.Append("<p class=\"notice\" id=\"timing-off\">This backend does not take timing records: the study has <code>Study:TimingRecords</code> off, so the game keeps them on the device only.</p>");
        body.Append(Cards(rows));
        body.Append(CultureInfo.InvariantCulture, $"""
            <p class="muted">One record per turn, sent by the game at the turn's end{(withPilots ? "" : " (pilot participants left out)")}.
            Times come from the device's own clocks: when a frame was really presented, and the input's own timestamp from the window's event queue.
            <a href="/dashboard/timing{(withPilots ? "" : "?pilots=1")}">{(withPilots ? "Leave pilot participants out" : "Include pilot participants")}</a>.</p>
            <h2>Distributions</h2>
            """);
        body.Append(DistributionTable(rows, metrics));
        body.Append("<div class=\"charts\">");
        // Charts follow the metrics the viewer may see, so a blinded viewer's page lacks the gap's
        // figure altogether instead of showing an empty one.
        foreach (var m in metrics)
            body.Append(CultureInfo.InvariantCulture, $"<figure class=\"chart\" id=\"chart-{m.Id}\"><figcaption>{E(m.Label)}</figcaption>{Svg.Histogram(Values(rows, m), m.Unit, m.Label)}</figure>");
        body.Append("</div>");

        body.Append("<h2>Why turns are not valid</h2><div class=\"scroll\"><table id=\"timing-reasons\"><thead><tr><th>Reason</th><th class=\"num\">Turns</th></tr></thead><tbody>");
        // A turn with two kinds of reason adds to both rows, so the column can sum to more than
        // the number of invalid turns. Equal counts are sorted by name, which keeps the table's
        // order steady between loads.
        var reasons = rows.Where(r => !r.Valid).SelectMany(r => r.ReasonKinds).GroupBy(k => k).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal).ToList();
        foreach (var g in reasons) body.Append(CultureInfo.InvariantCulture, $"<tr><td>{E(g.Key)}</td><td class=\"num\">{g.Count()}</td></tr>");
        if (reasons.Count == 0) body.Append("<tr><td colspan=\"2\" class=\"muted\">Every turn was valid.</td></tr>");
        body.Append("</tbody></table></div>");

        body.Append("""
            <h2>Participants</h2>
            <div class="scroll"><table id="timing-participants"><thead><tr><th>Participant</th><th class="num">Turns</th><th class="num">Valid</th>
            <th class="num">Median error (ms)</th><th class="num">95th percentile of |error| (ms)</th><th class="num">Median refresh (ms)</th>
            <th class="num">Median jitter (ms)</th><th class="num">Frames dropped</th><th class="num">Collections</th></tr></thead><tbody>
            """);
        // Ordinal comparison keeps codes that differ only in case apart, and sorts by character,
        // so "P10" comes before "P2".
        var byParticipant = set.Rows.GroupBy(r => r.Participant.Code, StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        foreach (var g in byParticipant)
        {
            var own = g.Select(x => x.Row).ToList();
            // The median keeps the sign and so shows a lean to one side, while the percentile
            // takes absolute values to show the size. Errors of -10, 0 and 10 have a median of 0,
            // although two of the three are 10 ms off.
            var errors = Values(own, Metrics[0]);
            body.Append(CultureInfo.InvariantCulture, $"""
                <tr data-code="{E(g.Key)}"><td>{ParticipantLink(g.Key)}</td><td class="num">{own.Count}</td><td class="num">{Percent(own.Count(r => r.Valid), own.Count)}</td>
                <td class="num">{Num(Statistics.Median(errors), "0.0")}</td><td class="num">{Num(Statistics.Quantile(errors.Select(Math.Abs), 0.95), "0.0")}</td>
                <td class="num">{Num(Statistics.Median(Values(own, Metrics[2])), "0.0")}</td><td class="num">{Num(Statistics.Median(Values(own, Metrics[3])), "0.0")}</td>
                <td class="num">{own.Sum(r => r.FramesDropped)}</td><td class="num">{own.Sum(r => r.Collections)}</td></tr>
                """);
        }
        if (byParticipant.Count == 0) body.Append("<tr><td colspan=\"9\" class=\"muted\">No timing record yet.</td></tr>");
        body.Append("</tbody></table></div>");
        if (set.Unreadable + set.WithoutCode > 0)
            body.Append(CultureInfo.InvariantCulture, $"<p class=\"muted\" id=\"timing-left-out\">Left out: {set.Unreadable} unreadable records, {set.WithoutCode} records of accounts that sent no study event.</p>");
        // The hidden field carries the page's choice about pilots into the export, so that the
        // file can cover the same participants as the figures above.
        body.Append(CultureInfo.InvariantCulture, $"""
            <form class="inline" method="get" action="/dashboard/export/timing.csv">{(withPilots ? "<input type=\"hidden\" name=\"pilots\" value=\"1\">" : "")}
            <button type="submit" class="secondary" id="export-timing">Timing records (CSV)</button>
            <a href="/dashboard/export/dictionary#timing">what each column means</a></form>
            <p class="muted">A turn is valid when its presents were steady, no more frames were dropped and no more garbage collections ran than the
            study's thresholds allow, and every stage was shown within the allowed lag of the frame that set it (the game's <code>Timing</code> settings).
            The error column is what the game's reaction time gained or lost against the input clock: frames are whole steps of the game's clock, and
            the input falls somewhere inside its frame, so a steady 60 Hz display keeps it within about one frame (16.7 ms).
            What no record can see is the display's own latency after the present and the input device's before the event was stamped; both are the
            same for every turn on one device.</p>
            """);
        return Gate.Html(Layout.Page("Timing of the turns", viewer, body.ToString(), "Timing"));
    }

    /// <summary>The participant page's part: the same figures over one participant's turns.</summary>
    public static string ParticipantSection(DashboardApp app, Viewer viewer, Participant p)
    {
        // Without a timing store the participant page gets no section at all, where the study-wide
        // page shows a notice.
        if (app.Timing is null) return "";
        // Pilots are included here because the participant being viewed may be one, and leaving
        // them out would then empty the section. The export form below sends pilots=1 for the same
        // reason.
        var rows = TimingSet.Take(app, withPilots: true, p.UserId).Rows.Select(r => r.Row).ToList();
        var body = new StringBuilder("<h2 id=\"timing\">Timing of the turns</h2>");
        if (rows.Count == 0) return body.Append("<p class=\"muted\" id=\"timing-none\">No timing record from this participant yet.</p>").ToString();
        body.Append(Cards(rows));
        // The metrics are filtered for the viewer here, but Cards takes no viewer, so a figure
        // added there is seen by everyone who opens the page.
        body.Append(DistributionTable(rows, Visible(viewer)));
        body.Append($"<form class=\"inline\" method=\"get\" action=\"/dashboard/export/timing.csv\"><input type=\"hidden\" name=\"code\" value=\"{E(p.Code)}\">" +
                    "<input type=\"hidden\" name=\"pilots\" value=\"1\"><button type=\"submit\" class=\"secondary\" id=\"export-timing\">This participant's timing records (CSV)</button>" +
                    " <a href=\"/dashboard/timing\">the whole study</a></form>");
        return body.ToString();
    }

    public static IResult Download(HttpContext http, DashboardApp app, Viewer viewer)
    {
        var (filter, problem) = ExportFilter.From(http.Request, app);
        // A null filter means that the request could not be used; the problem is shown with status
        // 400, and no export is audited.
        if (filter is null) return Gate.Html(Layout.Page("Export", viewer, Layout.Notice(problem, error: true) + "<p><a href=\"/dashboard/export\">Back</a></p>", "Export"), 400);
        // The entry is written before any row is read, so an export that fails halfway still
        // leaves its trace.
        app.Audit.Write(viewer.Username, "export", $"timing.csv ({filter.Describe()}; role {viewer.Role})");
        // The header and the rows are both built from this one list, which keeps them aligned and
        // applies the blinding to both.
        var columns = AnalysisTables.Visible(CsvColumns, viewer);
        var csv = new StringBuilder(CsvText.Record(columns.Select(c => c.Name).ToArray()));
        // A null bound leaves that side of the range open. Parsing both once here spares doing it
        // for each row.
        var from = filter.FromUtc is null ? (DateTimeOffset?)null : DateTimeOffset.Parse(filter.FromUtc, CultureInfo.InvariantCulture);
        var to = filter.ToUtc is null ? (DateTimeOffset?)null : DateTimeOffset.Parse(filter.ToUtc, CultureInfo.InvariantCulture);
        foreach (var (p, r) in TimingSet.Take(app, filter.WithPilots, filter.UserId).Rows)
        {
            // The range includes its start and excludes its end, so of two exports that meet at
            // 11:00 only the later one holds a turn started at 11:00 sharp. A start time without
            // an offset is read as UTC. A turn whose start time cannot be read is dropped once
            // either bound is set, and kept when neither is.
            if ((from is not null || to is not null)
                && !(DateTimeOffset.TryParse(r.StartedUtc, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var started)
                     && (from is null || started >= from) && (to is null || started < to))) continue;
            // Values are gathered for all columns whoever asks, and the column list then decides
            // which are written. The reasons are the exception: their column is shown to blinded
            // staff too, so the text itself is chosen by viewer here.
            var values = new Dictionary<string, string?>
            {
                ["participant"] = p.Code, ["session"] = r.SessionId, ["turn"] = r.Turn?.ToString(CultureInfo.InvariantCulture),
                ["started_utc"] = r.StartedUtc, ["received_at"] = r.ReceivedAt, ["clock"] = r.Clock, ["mode"] = r.Mode,
                ["fixation_shown_s"] = S(r.FixationShown), ["cues_shown_s"] = S(r.CuesShown), ["response_opened_s"] = S(r.ResponseOpened),
                ["probe_shown_s"] = S(r.ProbeShown), ["input_s"] = S(r.Input), ["reaction_time_s"] = S(r.ReactionTime),
                ["probe_to_input_s"] = S(r.ProbeToInput), ["probe_to_input_minus_rt_s"] = S(r.ProbeToInputMinusReactionTime),
                ["rt_error_s"] = S(r.ReactionTimeError), ["refresh_interval_s"] = S(r.RefreshInterval), ["refresh_jitter_s"] = S(r.RefreshJitter),
                ["frames_presented"] = E(r.FramesPresented), ["frames_dropped"] = E(r.FramesDropped), ["collections"] = E(r.Collections),
                ["auto_advanced"] = r.AutoAdvanced ? "true" : "false", ["valid"] = r.Valid ? "true" : "false",
                ["invalid_because"] = string.Join("; ", viewer.SeesArms ? r.InvalidBecause : r.ReasonKinds),
            };
            // The lookup throws for a name without an entry, so a column added to CsvColumns needs
            // one in the dictionary above under exactly the same name.
            csv.Append(CsvText.Record(columns.Select(c => values[c.Name]).ToArray()));
        }
        // The file is built whole in memory before it is sent, and GetBytes puts no byte order
        // mark in front.
        return Results.File(Encoding.UTF8.GetBytes(csv.ToString()), "text/csv; charset=utf-8", "timing.csv");
    }

    /// <summary>
    /// Positions shift once flagged metrics are gone: for blinded staff entry 1 is the refresh
    /// interval, not the gap. Code that needs a certain metric by index must therefore use Metrics.
    /// Viewers who see the arms get the shared array itself, so callers must not change it.
    /// </summary>
    public static Metric[] Visible(Viewer viewer) => viewer.SeesArms ? Metrics : Metrics.Where(m => !m.TellsArm).ToArray();

    /// <summary>
    /// The share of valid turns is taken over all rows, but the two medians only over turns that
    /// have the figure. The last card counts turns with at least one dropped frame, where the
    /// participants' table adds up the frames.
    /// </summary>
    private static string Cards(List<TimingRow> rows)
    {
        var valid = rows.Count(r => r.Valid);
        return string.Create(CultureInfo.InvariantCulture, $"""
            <div class="cards">
            <div class="card"><div class="figure" id="fig-timed">{rows.Count}</div><div class="label">turns with a timing record</div></div>
            <div class="card"><div class="figure" id="fig-valid">{Percent(valid, rows.Count)}</div><div class="label">valid ({valid} of {rows.Count})</div></div>
            <div class="card"><div class="figure" id="fig-error">{Num(Statistics.Median(Values(rows, Metrics[0])), "0.0")}</div><div class="label">median error of the reaction time (ms)</div></div>
            <div class="card"><div class="figure" id="fig-refresh">{Num(Statistics.Median(Values(rows, Metrics[2])), "0.0")}</div><div class="label">median refresh interval (ms)</div></div>
            <div class="card"><div class="figure" id="fig-dropped">{rows.Count(r => r.FramesDropped > 0)}</div><div class="label">turns with dropped frames</div></div>
            </div>
            """);
    }

    /// <summary>
    /// The table has a fixed element id, so a page should hold it only once.
    /// </summary>
    private static string DistributionTable(List<TimingRow> rows, Metric[] metrics)
    {
        var table = new StringBuilder("""
            <div class="scroll"><table id="timing-distributions"><thead><tr><th>Measure</th><th>Unit</th><th class="num">Turns</th><th class="num">Minimum</th>
            <th class="num">5th percentile</th><th class="num">Median</th><th class="num">95th percentile</th><th class="num">Maximum</th></tr></thead><tbody>
            """);
        foreach (var m in metrics)
        {
            // The Turns column shows this list's count, so it can be lower than the number of
            // records and differ from metric to metric. Quantiles 0 and 1 give the minimum and the
            // maximum.
            var v = Values(rows, m);
            table.Append(CultureInfo.InvariantCulture, $"<tr data-metric=\"{m.Id}\"><td class=\"wrap\">{E(m.Label)}</td><td>{E(m.Unit)}</td><td class=\"num\">{v.Count}</td>" +
                         $"<td class=\"num\">{Num(Statistics.Quantile(v, 0), "0.0")}</td><td class=\"num\">{Num(Statistics.Quantile(v, 0.05), "0.0")}</td>" +
                         $"<td class=\"num\">{Num(Statistics.Median(v), "0.0")}</td><td class=\"num\">{Num(Statistics.Quantile(v, 0.95), "0.0")}</td>" +
                         $"<td class=\"num\">{Num(Statistics.Quantile(v, 1), "0.0")}</td></tr>");
        }
        return table.Append("</tbody></table></div>").ToString();
    }

    /// <summary>
    /// Turns without the figure are left out, not counted as 0: a turn that ran out without an
    /// answer has no reaction time, and a 0 in its place would make the error look smaller than it
    /// is.
    /// </summary>
    private static List<double> Values(IEnumerable<TimingRow> rows, Metric m) =>
        rows.Select(m.Value).Where(v => v is not null).Select(v => v!.Value).ToList();

    /// <summary>
    /// "R" writes enough digits to read the same double back, so differences recomputed from the
    /// file's clock times lose nothing to rounding. A missing value stays null.
    /// </summary>
    private static string? S(double? v) => v?.ToString("R", CultureInfo.InvariantCulture);
}
