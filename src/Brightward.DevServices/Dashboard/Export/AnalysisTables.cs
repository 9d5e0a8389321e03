/*
 * Builds the turns and sessions CSV downloads from the session summaries that app.Reader returns.
 * Turns and Sessions each supply a function that makes rows for one session, and Write does the
 * rest: it picks the viewer's columns, walks participants and their played sessions, applies the
 * filter and streams the text. Rows are dictionaries keyed by column name, so a key in a row
 * builder must match a Column.Name exactly; a mismatch gives a null cell, not an error.
 */
using System.Globalization;
using System.Text;
using Brightward.DevServices.Dashboard.Participants;
using Brightward.DevServices.Dashboard.Security;
using Brightward.DevServices.Dashboard.StudyData;
using CsvText = Brightward.DevServices.Study.Export.Csv;

namespace Brightward.DevServices.Dashboard.Export;

/// <summary>
/// Tables derived from the events, ready for analysis: one row per turn and one row per session. They are written
/// participant by participant, so only one participant's turns are held at a time. Blinded viewers get them without
/// the phase and the probe side.
/// </summary>
public static class AnalysisTables
{
    /// <summary>
    /// TellsArm defaults to false, so a new column reaches blinded viewers unless it is set. Set it
    /// on any column from which the arm could be worked out.
    /// </summary>
    public sealed record Column(string Name, string Meaning, bool TellsArm = false);

    /// <summary>
    /// The array's order is the order of the columns in the CSV.
    /// </summary>
    public static readonly Column[] TurnColumns =
    [
        new("participant", "The participant's study code."),
        new("session", "The game's session id."),
        new("phase", "1 for the tap-target phase, 2 for the puck phase.", TellsArm: true),
        new("turn_number", "Counted turns of the phase so far, this one included; for an auto-advanced turn, the number of the turn it stood in for."),
        new("probe_side", "happy when the response opened at the happy face, angry at the angry face; empty for an auto-advanced turn (the documents do not carry it).", TellsArm: true),
        new("reaction_time_s", "Seconds, in whole frames of the game's clock (1/60 s at 60 Hz); in the puck phase they run to the release of the flick. Empty for an auto-advanced turn."),
        new("points", "Medallions won in the turn."),
        new("auto_advanced", "true when the response window ran out before a response: the turn is not counted and is played again."),
        new("local_time", "When the turn happened, on the participant's clock with its UTC offset."),
    ];

    /// <summary>
    /// No column here is marked TellsArm, so blinded and unblinded viewers get the same table.
    /// </summary>
    public static readonly Column[] SessionColumns =
    [
        new("participant", "The participant's study code."),
        new("session", "The game's session id."),
        new("date", "The session's date in the participant's local time (the date part of the first event's local time)."),
        new("local_start", "The session's first event on the participant's clock, HH:mm."),
        new("turns", "Counted turns over all phases of the session."),
        new("auto_advanced_turns", "Turns the response window ran out on (not counted)."),
        new("completed", "true when the session's last phase ended."),
        new("median_rt_s", "Median reaction time of the counted turns, seconds."),
    ];

    /// <summary>
    /// For a viewer who sees arms this returns the shared static array itself, so callers must not
    /// alter it. For others it returns a filtered copy: the nine turn columns become seven.
    /// </summary>
    public static Column[] Visible(Column[] columns, Viewer viewer) => viewer.SeesArms ? columns : columns.Where(c => !c.TellsArm).ToArray();

    /// <summary>
    /// Rows carry phase and probe side for all viewers; Write leaves them out when the viewer may
    /// not see them. A turn without a number gets one from TurnNumberOf: after three counted turns
    /// in its phase, an auto-advanced turn is number 4. Missing points become 0 only for an
    /// auto-advanced turn; for a counted turn they stay empty, so missing data is not mistaken for
    /// a zero score. A stored mood of "sad" is exported as "angry".
    /// </summary>
    public static IResult Turns(DashboardApp app, Viewer viewer, ExportFilter filter) =>
        Write(app, filter, TurnColumns, viewer, "turns.csv", (p, s) => s.Turns.Select(t => new Dictionary<string, string?>
        {
            ["participant"] = p.Code,
            ["session"] = s.SessionId,
            ["phase"] = t.Phase,
            ["turn_number"] = (t.TurnNum ?? TurnNumberOf(s, t)).ToString(CultureInfo.InvariantCulture),
            ["probe_side"] = t.Mood switch { "happy" => "happy", "sad" => "angry", _ => null },
            ["reaction_time_s"] = t.ReactionTime?.ToString("R", CultureInfo.InvariantCulture),
            ["points"] = t.Points?.ToString(CultureInfo.InvariantCulture) ?? (t.AutoAdvanced ? "0" : null),
            ["auto_advanced"] = t.AutoAdvanced ? "true" : "false",
            ["local_time"] = t.LocalTime,
        }));

