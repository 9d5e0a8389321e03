using System.Data.Common;
using System.Globalization;
using Brightward.DevServices.Dashboard.Data;
using Brightward.DevServices.Storage;
using Brightward.DevServices.Study;
using Brightward.DevServices.Study.Storage;

namespace Brightward.DevServices.Dashboard.Participants;

/// <summary>
/// Study codes and participant flags. A participant gets the next free code ("P001", "P002", …) when the backend
/// first knows them (their first sign-in asks for their arm, or their first event arrives); a manager can change it.
/// </summary>
public sealed class ParticipantStore(Database db, TimeProvider clock)
{
    public const string DataKept = "kept";
    public const string DataDeleted = "deleted";

    private const string Columns = "user_id, code, pilot, first_seen, withdrawn_at, withdrawn_by, withdrawal_data";

    /// <summary>Gives every participant the backend knows but the dashboard does not yet a code, in the order they appeared.</summary>
    public void Sync()
    {
        var unknown = db.Query(
            "SELECT k.user_id, MIN(k.seen) FROM (" +
            "SELECT user_id, assigned_at AS seen FROM study_arms UNION ALL " +
            "SELECT user_id, MIN(received_at) AS seen FROM study_events GROUP BY user_id) k " +
            "WHERE NOT EXISTS (SELECT 1 FROM dashboard_participants p WHERE p.user_id = k.user_id) " +
            "GROUP BY k.user_id ORDER BY MIN(k.seen), k.user_id",
            r => (User: r.Text(0)!, Seen: r.Text(1)!));
        foreach (var (user, seen) in unknown) Add(user, seen);
    }

    private void Add(string userId, string seen)
    {
        var next = db.Query("SELECT COUNT(*) FROM dashboard_participants", r => r.Long(0)!.Value)[0] + 1;
        // Another instance may take the same code at the same moment: the unique code decides, and we move on.
        for (var attempt = 0; attempt < 1000; attempt++, next++)
        {
            var code = "P" + next.ToString("D3", CultureInfo.InvariantCulture);
            var added = db.Execute(
                "INSERT INTO dashboard_participants (" + Columns + ") VALUES (@u, @code, 0, @seen, NULL, NULL, NULL) ON CONFLICT DO NOTHING",
                ("@u", userId), ("@code", code), ("@seen", seen));
            if (added == 1 || ById(userId) is not null) return;
        }
    }

    public List<Participant> All()
    {
        Sync();
        return db.Query($"SELECT {Columns} FROM dashboard_participants ORDER BY code", Read);
    }

    public Participant? ByCode(string code) =>
        db.Query($"SELECT {Columns} FROM dashboard_participants WHERE code = @c", Read, ("@c", code)).FirstOrDefault();

    public Participant? ById(string userId) =>
        db.Query($"SELECT {Columns} FROM dashboard_participants WHERE user_id = @u", Read, ("@u", userId)).FirstOrDefault();

    /// <summary>Codes are short and plain (letters, digits, "-"), so they are safe in addresses, files and spreadsheets.</summary>
    public static string? CodeProblem(string? code) =>
        string.IsNullOrEmpty(code) || code.Length > 20 || !code.All(c => char.IsAsciiLetterOrDigit(c) || c == '-') || !char.IsAsciiLetterOrDigit(code[0])
            ? "A study code has 1 to 20 letters, digits or \"-\", starting with a letter or digit."
            : null;

    /// <summary>False when another participant already has the code.</summary>
    public bool TrySetCode(string userId, string code)
    {
        if (ByCode(code) is { } holder) return holder.UserId == userId;
        try
        {
            return db.Execute("UPDATE dashboard_participants SET code = @c WHERE user_id = @u", ("@u", userId), ("@c", code)) == 1;
        }
        catch (DbException)
        {
            return false;
        }
    }

    public void SetPilot(string userId, bool pilot) =>
        db.Execute("UPDATE dashboard_participants SET pilot = @p WHERE user_id = @u", ("@u", userId), ("@p", pilot ? 1 : 0));

    /// <summary>Marks the participant withdrawn; with <paramref name="deleteData"/> their events and timing records go too (the code and the withdrawal stay).</summary>
    public void Withdraw(string userId, string by, bool deleteData)
    {
        db.Execute("UPDATE dashboard_participants SET withdrawn_at = @at, withdrawn_by = @by, withdrawal_data = @data WHERE user_id = @u",
            ("@u", userId), ("@at", StudyTime.Format(clock.GetUtcNow())), ("@by", by), ("@data", deleteData ? DataDeleted : DataKept));
        if (!deleteData) return;
        db.Execute("DELETE FROM study_events WHERE user_id = @u", ("@u", userId));
        db.Execute("DELETE FROM dashboard_duplicates WHERE user_id = @u", ("@u", userId));
        // Their timing records are their data too, whether or not the study still takes them.
        new TimingStore(db).RemoveUser(userId);
    }

    private static Participant Read(DbDataReader r) =>
        new(r.Text(0)!, r.Text(1)!, r.Long(2) != 0, r.Text(3)!, r.Text(4), r.Text(5), r.Text(6));
}
