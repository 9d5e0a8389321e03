using System.Data.Common;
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

    public ArmAssignment GetOrAssign(string userId)
    {
        if (Find(userId) is { } known) return known;
        // One lock for the whole list: the next free slot and a new block are decided by one instance at a time.
        return db.Serialised("study_arm_slots", work =>
        {
            if (work.First(SelectArm, ReadAssignment, ("@user", userId)) is { } existing) return existing;
            var (seq, arm) = FreeSlot(work) ?? AppendBlock(work);
            var now = StudyTime.Format(clock.GetUtcNow());
            work.Execute("UPDATE study_arm_slots SET user_id = @user WHERE seq = @seq", ("@user", userId), ("@seq", seq));
            work.Execute(
                "INSERT INTO study_arms (user_id, arm, source, assigned_at, updated_at) VALUES (@user, @arm, @source, @now, @now)",
                ("@user", userId), ("@arm", arm), ("@source", ArmAssignment.Random), ("@now", now));
            return new ArmAssignment(userId, arm, ArmAssignment.Random, now, now);
        });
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

    private static (long Seq, string Arm)? FreeSlot(DbWork work) =>
        work.First("SELECT seq, arm FROM study_arm_slots WHERE user_id IS NULL ORDER BY seq LIMIT 1",
            r => ((long Seq, string Arm)?)(r.GetInt64(0), r.GetString(1)));

    private static (long Seq, string Arm) AppendBlock(DbWork work)
    {
        var block = Convert.ToInt64(work.Scalar("SELECT COALESCE(MAX(block), 0) + 1 FROM study_arm_slots"));
        foreach (var arm in BlockRandomiser.NextBlock())
            work.Execute("INSERT INTO study_arm_slots (block, arm) VALUES (@block, @arm)", ("@block", block), ("@arm", arm));
        return FreeSlot(work) ?? throw new InvalidOperationException("A fresh block has no free slot.");
    }

    private static ArmAssignment ReadAssignment(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4));
}
