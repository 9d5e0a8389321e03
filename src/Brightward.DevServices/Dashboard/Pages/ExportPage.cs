/*
 * Offers the study's data for download and explains its columns. Render draws one form whose
 * buttons send the same filter fields to different addresses; Download turns them into an
 * ExportFilter and hands over to EventExport or AnalysisTables. Consents, Randomisation and Codes
 * take no filter and build their CSV here, row by row in memory. All four write their audit entry
 * before any data is gathered, so an export that fails halfway is still on record. Dictionary
 * describes the columns and is not audited.
 */
using System.Text;
using Brightward.DevServices.Dashboard.Export;
using Brightward.DevServices.Dashboard.Participants;
using Brightward.DevServices.Dashboard.Security;
using Brightward.DevServices.Study.Arms;
using static Brightward.DevServices.Dashboard.Pages.Html;
using CsvText = Brightward.DevServices.Study.Export.Csv;

namespace Brightward.DevServices.Dashboard.Pages;

/// <summary>The export page and its downloads; every download is written to the audit log with its filter.</summary>
public static class ExportPage
{
    /// <summary>
    /// Fills the Event list on the form. ExportFilter checks the shape of a name, not membership
    /// here: lower-case ASCII letters, at most 40. A name added here must fit that or its export is
    /// refused.
    /// </summary>
    public static readonly string[] EventNames =
        ["appstart", "appclosed", "appresume", "phasestart", "phaseend", "turnstart", "turnend", "gamepaused", "gameunpaused", "entertipscreen", "exittipscreen"];

    /// <summary>
    /// The form uses GET, so the filter travels in the query string, where ExportFilter reads it.
    /// The "all" options have an empty value, which ExportFilter takes as no filter. As "to" is
    /// exclusive, choosing the 1st to the 3rd covers the 1st and the 2nd.
    /// </summary>
    public static IResult Render(HttpContext http, DashboardApp app, Viewer viewer)
    {
        var codes = app.Participants.All().Select(p => p.Code).ToList();
        var body = new StringBuilder($"""
            <form class="panel" method="get" action="/dashboard/export/events.csv" id="export-form">
            <p class="muted">Choose what to export, then one of the formats. Every export goes into the audit log.</p>
            <label for="code">Participant</label><select id="code" name="code"><option value="">all participants</option>
            {string.Join("", codes.Select(c => $"<option value=\"{E(c)}\">{E(c)}</option>"))}</select>
            <label for="type">Event</label><select id="type" name="type"><option value="">all events</option>
            {string.Join("", EventNames.Select(n => $"<option value=\"{n}\">{n}</option>"))}</select>
            <label for="from">From (UTC date, inclusive)</label><input type="date" id="from" name="from">
            <label for="to">To (UTC date, exclusive)</label><input type="date" id="to" name="to">
            <label><input type="checkbox" name="pilots" value="1"> include pilot and test participants</label>
            <p>
            <button type="submit" id="export-csv">Events as CSV</button>
            <button type="submit" id="export-jsonl" formaction="/dashboard/export/events.jsonl">Events as JSON lines</button>
            <button type="submit" id="export-turns" formaction="/dashboard/export/turns.csv" class="secondary">Turn table (CSV)</button>
            <button type="submit" id="export-sessions" formaction="/dashboard/export/sessions.csv" class="secondary">Session table (CSV)</button>
            </p></form>
            <p><a href="/dashboard/export/dictionary">Data dictionary</a>: what every column means.</p>
            <p><a class="button secondary" href="/dashboard/export/consents.csv">Consent records (CSV)</a>
            {(app.Timing is null ? "" : "<a class=\"button secondary\" id=\"export-timing\" href=\"/dashboard/export/timing.csv\">Timing records (CSV)</a>")}
            {(viewer.SeesArms ? "<a class=\"button secondary\" id=\"export-randomisation\" href=\"/dashboard/export/randomisation.csv\">Randomisation list with blocks (CSV)</a>" : "")}
            {(viewer.IsManager ? "<a class=\"button secondary\" id=\"export-codes\" href=\"/dashboard/export/codes.csv\">Study codes and user ids (CSV)</a>" : "")}</p>
            {(viewer.SeesArms ? "" : "<p class=\"muted\">Your exports leave out the columns that would unblind you.</p>")}
            """);
        return Gate.Html(Layout.Page("Export", viewer, body.ToString(), "Export"));
    }

    /// <summary>
    /// Handles the four filtered downloads. The viewer is passed on with the filter, so that the
    /// columns can depend on who asks.
    /// </summary>
    public static IResult Download(HttpContext http, DashboardApp app, Viewer viewer, string what)
    {
        var (filter, problem) = ExportFilter.From(http.Request, app);
        // From gives either a filter or a problem. An unknown study code, a malformed time or a
        // badly shaped event name ends here with status 400 and no audit entry.
        if (filter is null) return Gate.Html(Layout.Page("Export", viewer, Layout.Notice(problem, error: true) + "<p><a href=\"/dashboard/export\">Back</a></p>", "Export"), 400);
        // With just the event type chosen, the detail starts "turns.csv (participant all, type
        // turnend, from start, to now, pilots out; role ...".
        app.Audit.Write(viewer.Username, "export", $"{what} ({filter.Describe()}; role {viewer.Role})");
        // The last arm takes any other name, so a new download needs its own case above it or it
        // would return the session table.
        return what switch
        {
            "events.csv" => EventExport.Csv(app, viewer, filter),
            "events.jsonl" => EventExport.JsonLines(app, viewer, filter),
            "turns.csv" => AnalysisTables.Turns(app, viewer, filter),
            _ => AnalysisTables.Sessions(app, viewer, filter),
        };
    }

