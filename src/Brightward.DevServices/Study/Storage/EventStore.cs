using Brightward.DevServices.Common;
using Brightward.DevServices.Study.Events;
using Microsoft.Data.Sqlite;

namespace Brightward.DevServices.Study.Storage;

/// <summary>Stored study events, one row per distinct document (its SHA-256), so a resent document is kept once.</summary>
public sealed class EventStore(SqliteDatabase db)
{
    /// <summary>Stores the event; false when a document with the same hash was stored before.</summary>
    public bool Add(string hash, string raw, string userId, string receivedAtUtc, StudyEventFields f)
    {
        const string sql = """
            INSERT INTO study_events (hash, received_at, user_id, doc_user_id, event_type, event_subtype, event_ts,
                event_ts_utc, local_event_ts, session_id, turn_id, phase, play_mode, reaction_time, reaction_time_text,
                turn_num, turn_points, mood, pause_id, app_name, app_version, os, os_version, raw)
            VALUES ($hash, $received, $user, $docUser, $type, $subtype, $ts, $tsUtc, $localTs, $session, $turn, $phase,
                $mode, $rt, $rtText, $turnNum, $turnPoints, $mood, $pause, $appName, $appVersion, $os, $osVersion, $raw)
            ON CONFLICT (hash) DO NOTHING
            """;
        var changed = db.Execute(sql,
            ("$hash", hash), ("$received", receivedAtUtc), ("$user", userId), ("$docUser", f.DocumentUserId),
            ("$type", f.EventType), ("$subtype", f.EventSubtype), ("$ts", f.EventTs), ("$tsUtc", f.EventTsUtc),
            ("$localTs", f.LocalEventTs), ("$session", f.SessionId), ("$turn", f.TurnId), ("$phase", f.Phase),
            ("$mode", f.PlayMode), ("$rt", f.ReactionTime), ("$rtText", f.ReactionTimeText), ("$turnNum", f.TurnNum),
            ("$turnPoints", f.TurnPoints), ("$mood", f.Mood), ("$pause", f.PauseId), ("$appName", f.AppName),
            ("$appVersion", f.AppVersion), ("$os", f.Os), ("$osVersion", f.OsVersion), ("$raw", raw));
        return changed == 1;
    }

    /// <summary>Reads the matching events in the order they arrived, passing each row to <paramref name="row"/>.</summary>
    public async Task ReadAsync(EventFilter filter, Func<SqliteDataReader, Task> row, CancellationToken cancel)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        var conditions = new List<string>();
        void Where(string condition, string name, string? value)
        {
            if (value is null) return;
            conditions.Add(condition);
            command.Parameters.AddWithValue(name, value);
        }
        Where("user_id = $user", "$user", filter.UserId);
        Where("event_subtype = $subtype", "$subtype", filter.EventSubtype);
        Where("COALESCE(event_ts_utc, received_at) >= $from", "$from", filter.FromUtc);
        Where("COALESCE(event_ts_utc, received_at) < $to", "$to", filter.ToUtc);
        command.CommandText = "SELECT " + string.Join(", ", EventColumns.Names) + " FROM study_events"
            + (conditions.Count > 0 ? " WHERE " + string.Join(" AND ", conditions) : "")
            + " ORDER BY id";
        using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel)) await row(reader);
    }
}
