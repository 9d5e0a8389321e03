using Brightward.DevServices.Common;
using Brightward.DevServices.Study.Arms;
using Microsoft.Data.Sqlite;

namespace Brightward.DevServices.Study.Storage;

/// <summary>
/// Study arms: given on a participant's first request from the randomisation list, kept for good, and replaceable
/// by the study team. Handing out a slot runs in one immediate transaction, so two first requests (even from two
/// processes on the same file) never take the same slot.
/// </summary>
public sealed class ArmStore(SqliteDatabase db, TimeProvider clock)
{
    private const string SelectArm = "SELECT user_id, arm, source, assigned_at, updated_at FROM study_arms WHERE user_id = $user";

    private readonly Lock gate = new();

    public ArmAssignment? Find(string userId) =>
        db.Query(SelectArm, ReadAssignment, ("$user", userId)).FirstOrDefault();

    public ArmAssignment GetOrAssign(string userId)
    {
        if (Find(userId) is { } known) return known;
        lock (gate)
        {
            using var connection = db.Open();
            using var transaction = connection.BeginTransaction(deferred: false);
            var existing = Read(connection, transaction, SelectArm, ReadAssignment, ("$user", userId));
            if (existing is not null)
            {
                transaction.Commit();
                return existing;
            }
            var (seq, arm) = FreeSlot(connection, transaction) ?? AppendBlock(connection, transaction);
            var now = StudyTime.Format(clock.GetUtcNow());
            Write(connection, transaction, "UPDATE study_arm_slots SET user_id = $user WHERE seq = $seq", ("$user", userId), ("$seq", seq));
            Write(connection, transaction,
                "INSERT INTO study_arms (user_id, arm, source, assigned_at, updated_at) VALUES ($user, $arm, $source, $now, $now)",
                ("$user", userId), ("$arm", arm), ("$source", ArmAssignment.Random), ("$now", now));
            transaction.Commit();
            return new ArmAssignment(userId, arm, ArmAssignment.Random, now, now);
        }
    }

    /// <summary>Sets the arm by hand. The participant's randomisation slot, if any, stays taken.</summary>
    public ArmAssignment Override(string userId, string arm)
    {
        if (!StudyArm.IsKnown(arm)) throw new ArgumentException($"Unknown arm '{arm}'.", nameof(arm));
        var now = StudyTime.Format(clock.GetUtcNow());
        db.Execute("""
            INSERT INTO study_arms (user_id, arm, source, assigned_at, updated_at) VALUES ($user, $arm, $source, $now, $now)
            ON CONFLICT (user_id) DO UPDATE SET arm = excluded.arm, source = excluded.source, updated_at = excluded.updated_at
            """,
            ("$user", userId), ("$arm", arm), ("$source", ArmAssignment.Override), ("$now", now));
        return Find(userId)!;
    }

    public List<ArmAssignment> All() =>
        db.Query("SELECT user_id, arm, source, assigned_at, updated_at FROM study_arms ORDER BY assigned_at, user_id", ReadAssignment);

    private static (long Seq, string Arm)? FreeSlot(SqliteConnection connection, SqliteTransaction transaction) =>
        Read(connection, transaction, "SELECT seq, arm FROM study_arm_slots WHERE user_id IS NULL ORDER BY seq LIMIT 1",
            r => ((long Seq, string Arm)?)(r.GetInt64(0), r.GetString(1)));

    private static (long Seq, string Arm) AppendBlock(SqliteConnection connection, SqliteTransaction transaction)
    {
        var block = Read(connection, transaction, "SELECT COALESCE(MAX(block), 0) + 1 FROM study_arm_slots", r => (long?)r.GetInt64(0)) ?? 1;
        foreach (var arm in BlockRandomiser.NextBlock())
            Write(connection, transaction, "INSERT INTO study_arm_slots (block, arm) VALUES ($block, $arm)", ("$block", block), ("$arm", arm));
        return FreeSlot(connection, transaction) ?? throw new InvalidOperationException("A fresh block has no free slot.");
    }

    private static ArmAssignment ReadAssignment(SqliteDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4));

    private static T? Read<T>(SqliteConnection connection, SqliteTransaction transaction, string sql,
        Func<SqliteDataReader, T> map, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        using var reader = command.ExecuteReader();
        return reader.Read() ? map(reader) : default;
    }

    private static void Write(SqliteConnection connection, SqliteTransaction transaction, string sql,
        params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        command.ExecuteNonQuery();
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction transaction, string sql,
        (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }
}
