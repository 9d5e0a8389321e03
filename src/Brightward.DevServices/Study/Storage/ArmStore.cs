using System.Data.Common;
using System.Globalization;
using Brightward.DevServices.Storage;
using Brightward.DevServices.Study.Arms;

namespace Brightward.DevServices.Study.Storage;

/// <summary>
/// Study arms: given on a participant's first request from the randomisation list, kept for good, and replaceable
/// by the study team. Handing out a slot runs in one serialised transaction, so two first requests (even to two
/// instances, or two processes on the same file) never take the same slot. Nothing is cached: an arm changed by the
/// study team is what the next request reads, on every instance.
/// </summary>
public sealed class ArmStore(Database db, TimeProvider clock)
{
    private const string SelectArm = "SELECT user_id, arm, source, assigned_at, updated_at FROM study_arms WHERE user_id = @user";

    public ArmAssignment? Find(string userId) =>
        db.Query(SelectArm, ReadAssignment, ("@user", userId)).FirstOrDefault();

    public async Task<ArmAssignment> GetOrAssignAsync(string userId, CancellationToken cancel)
    {
        if (Find(userId) is { } known) return known;
        // One lock for the whole list: the next free slot and a new block are decided by one instance at a time.
        return await db.SerialisedAsync("study_arm_slots", async work =>
        {
            if (await work.FirstAsync(SelectArm, ReadAssignment, cancel, ("@user", userId)) is { } existing) return existing;
            var (seq, arm) = await FreeSlotAsync(work, cancel) ?? await AppendBlockAsync(work, cancel);
            var now = StudyTime.Format(clock.GetUtcNow());
            await work.ExecuteAsync("UPDATE study_arm_slots SET user_id = @user WHERE seq = @seq", cancel, ("@user", userId), ("@seq", seq));
            await work.ExecuteAsync(
                "INSERT INTO study_arms (user_id, arm, source, assigned_at, updated_at) VALUES (@user, @arm, @source, @now, @now)",
                cancel, ("@user", userId), ("@arm", arm), ("@source", ArmAssignment.Random), ("@now", now));
            return new ArmAssignment(userId, arm, ArmAssignment.Random, now, now);
        }, cancel);
    }

    /// <summary>Sets the arm by hand. The participant's randomisation slot, if any, stays taken.</summary>
    public ArmAssignment Override(string userId, string arm)
    {
        if (!StudyArm.IsKnown(arm)) throw new ArgumentException($"Unknown arm '{arm}'.", nameof(arm));
        var now = StudyTime.Format(clock.GetUtcNow());
        db.Serialised("study_arm_slots", work => work.Execute("""
            INSERT INTO study_arms (user_id, arm, source, assigned_at, updated_at) VALUES (@user, @arm, @source, @now, @now)
            ON CONFLICT (user_id) DO UPDATE SET arm = excluded.arm, source = excluded.source, updated_at = excluded.updated_at
            """,
            ("@user", userId), ("@arm", arm), ("@source", ArmAssignment.Override), ("@now", now)));
        return Find(userId)!;
    }

    public List<ArmAssignment> All() =>
        db.Query("SELECT user_id, arm, source, assigned_at, updated_at FROM study_arms ORDER BY assigned_at, user_id", ReadAssignment);

    private static Task<(long Seq, string Arm)?> FreeSlotAsync(DbWork work, CancellationToken cancel) =>
        work.FirstAsync("SELECT seq, arm FROM study_arm_slots WHERE user_id IS NULL ORDER BY seq LIMIT 1",
            r => ((long Seq, string Arm)?)(r.GetInt64(0), r.GetString(1)), cancel);

    private static async Task<(long Seq, string Arm)> AppendBlockAsync(DbWork work, CancellationToken cancel)
    {
        var block = Convert.ToInt64(await work.ScalarAsync("SELECT COALESCE(MAX(block), 0) + 1 FROM study_arm_slots", cancel), CultureInfo.InvariantCulture);
        foreach (var arm in BlockRandomiser.NextBlock())
            await work.ExecuteAsync("INSERT INTO study_arm_slots (block, arm) VALUES (@block, @arm)", cancel, ("@block", block), ("@arm", arm));
        return await FreeSlotAsync(work, cancel) ?? throw new InvalidOperationException("A fresh block has no free slot.");
    }

    private static ArmAssignment ReadAssignment(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4));
}
