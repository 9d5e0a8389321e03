using Brightward.DevServices.Dashboard.Participants;

namespace Brightward.DevServices.Dashboard.StudyData;

/// <summary>
/// The stored timing records of the study's participants at one moment, each with its participant. Pilot
/// participants are left out unless asked for, as everywhere; a participant withdrawn with their data deleted has no
/// records here, and records of accounts that never sent a study event (no study code) are counted, not shown.
/// </summary>
public sealed class TimingSet
{
    public required IReadOnlyList<(Participant Participant, TimingRow Row)> Rows { get; init; }
    public required int Unreadable { get; init; }
    public required int WithoutCode { get; init; }

    public static TimingSet Take(DashboardApp app, bool withPilots, string? userId = null)
    {
        app.Participants.Sync();
        var participants = app.Participants.All()
            .Where(p => (withPilots || !p.Pilot) && p.WithdrawalData != ParticipantStore.DataDeleted)
            .ToDictionary(p => p.UserId, StringComparer.Ordinal);
        var known = app.Participants.All().Select(p => p.UserId).ToHashSet(StringComparer.Ordinal);
        var rows = new List<(Participant, TimingRow)>();
        int unreadable = 0, withoutCode = 0;
        foreach (var stored in app.Timing?.Read(userId) ?? [])
        {
            if (TimingRow.From(stored.UserId, stored.ReceivedAt, stored.Record) is not { } row) { unreadable++; continue; }
            if (!known.Contains(row.UserId)) { withoutCode++; continue; }
            if (participants.TryGetValue(row.UserId, out var p)) rows.Add((p, row));
        }
        return new TimingSet { Rows = rows, Unreadable = unreadable, WithoutCode = withoutCode };
    }
}
