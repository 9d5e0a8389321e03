using Microsoft.Data.Sqlite;

namespace Brightward.DevServices.Common;

/// <summary>
/// One SQLite file in write-ahead-log mode. Every write is a single statement: a multi-statement command
/// can silently stop half-way when the file is locked by another writer.
/// </summary>
public sealed class SqliteDatabase
{
    private readonly string connectionString;

    public SqliteDatabase(string path)
    {
        Path = path;
        // SQLite gives its -wal and -shm files the mode of the database file, so one private file keeps all three private.
        PrivateFile.EnsureExists(path);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 5,
        }.ToString();
    }

    public string Path { get; }

    /// <summary>Opens a connection with the per-connection settings applied.</summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA foreign_keys=ON";
        pragma.ExecuteNonQuery();
        pragma.CommandText = "PRAGMA synchronous=NORMAL";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Switches the file to WAL (the mode persists in the file) and runs each schema statement on its own.</summary>
    public void Initialise(IEnumerable<string> schemaStatements)
    {
        try
        {
            using var connection = Open();
            using var command = connection.CreateCommand();
            // A damaged file is refused at start rather than found by every later request; quick_check reads each page once.
            command.CommandText = "PRAGMA quick_check";
            if (command.ExecuteScalar() is string verdict && verdict != "ok") throw Damaged(verdict, null);
            command.CommandText = "PRAGMA journal_mode=WAL";
            command.ExecuteScalar();
            foreach (var statement in schemaStatements)
            {
                command.CommandText = statement;
                command.ExecuteNonQuery();
            }
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            throw Damaged(e.Message, e);
        }
    }

    private InvalidOperationException Damaged(string detail, Exception? inner) => new(
        $"The database {Path} is damaged ({detail}). It was left as it is: move it away, with any -wal and -shm file beside it, " +
        "to start with an empty one, or restore it from a copy.", inner);

    /// <summary>Runs one parameterised write statement and returns the number of rows changed.</summary>
    public int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        using var connection = Open();
        using var command = Prepare(connection, sql, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>Runs one parameterised query and maps each row.</summary>
    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        using var connection = Open();
        using var command = Prepare(connection, sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(map(reader));
        return rows;
    }

    /// <summary>Releases pooled connections to this file so it can be moved or deleted.</summary>
    public void ReleaseConnections()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private static SqliteCommand Prepare(SqliteConnection connection, string sql, (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }
}
