/*
 * Reads the SQLite files and the mailbox directly, so tests can check what is stored without
 * relying on the services' answers. Take writes out the rows of the listed tables, for comparing
 * two moments, while Count gives the number of rows in one table. Each call opens its own
 * read-only connection and closes it again.
 */
using System.Globalization;
using System.Text;
using Brightward.DevServices.Study.Storage;
using Brightward.DevServices.UserPool.Mail;
using Brightward.DevServices.UserPool.Storage;
using Microsoft.Data.Sqlite;

namespace Brightward.DevServices.Tests.Reliability;

/// <summary>Every stored row of both databases and the mailbox, as text: equal before and after means nothing was stored or changed.</summary>
public static class StoreDump
{
    /// <summary>
    /// Kept by hand: a table missing here is left out of the dump, so changes to it would go
    /// unnoticed.
    /// </summary>
    private static readonly (string File, string[] Tables)[] Databases =
    [
        (UserStore.FileName, ["users", "codes", "srp_challenges", "refresh_tokens"]),
        (StudySchema.FileName, ["study_events", "study_arms", "study_arm_slots", "study_timing"]),
    ];

    public static string Take(string dataFolder)
    {
        var dump = new StringBuilder();
        foreach (var (file, tables) in Databases)
        {
            // Read-only mode fails on a missing file instead of creating an empty one. Without
            // pooling, the file handle is released on dispose and cannot get in the way of
            // deleting the folder.
            using var connection = new SqliteConnection($"Data Source={Path.Combine(dataFolder, file)};Mode=ReadOnly;Pooling=False");
            connection.Open();
            foreach (var table in tables)
            {
                using var command = connection.CreateCommand();
                // SQL promises no order by itself; sorting by rowid keeps two dumps of unchanged
                // data equal.
                command.CommandText = $"SELECT * FROM {table} ORDER BY rowid";
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    dump.Append(table).Append(':');
                    for (var i = 0; i < reader.FieldCount; i++) dump.Append(' ').Append(Convert.ToString(reader.GetValue(i), CultureInfo.InvariantCulture));
                    dump.Append('\n');
                }
            }
        }
        var mailbox = Path.Combine(dataFolder, Mailbox.FileName);
        if (File.Exists(mailbox)) dump.Append("mailbox:\n").Append(File.ReadAllText(mailbox));
        return dump.ToString();
    }

    /// <summary>Rows of one table, for tests that count what a burst or a restart left behind.</summary>
    public static long Count(string dataFolder, string file, string table, string where = "1")
    {
        // The table and condition become part of the SQL text, so callers pass constants; the
        // default condition 1 is true for every row.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dataFolder, file)};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT COUNT(*) FROM {table} WHERE {where}";
        return (long)command.ExecuteScalar()!;
    }
}
