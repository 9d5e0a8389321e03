/*
 * Runs SQL for the Database classes and the work delegates they are given, on a connection that
 * the caller opened and will close. Every method builds its command through Prepare, runs it and
 * disposes it before returning, leaving connection and transaction open. Commit and rollback
 * belong to the code that created the unit, so several calls on one unit succeed or fail together
 * only when it was given a transaction.
 */
using System.Data.Common;

namespace Brightward.DevServices.Storage;

/// <summary>Statements run on one connection, inside a transaction when there is one.</summary>
public sealed class DbWork(DbConnection connection, DbTransaction? transaction)
{
    public DbConnection Connection => connection;

    public int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Prepare(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    public async Task<int> ExecuteAsync(string sql, CancellationToken cancel, params (string Name, object? Value)[] parameters)
    {
        await using var command = Prepare(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancel);
    }

    public object? Scalar(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Prepare(connection, transaction, sql, parameters);
        var value = command.ExecuteScalar();
        // No row and a NULL in the first column both come back as null, so callers cannot tell
        // them apart.
        return value is DBNull ? null : value;
    }

    public async Task<object?> ScalarAsync(string sql, CancellationToken cancel, params (string Name, object? Value)[] parameters)
    {
        await using var command = Prepare(connection, transaction, sql, parameters);
        var value = await command.ExecuteScalarAsync(cancel);
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// Only the first row is read. With none, map is not called and the result is default, so for T
    /// = int a missing row looks like a stored 0.
    /// </summary>
    public async Task<T?> FirstAsync<T>(string sql, Func<DbDataReader, T> map, CancellationToken cancel, params (string Name, object? Value)[] parameters)
    {
        await using var command = Prepare(connection, transaction, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? map(reader) : default;
    }

    public List<T> Query<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        using var command = Prepare(connection, transaction, sql, parameters);
        using var reader = command.ExecuteReader();
        // Rows are copied out before the reader closes, so map must take values from the reader
        // and not keep it.
        var rows = new List<T>();
        while (reader.Read()) rows.Add(map(reader));
        return rows;
    }

    public T? First<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        using var command = Prepare(connection, transaction, sql, parameters);
        using var reader = command.ExecuteReader();
        return reader.Read() ? map(reader) : default;
    }

    /// <summary>A command with its parameters bound by name ("@name"); null becomes SQL NULL.</summary>
    public static DbCommand Prepare(DbConnection connection, DbTransaction? transaction, string sql, (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        // Ties the command to the caller's open transaction; SQLite's provider rejects a command
        // that lacks it while one is pending.
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
