using Brightward.DevServices.Dashboard.Data;
using Brightward.DevServices.Storage;
using Brightward.DevServices.Study;

namespace Brightward.DevServices.Dashboard.Participants;

/// <summary>The history of every arm change: who, when, from which arm to which, and why.</summary>
public sealed class ArmChanges(Database db, TimeProvider clock)
{
    public sealed record Change(string UserId, string At, string Actor, string? FromArm, string ToArm, string Reason);

    public void Record(string userId, string actor, string? fromArm, string toArm, string reason)
    {
        // A participant's changes are ordered by time, so two in the same clock tick are kept one tick apart.
        var at = clock.GetUtcNow();
        var latest = db.Query("SELECT MAX(at) FROM dashboard_arm_changes WHERE user_id = @u", r => r.Text(0), ("@u", userId))[0];
        if (latest is not null && DateTimeOffset.TryParse(latest, System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AssumeUniversal, out var last) && at <= last)
            at = last.AddTicks(1);
        db.Execute("INSERT INTO dashboard_arm_changes (id, user_id, at, actor, from_arm, to_arm, reason) VALUES (@id, @u, @at, @actor, @from, @to, @reason)",
            ("@id", Db.NewId()), ("@u", userId), ("@at", StudyTime.Format(at)), ("@actor", actor),
            ("@from", fromArm), ("@to", toArm), ("@reason", reason));
    }

    public List<Change> All(string? userId = null) =>
        db.Query("SELECT user_id, at, actor, from_arm, to_arm, reason FROM dashboard_arm_changes" +
                 (userId is null ? "" : " WHERE user_id = @u") + " ORDER BY at, id",
            r => new Change(r.Text(0)!, r.Text(1)!, r.Text(2)!, r.Text(3), r.Text(4)!, r.Text(5)!), ("@u", userId));

    /// <summary>The arm a participant was in at a moment: the "from" of the first change after it, else the arm now.</summary>
    public static string? ArmAt(string? currentArm, IReadOnlyList<Change> changesOfParticipant, string atUtc)
    {
        foreach (var change in changesOfParticipant)
            if (string.CompareOrdinal(change.At, atUtc) > 0) return change.FromArm;
        return currentArm;
    }
}
