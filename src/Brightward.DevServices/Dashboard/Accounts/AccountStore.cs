using System.Data.Common;
using Brightward.DevServices.Dashboard.Data;
using Brightward.DevServices.Storage;
using Brightward.DevServices.Study;

namespace Brightward.DevServices.Dashboard.Accounts;

/// <summary>Study-team accounts in the database, with the failed-sign-in counter and lock kept there too.</summary>
public sealed class AccountStore(Database db, TimeProvider clock)
{
    private const string Columns = "username, role, password_hash, failed_sign_ins, locked_until, disabled, created_at, created_by";

    public Account? Find(string username) =>
        db.Query($"SELECT {Columns} FROM dashboard_accounts WHERE username = @u", Read, ("@u", username)).FirstOrDefault();

    public List<Account> All() => db.Query($"SELECT {Columns} FROM dashboard_accounts ORDER BY username", Read);

    public int CountManagers() =>
        db.Query("SELECT COUNT(*) FROM dashboard_accounts WHERE role = @r AND disabled = 0", r => (int)r.Long(0)!, ("@r", DashboardRole.Manager))[0];

    /// <summary>False when the name is taken; the primary key decides, so two racing creations cannot both win.</summary>
    public bool TryCreate(string username, string role, string password, string createdBy)
    {
        if (!DashboardRole.IsKnown(role)) throw new ArgumentException($"Unknown role '{role}'.", nameof(role));
        var now = StudyTime.Format(clock.GetUtcNow());
        return db.Execute(
            "INSERT INTO dashboard_accounts (" + Columns + ") VALUES (@u, @role, @hash, 0, @never, 0, @now, @by) ON CONFLICT (username) DO NOTHING",
            ("@u", username), ("@role", role), ("@hash", PasswordRules.Hash(password)), ("@never", Never), ("@now", now), ("@by", createdBy)) == 1;
    }

    public void SetRole(string username, string role) =>
        db.Execute("UPDATE dashboard_accounts SET role = @role WHERE username = @u", ("@u", username), ("@role", role));

    public void SetDisabled(string username, bool disabled) =>
        db.Execute("UPDATE dashboard_accounts SET disabled = @d WHERE username = @u", ("@u", username), ("@d", disabled ? 1 : 0));

    public void SetPassword(string username, string password) =>
        db.Execute("UPDATE dashboard_accounts SET password_hash = @hash, failed_sign_ins = 0, locked_until = @never WHERE username = @u",
            ("@u", username), ("@hash", PasswordRules.Hash(password)), ("@never", Never));

    /// <summary>
    /// Counts a try before its password is checked (a success resets it), so parallel guesses cannot slip past the
    /// lock; the failure that reaches the limit locks the account. False when it is locked now.
    /// </summary>
    public bool TryCountSignIn(string username, int limit, TimeSpan lockFor)
    {
        var now = clock.GetUtcNow();
        return db.Execute(
            "UPDATE dashboard_accounts SET failed_sign_ins = failed_sign_ins + 1, " +
            "locked_until = CASE WHEN failed_sign_ins + 1 >= @limit THEN @until ELSE locked_until END " +
            "WHERE username = @u AND locked_until <= @now",
            ("@u", username), ("@limit", limit), ("@until", StudyTime.Format(now + lockFor)), ("@now", StudyTime.Format(now))) == 1;
    }

    public void ResetFailures(string username) =>
        db.Execute("UPDATE dashboard_accounts SET failed_sign_ins = 0, locked_until = @never WHERE username = @u", ("@u", username), ("@never", Never));

    public void Unlock(string username) => ResetFailures(username);

    public bool IsLocked(Account a) => string.CompareOrdinal(a.LockedUntil, StudyTime.Format(clock.GetUtcNow())) > 0;

    /// <summary>Sorts before every real time, so "locked_until &lt;= now" holds for an account that was never locked.</summary>
    private const string Never = "0001-01-01T00:00:00.0000000Z";

    private static Account Read(DbDataReader r) => new(
        r.Text(0)!, r.Text(1)!, r.Text(2)!, (int)r.Long(3)!, r.Text(4)!, r.Long(5) != 0, r.Text(6)!, r.Text(7)!);
}
