using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brightward.DevServices.Common;
using Microsoft.Data.Sqlite;

namespace Brightward.DevServices.UserPool.Storage;

/// <summary>The pool's SQLite file: accounts, codes, pending challenges and refresh sessions. Parameterised SQL only.</summary>
public sealed partial class UserStore
{
    public const string FileName = "userpool.db";

    private static readonly string[] Schema =
    [
        """
        CREATE TABLE IF NOT EXISTS users (
            user_id TEXT PRIMARY KEY,
            email_key TEXT NOT NULL UNIQUE,
            username TEXT NOT NULL,
            salt TEXT NOT NULL,
            verifier TEXT NOT NULL,
            confirmed INTEGER NOT NULL,
            attributes TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            failed_sign_ins INTEGER NOT NULL DEFAULT 0,
            locked_until INTEGER NOT NULL DEFAULT 0)
        """,
        """
        CREATE TABLE IF NOT EXISTS codes (
            user_id TEXT NOT NULL REFERENCES users(user_id) ON DELETE CASCADE,
            purpose TEXT NOT NULL,
            code TEXT,
            expires_at INTEGER NOT NULL,
            attempts INTEGER NOT NULL,
            window_start INTEGER NOT NULL,
            sent_in_window INTEGER NOT NULL,
            PRIMARY KEY (user_id, purpose))
        """,
        """
        CREATE TABLE IF NOT EXISTS srp_challenges (
            block_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(user_id) ON DELETE CASCADE,
            client_id TEXT NOT NULL,
            a_hex TEXT NOT NULL,
            secret_b_hex TEXT NOT NULL,
            b_hex TEXT NOT NULL,
            expires_at INTEGER NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS refresh_tokens (
            token_hash TEXT PRIMARY KEY,
            session_id TEXT NOT NULL UNIQUE,
            user_id TEXT NOT NULL REFERENCES users(user_id) ON DELETE CASCADE,
            client_id TEXT NOT NULL,
            auth_time INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            revoked INTEGER NOT NULL DEFAULT 0)
        """,
        "CREATE INDEX IF NOT EXISTS refresh_tokens_user ON refresh_tokens(user_id)",
    ];

    private readonly SqliteDatabase db;

    public UserStore(string dataFolder)
    {
        db = new SqliteDatabase(Path.Combine(dataFolder, FileName));
        db.Initialise(Schema);
    }

    public string DatabasePath => db.Path;

    public void ReleaseConnections() => db.ReleaseConnections();

    /// <summary>Lower-case hex SHA-256 of a UTF-8 text; how tokens and secret blocks are looked up without being stored.</summary>
    public static string Sha256Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Case-insensitive key of a user name, so "Ann@x.org" and "ann@x.org" are one account.</summary>
    public static string EmailKey(string username) => username.ToLowerInvariant();

    private static string SerializeAttributes(IReadOnlyList<KeyValuePair<string, string>> attributes) =>
        JsonSerializer.Serialize(attributes.Select(a => new[] { a.Key, a.Value }));

    private static List<KeyValuePair<string, string>> DeserializeAttributes(string json) =>
        (JsonSerializer.Deserialize<string[][]>(json) ?? []).Select(p => new KeyValuePair<string, string>(p[0], p[1])).ToList();

    private static UserRecord ReadUser(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4) != 0,
        DeserializeAttributes(r.GetString(5)), r.GetInt32(6), r.GetInt64(7));

    private const string UserColumns = "user_id, username, salt, verifier, confirmed, attributes, failed_sign_ins, locked_until";
}