    public static IResult Sessions(DashboardApp app, Viewer viewer, ExportFilter filter) =>
        Write(app, filter, SessionColumns, viewer, "sessions.csv", (p, s) =>
        [
            new Dictionary<string, string?>
            {
                // Each session gives exactly one row. The median is rounded to at most four
                // decimals, so 0.51666 is written as 0.5167, and its cell is null when there is no
                // median.
                ["participant"] = p.Code,
                ["session"] = s.SessionId,
                ["date"] = s.LocalDate,
                ["local_start"] = s.LocalClock,
                ["turns"] = s.CountedTurns.ToString(CultureInfo.InvariantCulture),
                ["auto_advanced_turns"] = s.AutoAdvancedTurns.ToString(CultureInfo.InvariantCulture),
                ["completed"] = s.Completed ? "true" : "false",
                ["median_rt_s"] = Statistics.Median(s.ReactionTimes)?.ToString("0.####", CultureInfo.InvariantCulture),
            },
        ]);

    /// <summary>An auto-advanced turn stands in for the next counted turn of its phase: one more than the counted turns before it.</summary>
    private static long TurnNumberOf(SessionSummary s, TurnRow t) =>
        s.Turns.Count(o => !o.AutoAdvanced && o.Phase == t.Phase && string.CompareOrdinal(o.EventUtc, t.EventUtc) < 0) + 1;

    /// <summary>
    /// Returns before any data is read: the callback runs when the response is being written, so a
    /// failure in it comes after the download may have begun.
    /// </summary>
    private static IResult Write(DashboardApp app, ExportFilter filter, Column[] all, Viewer viewer, string file,
        Func<Participant, SessionSummary, IEnumerable<Dictionary<string, string?>>> rows) =>
        Results.Stream(async body =>
        {
            var columns = Visible(all, viewer);
            // The body belongs to the response, hence leaveOpen. The encoding writes no byte order
            // mark, which would otherwise stick to the first column name.
            await using var writer = new StreamWriter(body, new UTF8Encoding(false), 16 * 1024, leaveOpen: true);
            // Written before any participant is looked at, so an export that matches nothing still
            // has its header.
            await writer.WriteAsync(CsvText.Record(columns.Select(c => c.Name)));
            foreach (var p in app.Participants.All())
            {
                // The pilot test stands on its own: choosing a pilot by UserId still gives no rows
                // unless WithPilots is set.
                if ((p.Pilot && !filter.WithPilots) || (filter.UserId is not null && p.UserId != filter.UserId)) continue;
                foreach (var s in app.Reader.Sessions(p.UserId, keepTurns: true).Where(s => s.Played))
                {
                    // The time range includes FromUtc, excludes ToUtc and tests only the session's
                    // first event. A session begun ten minutes before ToUtc is exported whole,
                    // with the turns played after it. Ordinal comparison works because the times
                    // are UTC text in one sortable form.
                    if (filter.FromUtc is not null && string.CompareOrdinal(s.FirstUtc, filter.FromUtc) < 0) continue;
                    if (filter.ToUtc is not null && string.CompareOrdinal(s.FirstUtc, filter.ToUtc) >= 0) continue;
                    foreach (var row in rows(p, s)) await writer.WriteAsync(CsvText.Record(columns.Select(c => row.GetValueOrDefault(c.Name))));
                }
                // Sends each participant's rows on before the next participant is read.
                await writer.FlushAsync();
            }
        }, "text/csv; charset=utf-8", file);
}