    /// <summary>
    /// One row per participant, pilots included, whether or not a consent record exists.
    /// </summary>
    public static IResult Consents(DashboardApp app, Viewer viewer)
    {
        app.Audit.Write(viewer.Username, "export", "consents.csv");
        var consents = app.Consents.All();
        var csv = new StringBuilder(CsvText.Record(["participant", "signed_up_at", "terms", "data_consent", "email_confirmed"]));
        foreach (var p in app.Participants.All())
        {
            // c is null for a participant without a record. The null tests below keep that apart
            // from a real answer: an unconfirmed e-mail address gives "false", a missing record
            // gives no value.
            consents.TryGetValue(p.UserId, out var c);
            // Records are appended with nothing between them, so CsvText.Record has to supply the
            // line end itself.
            csv.Append(CsvText.Record([p.Code, c?.SignedUpAt, c is null ? null : "accepted at sign-up", c is null ? null : ConsentRecords.Describe(c.DataConsent),
                c is null ? null : c.Confirmed ? "true" : "false"]));
        }
        // GetBytes writes no byte order mark; the charset in the content type is what names the
        // encoding.
        return Results.File(Encoding.UTF8.GetBytes(csv.ToString()), "text/csv; charset=utf-8", "consents.csv");
    }

    /// <summary>
    /// Writes the slots in list order, the order Slots returns them in. The header names are
    /// repeated by hand in Dictionary, so change both together.
    /// </summary>
    public static IResult Randomisation(DashboardApp app, Viewer viewer)
    {
        app.Audit.Write(viewer.Username, "export", "randomisation.csv");
        var codes = app.Participants.All().ToDictionary(p => p.UserId, p => p.Code, StringComparer.Ordinal);
        var csv = new StringBuilder(CsvText.Record(["slot", "block", "arm", "participant"]));
        // A free slot has no participant value, and neither has a slot whose user id is not among
        // the participants; ArmsPage shows the latter as "(no code)".
        foreach (var s in ArmsPage.Slots(app))
            csv.Append(CsvText.Record([E(s.Seq), E(s.Block), s.Arm, s.UserId is null ? null : codes.GetValueOrDefault(s.UserId)]));
        return Results.File(Encoding.UTF8.GetBytes(csv.ToString()), "text/csv; charset=utf-8", "randomisation.csv");
    }

    /// <summary>
    /// Links study codes to user ids, which is why its audit detail spells that out beyond the file
    /// name.
    /// </summary>
    public static IResult Codes(DashboardApp app, Viewer viewer)
    {
        app.Audit.Write(viewer.Username, "export", "codes.csv (study codes with user ids)");
        var csv = new StringBuilder(CsvText.Record(["participant", "user_id", "pilot", "withdrawn_at", "withdrawal_data"]));
        foreach (var p in app.Participants.All())
            csv.Append(CsvText.Record([p.Code, p.UserId, p.Pilot ? "true" : "false", p.WithdrawnAt, p.WithdrawalData]));
        return Results.File(Encoding.UTF8.GetBytes(csv.ToString()), "text/csv; charset=utf-8", "codes.csv");
    }

    /// <summary>
    /// Built from the column definitions, so a column added to those lists appears here without an
    /// edit. Visible and EventExport.For narrow them to the viewer, so the dictionary does not
    /// describe columns that are withheld.
    /// </summary>
    public static IResult Dictionary(DashboardApp app, Viewer viewer)
    {
        // Encodes title, names and meanings itself, so callers pass plain text; passing encoded
        // text would show the entities.
        string Section(string title, IEnumerable<(string Name, string Meaning)> columns) =>
            $"<h2>{E(title)}</h2><dl class=\"dict\">" + string.Join("", columns.Select(c => $"<dt>{E(c.Name)}</dt><dd>{E(c.Meaning)}</dd>")) + "</dl>";
        var body = new StringBuilder("""
            <p>Reaction times are whole frames of the game's clock: the game measures from the frame the response opens to the frame of the
            response, so every value is a multiple of the frame time (1/60 s at 60 Hz). In the puck phase they run to the release of the flick,
            not to the puck's arrival. Times ending in "Z" are UTC; local times carry the phone's UTC offset.</p>
            """);
        body.Append(Section("Turn table (turns.csv): one row per turn", AnalysisTables.Visible(AnalysisTables.TurnColumns, viewer).Select(c => (c.Name, c.Meaning))));
        body.Append(Section("Session table (sessions.csv): one row per session", AnalysisTables.Visible(AnalysisTables.SessionColumns, viewer).Select(c => (c.Name, c.Meaning))));
        body.Append(Section("Events (events.csv, events.jsonl): one row per stored document", EventExport.For(viewer).Select(c => (c.Name, c.Meaning))));
        body.Append("<div id=\"timing\">").Append(Section("Timing records (timing.csv): one row per turn the game sent a timing record for",
            AnalysisTables.Visible(TimingPage.CsvColumns, viewer).Select(c => (c.Name, c.Meaning)))).Append("</div>");
        // This section is written out by hand, as the file has no column list to draw on, and is
        // left out for viewers who may not see arms.
        if (viewer.SeesArms)
            body.Append(Section("Randomisation list (randomisation.csv)", [
                ("slot", "Position in the list; slots are given in this order."),
                ("block", "The permuted block (3 or 6 slots, each arm equally often)."),
                ("arm", string.Join(", ", StudyArm.All) + "."),
                ("participant", "The study code of the participant who took the slot; empty while free."),
            ]));
        return Gate.Html(Layout.Page("Data dictionary", viewer, body.ToString(), "Export"));
    }
}
