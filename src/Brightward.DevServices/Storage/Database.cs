using System.Data.Common;
using System.Globalization;

namespace Brightward.DevServices.Storage;

/// <summary>
/// A database of either kind behind one small API. SQL is written once for both engines where their dialects agree
/// (named parameters as "@name", ON CONFLICT, RETURNING); where they differ, a store branches on <see cref="Kind"/>.
/// Values only ever travel as parameters.
/// </summary>
public abstract class Database
{
    public abstract DatabaseKind Kind { get; }

    /// <summary>What to call the database in messages: the file path, or the PostgreSQL host and database (never a password).</summary>
    public abstract string Name { get; }

    /// <summary>A connection for reading. The caller disposes it.</summary>
    public abstract DbConnection OpenRead();

    public abstract ValueTask<DbConnection> OpenReadAsync(CancellationToken cancel);

    /// <summary>Runs one parameterised write statement and returns the number of rows changed.</summary>
    public int Execute(string sql, params (string Name, object? Value)[] parameters) =>
        Write(work => work.Execute(sql, parameters));

    public Task<int> ExecuteAsync(string sql, CancellationToken cancel, params (string Name, object? Value)[] parameters) =>
        WriteAsync(work => work.ExecuteAsync(sql, cancel, parameters), cancel);

    /// <summary>Runs one parameterised query and maps each row.</summary>
    public List<T> Query<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        using var connection = OpenRead();
        using var command = DbWork.Prepare(connection, null, sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(map(reader));
        return rows;
    }

    /// <summary>A write statement that returns rows (DELETE … RETURNING), run on the write path.</summary>
    public List<T> ExecuteReturning<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] parameters) =>
        Write(work => work.Query(sql, map, parameters));

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction that no other instance or process runs at the same time for
    /// the same <paramref name="lockName"/>: an immediate transaction on SQLite (the file's write lock), a
    /// transaction-scoped advisory lock on PostgreSQL. It commits when the work returns and rolls back when it throws.
    /// </summary>
    public abstract T Serialised<T>(string lockName, Func<DbWork, T> work);

    /// <summary>
    /// <see cref="Serialised{T}"/> for request paths: requests queue without holding a thread, and within one process
    /// at most one of them holds a connection while it waits for the database's lock (so a burst of first requests
    /// does not take every connection the server allows). The database's lock still decides across instances.
    /// </summary>
    public abstract Task<T> SerialisedAsync<T>(string lockName, Func<DbWork, Task<T>> work, CancellationToken cancel);

    /// <summary>One unit of writing outside an explicit transaction (SQLite: on the single writer connection).</summary>
    protected abstract T Write<T>(Func<DbWork, T> work);

    protected abstract Task<T> WriteAsync<T>(Func<DbWork, Task<T>> work, CancellationToken cancel);

    /// <summary>Whether the database answers at all (for the readiness check).</summary>
    public async Task<bool> IsReachableAsync(CancellationToken cancel)
    {
        try
        {
            await using var connection = await OpenReadAsync(cancel);
            await using var command = DbWork.Prepare(connection, null, "SELECT 1", []);
            return Convert.ToInt64(await command.ExecuteScalarAsync(cancel), CultureInfo.InvariantCulture) == 1;
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException or System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    /// <summary>Lets go of pooled connections (and for SQLite the file). Safe to call more than once.</summary>
    public abstract void ReleaseConnections();
}
