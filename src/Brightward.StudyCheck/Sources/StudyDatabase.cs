/*
 * Loads documents and arm assignments from the SQLite file for the checker. Each reader opens its
 * own connection through Open and first asks Columns what the table holds, so that its SELECT
 * names only columns that exist. A missing documents table is an error, while a missing arm table
 * gives an empty result. Nothing is kept between calls.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Brightward.StudyCheck.Sources;

/// <summary>
/// Reads the local study backend's SQLite database, read-only: every stored event with the participant its
/// token was verified for, in arrival order, and the arm table when there is one.
/// </summary>
public static class StudyDatabase
{
    public static IReadOnlyList<StudyDocument> ReadDocuments(string path)
    {
        using var connection = Open(path);
        var columns = Columns(connection, "study_events");
        if (!columns.Contains("raw")) throw new FormatException($"{path} has no study_events table with the documents' raw text");
        bool hasUser = columns.Contains("user_id");
        using var command = connection.CreateCommand();
        // user_id comes last so that id and raw keep ordinals 0 and 1 with or without it; ordinal
        // 2 may be read only when hasUser is true.
        command.CommandText = "SELECT id, raw" + (hasUser ? ", user_id" : "") + " FROM study_events ORDER BY id";
        var result = new List<StudyDocument>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            long id = reader.GetInt64(0);
            string raw = reader.IsDBNull(1) ? "" : reader.GetString(1);
            string? user = hasUser && !reader.IsDBNull(2) ? reader.GetString(2) : null;
            // result.Count, taken before the add, numbers the documents 0, 1, 2, … whatever gaps
            // the row ids have.
            result.Add(StudyDocument.Parse(raw, result.Count, "row " + id.ToString(CultureInfo.InvariantCulture), user));
        }
        return result;
    }

    /// <summary>The arms the backend gives; a changed arm applies from its change on, an unchanged one throughout.</summary>
    public static IReadOnlyDictionary<string, ArmRecord> ReadArms(string path)
    {
        var result = new Dictionary<string, ArmRecord>(StringComparer.Ordinal);
        using var connection = Open(path);
        var columns = Columns(connection, "study_arms");
        if (!columns.Contains("user_id") || !columns.Contains("arm")) return result;
        bool dated = columns.Contains("assigned_at") && columns.Contains("updated_at");
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT user_id, arm" + (dated ? ", assigned_at, updated_at" : "") + " FROM study_arms";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            // Stays null when the two times are equal, missing or unreadable, and CheckArm then
            // holds every session to the arm. A time without an offset is read as UTC.
            DateTimeOffset? since = null;
            if (dated && !reader.IsDBNull(2) && !reader.IsDBNull(3) && reader.GetString(2) != reader.GetString(3)
                && DateTimeOffset.TryParse(reader.GetString(3), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var changed))
                since = changed;
            result[reader.GetString(0)] = new ArmRecord(reader.GetString(1), since);
        }
        return result;
    }

    static SqliteConnection Open(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"no database at {path}", path);
        // With pooling off, disposing the connection really closes the file instead of keeping it
        // open for reuse.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        return connection;
    }

    static HashSet<string> Columns(SqliteConnection connection, string table)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info($table)";
        command.Parameters.AddWithValue("$table", table);
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using var reader = command.ExecuteReader();
        while (reader.Read()) names.Add(reader.GetString(0));
        return names;
    }
}
