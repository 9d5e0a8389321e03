/*
 * Stores refresh sessions under the SHA-256 of their token and finds them again by token or by
 * session id. Revoking sets a flag and keeps the row, so lookups also return revoked and expired
 * sessions, and callers must check Revoked and ExpiresAt.
 */
namespace Brightward.DevServices.UserPool.Storage;

public sealed partial class UserStore
{
    /// <summary>
    /// Writes revoked as 0 whatever session.Revoked holds, so a new row starts out usable.
    /// </summary>
    public void AddRefreshToken(string token, RefreshSession session) =>
        db.Execute(
            "INSERT INTO refresh_tokens (token_hash, session_id, user_id, client_id, auth_time, expires_at, revoked) " +
            "VALUES (@hash, @session, @user, @client, @auth, @expires, 0)",
            ("@hash", Sha256Hex(token)), ("@session", session.SessionId), ("@user", session.UserId),
            ("@client", session.ClientId), ("@auth", session.AuthTime), ("@expires", session.ExpiresAt));

    public RefreshSession? FindRefreshToken(string token) =>
        db.Query($"SELECT {SessionColumns} FROM refresh_tokens WHERE token_hash = @hash", ReadSession,
            ("@hash", Sha256Hex(token))).FirstOrDefault();

    public RefreshSession? FindRefreshSession(string sessionId) =>
        db.Query($"SELECT {SessionColumns} FROM refresh_tokens WHERE session_id = @session", ReadSession,
            ("@session", sessionId)).FirstOrDefault();

    /// <summary>Revokes one token; false when it is unknown.</summary>
    public bool RevokeRefreshToken(string token, string clientId) =>
        db.Execute("UPDATE refresh_tokens SET revoked = 1 WHERE token_hash = @hash AND client_id = @client",
            ("@hash", Sha256Hex(token)), ("@client", clientId)) == 1;

    /// <summary>
    /// The revoked = 0 filter limits the update to rows that still need it; a user without any is
    /// no error.
    /// </summary>
    public void RevokeAllRefreshTokens(string userId) =>
        db.Execute("UPDATE refresh_tokens SET revoked = 1 WHERE user_id = @user AND revoked = 0", ("@user", userId));

    /// <summary>
    /// ReadSession reads these columns by position, so change the order in both places together.
    /// </summary>
    private const string SessionColumns = "session_id, user_id, client_id, auth_time, expires_at, revoked";

    private static RefreshSession ReadSession(System.Data.Common.DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5) != 0);
}
