namespace Brightward.DevServices.UserPool.Storage;

public sealed partial class UserStore
{
    /// <summary>
    /// Stores a new code (replacing any earlier one) unless the user already had <paramref name="maxPerWindow"/> codes
    /// of this purpose in the current window; false then.
    /// </summary>
    public bool TryIssueCode(string userId, string purpose, string code, long now, long expiresAt, long windowSeconds, int maxPerWindow) =>
        db.Execute(
            "INSERT INTO codes (user_id, purpose, code, expires_at, attempts, window_start, sent_in_window) " +
            "VALUES (@id, @purpose, @code, @expires, 0, @now, 1) " +
            "ON CONFLICT (user_id, purpose) DO UPDATE SET code = excluded.code, expires_at = excluded.expires_at, attempts = 0, " +
            "sent_in_window = CASE WHEN codes.window_start + @window <= @now THEN 1 ELSE codes.sent_in_window + 1 END, " +
            "window_start = CASE WHEN codes.window_start + @window <= @now THEN @now ELSE codes.window_start END " +
            "WHERE codes.window_start + @window <= @now OR codes.sent_in_window < @max",
            ("@id", userId), ("@purpose", purpose), ("@code", code), ("@expires", expiresAt), ("@now", now),
            ("@window", windowSeconds), ("@max", maxPerWindow)) == 1;

    public CodeRecord? FindCode(string userId, string purpose) =>
        db.Query("SELECT code, expires_at, attempts FROM codes WHERE user_id = @id AND purpose = @purpose",
            r => new CodeRecord(r.IsDBNull(0) ? null : r.GetString(0), r.GetInt64(1), (int)r.GetInt64(2)),
            ("@id", userId), ("@purpose", purpose)).FirstOrDefault();

    /// <summary>Counts one try against the current code; false once the code is gone or its tries are used up.</summary>
    public bool TryCountAttempt(string userId, string purpose, int maxAttempts) =>
        db.Execute("UPDATE codes SET attempts = attempts + 1 WHERE user_id = @id AND purpose = @purpose AND code IS NOT NULL AND attempts < @max",
            ("@id", userId), ("@purpose", purpose), ("@max", maxAttempts)) == 1;

    public void RecordWrongCode(string userId, string purpose) =>
        db.Execute("UPDATE codes SET attempts = attempts + 1 WHERE user_id = @id AND purpose = @purpose",
            ("@id", userId), ("@purpose", purpose));

    /// <summary>Uses the code up; false when another request used or replaced it first.</summary>
    public bool TryConsumeCode(string userId, string purpose, string code) =>
        db.Execute("UPDATE codes SET code = NULL WHERE user_id = @id AND purpose = @purpose AND code = @code",
            ("@id", userId), ("@purpose", purpose), ("@code", code)) == 1;
}
