using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brightward.DevServices.Storage;

namespace Brightward.DevServices.Study.Storage;

/// <summary>
/// The participants' per-turn timing records, in the study database beside the events (study.db, or the shared
/// PostgreSQL database, so every instance sees what any instance received). Writes take the events' path: on SQLite
/// the database's one writer thread.
/// </summary>
public sealed class TimingStore(Database db)
{
    /// <summary>One stored record: whose it is (from the token), when the backend received it, and the record's JSON.</summary>
    public sealed record Stored(string UserId, string ReceivedAt, string Record)
    {
        /// <summary>
        /// The record as one JSON line, {"userId":…,"receivedAt":…,"record":{…}}: the layout GET /admin/timing.jsonl has
        /// always given (and older instances wrote to their file), byte for byte.
        /// </summary>
        public string Line =>
            "{\"userId\":" + JsonSerializer.Serialize(UserId) + ",\"receivedAt\":" + JsonSerializer.Serialize(ReceivedAt) + ",\"record\":" + Record + "}";
    }

    /// <summary>One record taken from an older instance's file, with the key that makes taking it again a no-op.</summary>
    public sealed record Imported(string Key, string UserId, string ReceivedAt, string Record);

    private const string Columns = "user_id, received_at, record";

    /// <summary>The record's JSON as it is stored: the sent object written compactly (one line, whatever its layout was).</summary>
    public static string Compact(JsonElement record) => JsonSerializer.Serialize(record);

    public Task AddAsync(string userId, string receivedAtUtc, string record, CancellationToken cancel) =>
        db.ExecuteAsync("INSERT INTO study_timing (user_id, received_at, record) VALUES (@user, @received, @record)", cancel,
            ("@user", userId), ("@received", receivedAtUtc), ("@record", record));

    /// <summary>The records in the order received, of one participant or of everyone.</summary>
    public List<Stored> Read(string? userId = null) => userId is null
        ? db.Query($"SELECT {Columns} FROM study_timing ORDER BY id", Map)
        : db.Query($"SELECT {Columns} FROM study_timing WHERE user_id = @user ORDER BY id", Map, ("@user", userId));

    /// <summary>Every record in the order received, one row at a time (for a listing that may be long).</summary>
    public async Task ReadAsync(Func<Stored, Task> row, CancellationToken cancel)
    {
        await using var connection = await db.OpenReadAsync(cancel);
        await using var command = DbWork.Prepare(connection, null, $"SELECT {Columns} FROM study_timing ORDER BY id", []);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel)) await row(Map(reader));
    }

    /// <summary>Deletes every record of one participant (a withdrawal with the data deleted); the number deleted.</summary>
    public int RemoveUser(string userId) => db.Execute("DELETE FROM study_timing WHERE user_id = @user", ("@user", userId));

    /// <summary>
    /// Adds records taken from a file in one transaction, reading them as it goes (a file of a long study need not
    /// fit in memory); a record whose key is stored already is skipped. Returns the records read and those added.
    /// </summary>
    public (int Read, int Added) Import(IEnumerable<Imported> records) => db.Serialised("timing-import", work =>
    {
        const int batch = 200;
        int read = 0, added = 0;
        foreach (var part in records.Chunk(batch))
        {
            read += part.Length;
            var sql = new StringBuilder("INSERT INTO study_timing (user_id, received_at, record, import_key) VALUES ");
            var parameters = new List<(string, object?)>(part.Length * 4);
            for (var i = 0; i < part.Length; i++)
            {
                var n = i.ToString(CultureInfo.InvariantCulture);
                sql.Append(i == 0 ? "" : ", ").Append("(@u").Append(n).Append(", @at").Append(n).Append(", @r").Append(n).Append(", @k").Append(n).Append(')');
                parameters.Add(("@u" + n, part[i].UserId));
                parameters.Add(("@at" + n, part[i].ReceivedAt));
                parameters.Add(("@r" + n, part[i].Record));
                parameters.Add(("@k" + n, part[i].Key));
            }
            sql.Append(" ON CONFLICT (import_key) DO NOTHING");
            added += work.Execute(sql.ToString(), [.. parameters]);
        }
        return (read, added);
    });

    private static Stored Map(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2));
}
