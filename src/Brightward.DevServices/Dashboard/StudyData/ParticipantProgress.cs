/*
 * Condenses one participant's sessions into the figures for an adherence row, using WeeklyPlan for
 * the week's bounds and the behind-plan rule.
 */
using Brightward.DevServices.Dashboard.Participants;

namespace Brightward.DevServices.Dashboard.StudyData;

/// <summary>One participant's adherence as the overview shows it.</summary>
public sealed record ParticipantProgress(
    Participant Participant,
    IReadOnlyList<SessionSummary> Sessions,
    int DoneThisWeek,
    int PlayedThisWeek,
    int DoneLastWeek,
    bool Behind,
    string? LatestUpload)
{
    public static ParticipantProgress Of(Participant p, IReadOnlyList<SessionSummary> sessions, DateOnly today)
    {
        var week = WeeklyPlan.WeekStart(today);
        var lastWeek = week.AddDays(-7);
        // The end date is exclusive, so next Monday belongs to next week; a FirstUtc without a
        // readable date falls in no week.
        bool In(SessionSummary s, DateOnly from, DateOnly to) => WeeklyPlan.Date(s.FirstUtc) is { } d && d >= from && d < to;
        var played = sessions.Where(s => s.Played).ToList();
        var done = played.Count(s => s.Completed && In(s, week, week.AddDays(7)));
        // LatestUpload is taken over all sessions passed in, including those with nothing played.
        return new ParticipantProgress(p, played,
            done,
            played.Count(s => In(s, week, week.AddDays(7))),
            played.Count(s => s.Completed && In(s, lastWeek, week)),
            p.Counts && WeeklyPlan.IsBehind(done, today),
            sessions.Count == 0 ? null : sessions.Max(s => s.LastReceived));
    }
}
