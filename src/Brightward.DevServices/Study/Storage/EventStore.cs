using System.Data.Common;
using Brightward.DevServices.Storage;
using Brightward.DevServices.Study.Events;

namespace Brightward.DevServices.Study.Storage;

/// <summary>
/// Stored study events, one row per distinct document (its SHA-256). The unique hash decides, in the database, so a
/// document resent to this instance or posted to two instances at the same moment is kept once.
/// </summary>
public sealed class EventStore(Database db)
{
    public Database Database => db;

    private const string InsertSql = """
        INSERT INTO study_events (hash, received_at, user_id, doc_user_id, event_type, event_subtype, event_ts,
            event_ts_utc, local_event_ts, session_id, turn_id, phase, play_mode, reaction_time, reaction_time_text,
            turn_num, turn_points, mood, pause_id, app_name, app_version, os, os_version, raw, filter_ts)
        VALUES (@hash, @received, @user, @docUser, @type, @subtype, @ts, @tsUtc, @localTs, @session, @turn, @phase,
            @mode, @rt, @rtText, @turnNum, @turnPoints, @mood, @pause, @appName, @appVersion, @os, @osVersion, @raw, @filterTs)
        ON CONFLICT (hash) DO NOTHING
        """;

    /// <summary>Stores the event; false when a document with the same hash was stored before.</summary>
    public bool Add(string hash, string raw, string userId, string receivedAtUtc, StudyEventFields f) =>
        db.Execute(InsertSql, Parameters(hash, raw, userId, receivedAtUtc, f)) == 1;

    public async Task<bool> AddAsync(string hash, string raw, string userId, string receivedAtUtc, StudyEventFields f, CancellationToken cancel) =>
        await db.ExecuteAsync(InsertSql, cancel, Parameters(hash, raw, userId, receivedAtUtc, f)) == 1;

    private static (string, object?)[] Parameters(string hash, string raw, string userId, string receivedAtUtc, StudyEventFields f) =>
    [
        ("@hash", hash), ("@received", receivedAtUtc), ("@user", userId), ("@docUser", f.DocumentUserId),
        ("@type", f.EventType), ("@subtype", f.EventSubtype), ("@ts", f.EventTs), ("@tsUtc", f.EventTsUtc),
        ("@localTs", f.LocalEventTs), ("@session", f.SessionId), ("@turn", f.TurnId), ("@phase", f.Phase),
        ("@mode", f.PlayMode), ("@rt", f.ReactionTime), ("@rtText", f.ReactionTimeText), ("@turnNum", f.TurnNum),
        ("@turnPoints", f.TurnPoints), ("@mood", f.Mood), ("@pause", f.PauseId), ("@appName", f.AppName),
        ("@appVersion", f.AppVersion), ("@os", f.Os), ("@osVersion", f.OsVersion), ("@raw", raw),
        ("@filterTs", f.EventTsUtc ?? receivedAtUtc),
    ];

    /// <summary>
    /// The export's query: every filter is a plain comparison on an indexed column (user_id, event_subtype and
    /// filter_ts each lead an index), so no filter reads the whole table.
    /// </summary>
    public static (string Sql, (string, object?)[] Parameters) ExportQuery(EventFilter filter, DatabaseKind kind = DatabaseKind.Sqlite)
    {
        var conditions = new List<string>();
        var parameters = new List<(string, object?)>();
        void Where(string condition, string name, string? value)
        {
            if (value is null) return;
            conditions.Add(condition);
            parameters.Add((name, value));
        }
        Where("user_id = @user", "@user", filter.UserId);
        Where("event_subtype = @subtype", "@subtype", filter.EventSubtype);
        Where("filter_ts >= @from", "@from", filter.FromUtc);
        Where("filter_ts < @to", "@to", filter.ToUtc);
        // SQLite, lacking statistics, would rather walk the table in id order than range over the time index and sort;
        // a time window is normally a small part of a study, so the index is named for it.
        var timeOnly = filter.UserId is null && filter.EventSubtype is null && (filter.FromUtc ?? filter.ToUtc) is not null;
        var sql = "SELECT " + string.Join(", ", EventColumns.Names) + " FROM study_events"
            + (timeOnly && kind == DatabaseKind.Sqlite ? " INDEXED BY study_events_filter_ts" : "")
            + (conditions.Count > 0 ? " WHERE " + string.Join(" AND ", conditions) : "")
            + " ORDER BY id";
        return (sql, parameters.ToArray());
    }

    /// <summary>Reads the matching events in the order they arrived, one row at a time, passing the open reader on.</summary>
    public async Task ReadAsync(EventFilter filter, Func<DbDataReader, Task> row, CancellationToken cancel)
    {
        var (sql, parameters) = ExportQuery(filter, db.Kind);
        await using var connection = await db.OpenReadAsync(cancel);
        await using var command = DbWork.Prepare(connection, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(System.Data.CommandBehavior.SequentialAccess, cancel);
        while (await reader.ReadAsync(cancel)) await row(reader);
    }

    /// <summary>Number of stored events.</summary>
    public long Count() => db.Query("SELECT COUNT(*) FROM study_events", r => r.GetInt64(0)).Single();
}
