/*
 * Turns the rows of study_events into session summaries, keyed by user and session id. Sessions
 * runs the query and hands each row to Add, which widens the session's time bounds and updates the
 * phase the event names. Turn starts wait in a separate map until their end arrives; what is still
 * waiting after the last row is counted as auto-advanced. That count is therefore only right once
 * all rows are read.
 */
using System.Data.Common;
using System.Globalization;
using Brightward.DevServices.Dashboard.Data;
using Brightward.DevServices.Storage;

namespace Brightward.DevServices.Dashboard.StudyData;

/// <summary>
/// Builds sessions from the stored events in one pass in arrival order, reading only the columns the pages need.
/// Turns are kept only when asked (one participant's page), so the study-wide pages hold one summary per session.
/// </summary>
public sealed class StudyReader(Database db)
{
    /// <summary>
    /// Add reads these columns by position (10 is event_ts_utc, 12 is received_at), so a change of
    /// order here must be made there too.
    /// </summary>
    private const string Columns =
        "user_id, session_id, event_subtype, phase, turn_num, turn_id, reaction_time, turn_points, mood, play_mode, event_ts_utc, local_event_ts, received_at";

    public List<SessionSummary> Sessions(string? userId = null, bool keepTurns = false)
    {
        var sessions = new Dictionary<(string, string), SessionSummary>();
        var pendingStarts = new Dictionary<(string, string), Dictionary<string, TurnRow>>();
        using var connection = db.OpenRead();
        using var command = Db.Command(connection,
            $"SELECT {Columns} FROM study_events" + (userId is null ? "" : " WHERE user_id = @u") + " ORDER BY id", ("@u", userId));
        using var reader = command.ExecuteReader();
        while (reader.Read()) Add(reader, sessions, pendingStarts, keepTurns);

        // A "turnstart" whose turn id never ended is a turn the response window ran out on.
        foreach (var (key, starts) in pendingStarts)
        {
            // Add creates the session before it stores a pending start under the same key, so this
            // lookup finds it.
            var session = sessions[key];
            foreach (var start in starts.Values)
            {
                // With starts a and b but an end only for a, b is left here: Counted is 1 and
                // AutoAdvanced 1.
                session.Phase(start.Phase).AutoAdvanced++;
                if (keepTurns) session.Turns.Add(start);
            }
            // The leftover starts were appended behind the counted turns, so sorting puts them in
            // their place by time; turns without an event time come first.
            if (keepTurns) session.Turns.Sort((a, b) => string.CompareOrdinal(a.EventUtc, b.EventUtc));
        }
        return sessions.Values.OrderBy(s => s.UserId, StringComparer.Ordinal).ThenBy(s => s.FirstUtc, StringComparer.Ordinal).ToList();
    }

    private static void Add(DbDataReader r, Dictionary<(string, string), SessionSummary> sessions,
        Dictionary<(string, string), Dictionary<string, TurnRow>> pendingStarts, bool keepTurns)
    {
        var user = r.Text(0)!;
        var sessionId = r.Text(1) ?? "";
        var subtype = r.Text(2);
        var phase = r.Text(3) ?? "";
        var eventUtc = r.Text(10);
        var received = r.Text(12)!;
        var key = (user, sessionId);
        if (!sessions.TryGetValue(key, out var s))
        {
            sessions[key] = s = new SessionSummary(user, sessionId) { FirstUtc = eventUtc ?? received, FirstLocal = r.Text(11) };
        }
        // An event without its own time is placed by its receipt. The ordinal comparisons below
        // follow time only while the stored texts share one sortable format.
        var time = eventUtc ?? received;
        if (string.CompareOrdinal(time, s.FirstUtc) < 0) { s.FirstUtc = time; s.FirstLocal = r.Text(11); }
        if (string.CompareOrdinal(time, s.LastUtc) > 0) s.LastUtc = time;
        if (string.CompareOrdinal(received, s.LastReceived) > 0) s.LastReceived = received;
        if (r.Text(9) is { } mode) s.PlayModes.Add(mode);
        // Only events with their own time are measured, since the fallback would give a false lag
        // of zero. Sent at 10:00:00 and received at 10:00:05 gives 5; a device clock running ahead
        // gives a negative lag.
        if (eventUtc is not null && Parse(eventUtc) is { } at && Parse(received) is { } got)
        {
            var lag = (got - at).TotalSeconds;
            s.MinLagSeconds = Math.Min(s.MinLagSeconds, lag);
            s.MaxLagSeconds = Math.Max(s.MaxLagSeconds, lag);
        }

        switch (subtype)
        {
            case "phasestart":
                s.Phase(phase).Started = true;
                break;
            case "phaseend":
                s.Phase(phase).Ended = true;
                break;
            case "turnstart" when r.Text(5) is { } startId:
                // A document resent after an outage can arrive after its turn's end.
                if (s.EndedTurnIds.Contains(startId)) break;
                if (!pendingStarts.TryGetValue(key, out var starts)) pendingStarts[key] = starts = [];
                // Keyed by turn id, so a start that arrives twice still counts as one turn.
                starts[startId] = new TurnRow(phase, null, startId, null, null, null, true, eventUtc, r.Text(11));
                break;
            case "turnend":
            {
                var turnId = r.Text(5);
                if (turnId is not null)
                {
                    // Remembered even when no start is waiting, so that a start arriving later is
                    // ignored.
                    s.EndedTurnIds.Add(turnId);
                    if (pendingStarts.TryGetValue(key, out var open)) open.Remove(turnId);
                }
                var p = s.Phase(phase);
                p.Counted++;
                var mood = r.Text(8);
                if (mood == "happy") p.Happy++;
                if (r.Long(4) is { } num) p.TurnNumbers.Add(num);
                var rt = r.Real(6);
                if (rt is { } seconds) p.ReactionTimes.Add(seconds);
                var points = r.Long(7);
                p.Points += points ?? 0;
                if (keepTurns) s.Turns.Add(new TurnRow(phase, r.Long(4), turnId, rt, points, mood, false, eventUtc, r.Text(11)));
                break;
            }
        }
    }

    /// <summary>
    /// Text without an offset is read as UTC, not as this machine's local time.
    /// </summary>
    private static DateTimeOffset? Parse(string text) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t) ? t : null;
}
