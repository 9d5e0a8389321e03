/*
 * Joins the participant list with the sessions read from the events, so that a page works from one
 * set of figures. Take filters both by the same participants, and Progress then derives one row
 * for each, using the date held in Today.
 */
using Brightward.DevServices.Dashboard.Participants;

namespace Brightward.DevServices.Dashboard.StudyData;

/// <summary>
/// The participants and their sessions at one moment, with pilot participants left out unless asked for.
/// Withdrawn participants stay listed (marked) but do not count towards the study's figures.
/// </summary>
public sealed class StudySnapshot
{
    public required IReadOnlyList<Participant> Participants { get; init; }
    public required IReadOnlyDictionary<string, List<SessionSummary>> SessionsByUser { get; init; }
    public required DateOnly Today { get; init; }
    public required bool WithPilots { get; init; }

    public static StudySnapshot Take(DashboardApp app, bool withPilots)
    {
        var participants = app.Participants.All().Where(p => withPilots || !p.Pilot).ToList();
        var included = participants.Select(p => p.UserId).ToHashSet(StringComparer.Ordinal);
        // Turns are not requested, so each summary's Turns list is empty. Grouping keeps the
        // reader's order, which leaves each user's sessions sorted by FirstUtc.
        var sessions = app.Reader.Sessions()
            .Where(s => included.Contains(s.UserId))
            .GroupBy(s => s.UserId)
            .ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        return new StudySnapshot { Participants = participants, SessionsByUser = sessions, Today = app.Today, WithPilots = withPilots };
    }

    /// <summary>
    /// A participant without sessions gets an empty list, so Progress still gives them a row, with
    /// zero counts.
    /// </summary>
    public List<SessionSummary> SessionsOf(string userId) => SessionsByUser.TryGetValue(userId, out var list) ? list : [];

    public IEnumerable<SessionSummary> AllSessions => SessionsByUser.Values.SelectMany(s => s);

    /// <summary>
    /// Builds a new dictionary on each access, so keep the result when looking up in a loop.
    /// </summary>
    public Dictionary<string, Participant> ByUser => Participants.ToDictionary(p => p.UserId, StringComparer.Ordinal);

    public List<ParticipantProgress> Progress() =>
        Participants.Select(p => ParticipantProgress.Of(p, SessionsOf(p.UserId), Today)).ToList();
}
