using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brightward.DevServices.Common;
using System.Data.Common;
using Brightward.DevServices.Storage;

namespace Brightward.DevServices.UserPool.Storage;

/// <summary>The pool's SQLite file: accounts, codes, pending challenges and refresh sessions. Parameterised SQL only.</summary>
public sealed partial class UserStore
{
    public const string FileName = "userpool.db";

    /// <summary>The pool's numbered schema migrations (UserPool/Storage/Migrations).</summary>
    public static readonly MigrationSet Migrations = MigrationSet.Embedded("userpool", "UserPool/Storage/Migrations");

    private readonly Database db;

    /// <summary>The pool's tables in <paramref name="storage"/>: userpool.db in the data folder, or the shared PostgreSQL database.</summary>
    public UserStore(StorageFactory storage, Action<string> log)
    {
        db = storage.Open(FileName, Migrations, log);
    }

    public Database Database => db;

    public string DatabasePath => db.Name;

    public void ReleaseConnections() => db.ReleaseConnections();

    /// <summary>Lower-case hex SHA-256 of a UTF-8 text; how tokens and secret blocks are looked up without being stored.</summary>
    public static string Sha256Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Case-insensitive key of a user name, so "Ann@x.org" and "ann@x.org" are one account.</summary>
    public static string EmailKey(string username) => username.ToLowerInvariant();

    private static string SerializeAttributes(IReadOnlyList<KeyValuePair<string, string>> attributes) =>
        JsonSerializer.Serialize(attributes.Select(a => new[] { a.Key, a.Value }));

    private static List<KeyValuePair<string, string>> DeserializeAttributes(string json) =>
        (JsonSerializer.Deserialize<string[][]>(json) ?? []).Select(p => new KeyValuePair<string, string>(p[0], p[1])).ToList();

    private static UserRecord ReadUser(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4) != 0,
        DeserializeAttributes(r.GetString(5)), (int)r.GetInt64(6), r.GetInt64(7));

    private const string UserColumns = "user_id, username, salt, verifier, confirmed, attributes, failed_sign_ins, locked_until";
}
