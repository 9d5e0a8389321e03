namespace Brightward.DevServices.Study.Storage;

/// <summary>The exported columns of study_events, in export order; the CSV header uses the same names.</summary>
public static class EventColumns
{
    public static readonly string[] Names =
    [
        "id", "received_at", "user_id", "doc_user_id", "event_type", "event_subtype", "event_ts", "event_ts_utc",
        "local_event_ts", "session_id", "turn_id", "phase", "play_mode", "reaction_time", "reaction_time_text",
        "turn_num", "turn_points", "mood", "pause_id", "app_name", "app_version", "os", "os_version", "hash", "raw",
    ];
}
