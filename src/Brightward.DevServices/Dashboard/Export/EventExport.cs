/*
 * Exports stored events through one shared query. Csv and JsonLines each take the viewer's columns
 * from For and pass them to ReadAsync with a callback that writes one row. ReadAsync builds the
 * SELECT list from those same columns in the same order, so position i in the reader is
 * columns[i]; both writers depend on that. The work happens inside the stream callback, so the
 * database connection stays open until the last row has been sent.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brightward.DevServices.Dashboard.Data;
using Brightward.DevServices.Dashboard.Security;
using Brightward.DevServices.Study.Export;

namespace Brightward.DevServices.Dashboard.Export;

/// <summary>
/// The stored events as CSV or JSON lines, streamed row by row from the database to the response. The study code
/// stands in for the user id; the columns that tell an arm (phase, play mode, probe side) are left out for blinded
/// viewers, and the document text and the pool's ids (the code mapping) are for managers only.
/// </summary>
public static class EventExport
{
    /// <summary>
    /// Sql is pasted into the SELECT list as it stands, so it must be fixed text from this code,
    /// using the aliases e and p of the query in ReadAsync. Name becomes the CSV heading and the
    /// JSON key.
    /// </summary>
    public sealed record Column(string Name, string Sql, string Meaning);

    /// <summary>
    /// What is added here reaches blinded viewers too; a column that gives away the arm belongs in
    /// Unblinded.
    /// </summary>
    public static readonly Column[] Everyone =
    [
        new("id", "e.id", "Order of arrival at the backend (a whole number)."),
        new("participant", "p.code", "The participant's study code."),
        new("received_at", "e.received_at", "When the backend stored the event, UTC."),
        new("event_type", "e.event_type", "Always INTERACTION."),
        new("event_subtype", "e.event_subtype", "The event: appstart, appclosed, appresume, phasestart, phaseend, turnstart, turnend, gamepaused, gameunpaused, entertipscreen, exittipscreen."),
        new("event_ts", "e.event_ts", "The phone's UTC clock when the event happened, as the document carried it."),
        new("event_ts_utc", "e.event_ts_utc", "The same time normalised (empty when unreadable); the time filter uses it, or the receipt time when it is empty."),
        new("local_event_ts", "e.local_event_ts", "The phone's local clock with its UTC offset when the event happened."),
        new("session_id", "e.session_id", "The game's session id: one session is both phases (or the one double phase) of a day's play."),
        new("turn_id", "e.turn_id", "The turn's id: the turns already played in the phase followed by a random number."),
        new("reaction_time", "e.reaction_time", "Seconds from the response opening to the response, in whole frames of the game's clock; in the puck phase to the release of the flick. turnend only."),
        new("reaction_time_text", "e.reaction_time_text", "The reaction time as the phone wrote it (a decimal comma on some phones)."),
        new("turn_num", "e.turn_num", "Counted turns of the phase so far, this one included. turnend only."),
        new("turn_points", "e.turn_points", "Medallions won in the turn. turnend only."),
        new("pause_id", "e.pause_id", "The pause's id. gamepaused and gameunpaused only."),
        new("app_version", "e.app_version", "The game's version."),
        new("os_version", "e.os_version", "The phone's operating system as it describes itself."),
        new("hash", "e.hash", "SHA-256 of the document's bytes: a document sent twice is stored once."),
    ];

    /// <summary>
    /// Mood is exported as stored, so the angry side reads "sad" here but "angry" in turns.csv.
    /// Join the two files with that in mind.
    /// </summary>
    public static readonly Column[] Unblinded =
    [
        new("phase", "e.phase", "1 for the tap-target phase, 2 for the puck phase."),
        new("play_mode", "e.play_mode", "The arm the game played: experimental, placebo or gameplay."),
        new("mood", "e.mood", "Probe side: happy when the response opened at the happy face, sad at the angry face. turnend only."),
    ];

    /// <summary>
    /// With user_id beside the participant code, each row links a code to a pool account. The
    /// document is given whole, so leaving out other columns hides nothing that it contains.
    /// </summary>
    public static readonly Column[] ManagerOnly =
    [
        new("user_id", "e.user_id", "The user pool's id of the participant (the token's subject)."),
        new("document", "e.raw", "The document exactly as received."),
    ];

    /// <summary>
    /// The two tests are independent and the lists are appended in a fixed order: 18 columns for
    /// everyone, 21 with the arm columns, 23 for a viewer who passes both.
    /// </summary>
    public static Column[] For(Viewer viewer) =>
        [.. Everyone, .. viewer.SeesArms ? Unblinded : [], .. viewer.IsManager ? ManagerOnly : []];

    public static IResult Csv(DashboardApp app, Viewer viewer, ExportFilter filter) =>
        Results.Stream(async body =>
        {
            var columns = For(viewer);
            await using var writer = new StreamWriter(body, new UTF8Encoding(false), 16 * 1024, leaveOpen: true);
            await writer.WriteAsync(Study.Export.Csv.Record(columns.Select(c => c.Name)));
            // The callback is awaited before the next row is read, so a slow download slows the
            // reading and rows do not pile up in memory.
            await ReadAsync(app, columns, filter, async row =>
            {
                // FieldCount equals the number of headings, because the query selects one
                // expression per column.
                var cells = new string?[row.FieldCount];
                for (var i = 0; i < cells.Length; i++) cells[i] = Text(row, i);
                await writer.WriteAsync(Study.Export.Csv.Record(cells));
            });
            await writer.FlushAsync();
        }, "text/csv; charset=utf-8", "events.csv");

    public static IResult JsonLines(DashboardApp app, Viewer viewer, ExportFilter filter) =>
        Results.Stream(async body =>
        {
            var columns = For(viewer);
            // One buffer serves all rows. Each line is completed in it before any of it goes to
            // the response.
            var line = new MemoryStream();
            await ReadAsync(app, columns, filter, async row =>
            {
                // Drops the previous row and also brings the position back to zero, so a shorter
                // row leaves no remains of a longer one.
                line.SetLength(0);
                // The writer has its own buffer and must be disposed before the newline is added;
                // otherwise the end of the object could land after it or be missing from the line.
                using (var json = new Utf8JsonWriter(line))
                {
                    json.WriteStartObject();
                    for (var i = 0; i < columns.Length; i++)
                    {
                        var name = columns[i].Name;
                        // Nulls are written out, so each line has the same keys whatever the
                        // event.
                        if (row.IsDBNull(i)) { json.WriteNull(name); continue; }
                        // The JSON type follows the value the engine returned, not the column's
                        // name. Whole numbers may arrive as long or int and both become numbers,
                        // while text stays text: a reaction_time_text of "0,55" is a string.
                        switch (row.GetValue(i))
                        {
                            case long or int: json.WriteNumber(name, Convert.ToInt64(row.GetValue(i), CultureInfo.InvariantCulture)); break;
                            case double d: json.WriteNumber(name, d); break;
                            // Must stay above the catch-all case, which would write the document
                            // as one quoted string instead of nested JSON.
                            case string s when name == "document": WriteDocument(json, name, s); break;
                            case var other: json.WriteString(name, Convert.ToString(other, CultureInfo.InvariantCulture)); break;
                        }
                    }
                    json.WriteEndObject();
                }
                line.WriteByte((byte)'\n');
                // CopyToAsync copies from the current position, which is now at the end; without
                // the rewind nothing would be sent.
                line.Position = 0;
                await line.CopyToAsync(body);
            });
        }, "application/x-ndjson; charset=utf-8", "events.jsonl");

    /// <summary>The document as JSON when it is (it was parsed at intake), else as its text.</summary>
    private static void WriteDocument(Utf8JsonWriter json, string name, string raw)
    {
        // Parsing comes before the property name is written. If it fails, the object is still
        // untouched and the catch can write name and text together; the other way round the name
        // would already be there without a value.
        try
        {
            using var doc = JsonDocument.Parse(raw);
            json.WritePropertyName(name);
            doc.RootElement.WriteTo(json);
        }
        catch (JsonException)
        {
            json.WriteString(name, raw);
        }
    }

    private static async Task ReadAsync(DashboardApp app, Column[] columns, ExportFilter filter, Func<DbDataReader, Task> row)
    {
        // Must come before the query: the inner join drops events whose user has no row in
        // dashboard_participants.
        app.Participants.Sync();
        using var connection = app.Db.OpenRead();
        var conditions = new List<string>();
        var parameters = new List<(string, object?)>();
        // Adds a condition and its parameter together, or neither when the value is null, so an
        // unset filter field means no limit. Filter values travel only as parameters, never in the
        // SQL text.
        void Where(string condition, string name, object? value)
        {
            if (value is null) return;
            conditions.Add(condition);
            parameters.Add((name, value));
        }
        Where("e.user_id = @user", "@user", filter.UserId);
        Where("e.event_subtype = @type", "@type", filter.EventSubtype);
        // The start is included and the end is not, so two exports that meet at the same instant
        // share no event. The test is made per event, so a session that crosses a limit is cut
        // here, whereas AnalysisTables keeps it whole.
        Where("e.filter_ts >= @from", "@from", filter.FromUtc);
        Where("e.filter_ts < @to", "@to", filter.ToUtc);
        if (!filter.WithPilots) conditions.Add("p.pilot = 0");
        var sql = "SELECT " + string.Join(", ", columns.Select(c => c.Sql)) +
                  " FROM study_events e JOIN dashboard_participants p ON p.user_id = e.user_id" +
                  (conditions.Count > 0 ? " WHERE " + string.Join(" AND ", conditions) : "") + " ORDER BY e.id";
        using var command = Db.Command(connection, sql, [.. parameters]);
        using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync()) await row(reader);
    }

    /// <summary>
    /// Gives CSV cells the same text on any server: doubles keep their full value and use a decimal
    /// point whatever the machine's culture, and a database null becomes a null cell.
    /// </summary>
    private static string? Text(DbDataReader row, int i) => row.IsDBNull(i) ? null : row.GetValue(i) switch
    {
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        var other => Convert.ToString(other, CultureInfo.InvariantCulture),
    };
}
