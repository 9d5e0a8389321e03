using Brightward.DevServices.Storage;

namespace Brightward.DevServices.UserPool.Storage;

public sealed partial class UserStore
{
    /// <summary>Adds an unconfirmed account; false when the user name is taken (the unique key decides, so two racing sign-ups cannot both win).</summary>
    public bool TryAddUser(UserRecord user, long now) =>
        db.Execute(
            "INSERT INTO users (user_id, email_key, username, salt, verifier, confirmed, attributes, created_at) " +
            "VALUES (@id, @key, @username, @salt, @verifier, 0, @attributes, @now) ON CONFLICT DO NOTHING",
            ("@id", user.UserId), ("@key", EmailKey(user.Username)), ("@username", user.Username), ("@salt", user.SaltHex),
            ("@verifier", user.VerifierHex), ("@attributes", SerializeAttributes(user.Attributes)), ("@now", now)) == 1;

    /// <summary>Finds an account by its user name (any case) or by its sub.</summary>
    public UserRecord? FindUser(string usernameOrSub) =>
        db.Query($"SELECT {UserColumns} FROM users WHERE email_key = @key OR user_id = @sub LIMIT 1", ReadUser,
            ("@key", EmailKey(usernameOrSub)), ("@sub", usernameOrSub)).FirstOrDefault();

    public UserRecord? FindUserById(string userId) =>
        db.Query($"SELECT {UserColumns} FROM users WHERE user_id = @id", ReadUser, ("@id", userId)).FirstOrDefault();

    /// <summary>Marks the account confirmed and its e-mail address verified.</summary>
    public void Confirm(string userId, IReadOnlyList<KeyValuePair<string, string>> attributes) =>
        db.Execute("UPDATE users SET confirmed = 1, attributes = @attributes WHERE user_id = @id",
            ("@id", userId), ("@attributes", SerializeAttributes(attributes)));

    /// <summary>Replaces the salt and verifier after a password reset and lifts any sign-in lock.</summary>
    public void SetVerifier(string userId, string saltHex, string verifierHex) =>
        db.Execute("UPDATE users SET salt = @salt, verifier = @verifier, failed_sign_ins = 0, locked_until = 0 WHERE user_id = @id",
            ("@id", userId), ("@salt", saltHex), ("@verifier", verifierHex));

    /// <summary>
    /// Counts a failed sign-in. From the limit on, each failure locks the account for firstLock·2^(failures−limit), capped.
    /// </summary>
    public void RecordFailedSignIn(string userId, long now, int limit, long firstLockSeconds, long maxLockSeconds) =>
        db.Execute(
            "UPDATE users SET failed_sign_ins = failed_sign_ins + 1, locked_until = CASE WHEN failed_sign_ins + 1 >= @limit " +
            "THEN @now + " + LockSeconds + " ELSE locked_until END WHERE user_id = @id",
            ("@id", userId), ("@now", now), ("@limit", limit), ("@first", firstLockSeconds), ("@max", maxLockSeconds));

    /// <summary>
    /// Counts a sign-in try as failed before its password is checked (success resets it), so parallel tries cannot all
    /// pass the lock; false when the account is locked.
    /// </summary>
    public bool TryCountSignIn(string userId, long now, int limit, long firstLockSeconds, long maxLockSeconds) =>
        db.Execute(
            "UPDATE users SET failed_sign_ins = failed_sign_ins + 1, locked_until = CASE WHEN failed_sign_ins + 1 >= @limit " +
            "THEN @now + " + LockSeconds + " ELSE locked_until END " +
            "WHERE user_id = @id AND locked_until <= @now",
            ("@id", userId), ("@now", now), ("@limit", limit), ("@first", firstLockSeconds), ("@max", maxLockSeconds)) == 1;

    /// <summary>firstLock·2^(failures+1−limit), capped at max; the two engines spell the minimum and the shift apart.</summary>
    private string LockSeconds => db.Kind == DatabaseKind.Sqlite
        ? "MIN(@first * (1 << MIN(failed_sign_ins + 1 - @limit, 20)), @max)"
        : "LEAST(@first * (CAST(1 AS BIGINT) << CAST(LEAST(failed_sign_ins + 1 - @limit, 20) AS INTEGER)), @max)";

    public void ResetFailedSignIns(string userId) =>
        db.Execute("UPDATE users SET failed_sign_ins = 0, locked_until = 0 WHERE user_id = @id AND failed_sign_ins <> 0", ("@id", userId));
}
