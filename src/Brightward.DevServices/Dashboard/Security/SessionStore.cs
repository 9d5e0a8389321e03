using System.Security.Cryptography;
using System.Text;
using Brightward.DevServices.Dashboard.Data;
using Brightward.DevServices.Storage;
using Brightward.DevServices.Study;

namespace Brightward.DevServices.Dashboard.Security;

/// <summary>
/// Signed-in sessions in the database, so any instance serves any session. The cookie holds a random token; only
/// its SHA-256 is stored. A session ends after <see cref="IdleLimit"/> without a request or <see cref="Lifetime"/> in all.
/// </summary>
public sealed class SessionStore(Database db, TimeProvider clock)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(12);
    public static readonly TimeSpan IdleLimit = TimeSpan.FromMinutes(60);

    /// <summary>Creates a session and returns the token for the cookie.</summary>
    public string Create(string username)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var csrf = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var now = clock.GetUtcNow();
        db.Execute("DELETE FROM dashboard_sessions WHERE expires_at <= @now OR last_seen <= @idle",
            ("@now", StudyTime.Format(now)), ("@idle", StudyTime.Format(now - IdleLimit)));
        db.Execute("INSERT INTO dashboard_sessions (token_hash, username, csrf_token, created_at, last_seen, expires_at) VALUES (@h, @u, @c, @now, @now, @exp)",
            ("@h", Hash(token)), ("@u", username), ("@c", csrf), ("@now", StudyTime.Format(now)), ("@exp", StudyTime.Format(now + Lifetime)));
        return token;
    }

    /// <summary>The viewer of a live session of an enabled account, or null; a live session's idle clock restarts.</summary>
    public Viewer? Find(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 100) return null;
        var hash = Hash(token);
        var now = clock.GetUtcNow();
        var row = db.Query(
            "SELECT s.username, a.role, s.csrf_token, s.last_seen, s.expires_at FROM dashboard_sessions s " +
            "JOIN dashboard_accounts a ON a.username = s.username WHERE s.token_hash = @h AND a.disabled = 0",
            r => (User: r.Text(0)!, Role: r.Text(1)!, Csrf: r.Text(2)!, LastSeen: r.Text(3)!, Expires: r.Text(4)!), ("@h", hash)).FirstOrDefault();
        if (row.User is null) return null;
        var nowText = StudyTime.Format(now);
        if (string.CompareOrdinal(row.Expires, nowText) <= 0 || string.CompareOrdinal(row.LastSeen, StudyTime.Format(now - IdleLimit)) <= 0)
        {
            End(hash);
            return null;
        }
        db.Execute("UPDATE dashboard_sessions SET last_seen = @now WHERE token_hash = @h", ("@h", hash), ("@now", nowText));
        return new Viewer(row.User, row.Role, row.Csrf, hash);
    }

    public void End(string sessionHash) => db.Execute("DELETE FROM dashboard_sessions WHERE token_hash = @h", ("@h", sessionHash));

    /// <summary>Ends every session of an account (after a role change, a new password or disabling it).</summary>
    public void EndAllOf(string username) => db.Execute("DELETE FROM dashboard_sessions WHERE username = @u", ("@u", username));

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
