using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace Brightward.DevServices.Storage;

/// <summary>
/// The one PostgreSQL database that every instance shares. Nothing is serialised inside the process: uniqueness
/// comes from constraints and mutual exclusion from transaction-scoped advisory locks, which hold across instances.
/// </summary>
public sealed class PostgresDatabase : Database, IDisposable
{
    private readonly NpgsqlDataSource source;

    public PostgresDatabase(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        Name = string.Create(CultureInfo.InvariantCulture, $"PostgreSQL database {builder.Database ?? builder.Username} on {builder.Host}:{builder.Port}");
        source = NpgsqlDataSource.Create(builder);
    }

    public override DatabaseKind Kind => DatabaseKind.Postgres;

    public override string Name { get; }

    public override DbConnection OpenRead() => source.OpenConnection();

    public override async ValueTask<DbConnection> OpenReadAsync(CancellationToken cancel) => await source.OpenConnectionAsync(cancel);

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, SemaphoreSlim> localQueues = new(StringComparer.Ordinal);

    public override T Serialised<T>(string lockName, Func<DbWork, T> work)
    {
        var queue = localQueues.GetOrAdd(lockName, _ => new SemaphoreSlim(1, 1));
        queue.Wait();
        try
        {
            using var connection = source.OpenConnection();
            using var transaction = connection.BeginTransaction();
            var unit = new DbWork(connection, transaction);
            unit.Scalar("SELECT pg_advisory_xact_lock(@key)", ("@key", LockKey(lockName)));
            var result = work(unit);
            transaction.Commit();
            return result;
        }
        finally
        {
            queue.Release();
        }
    }

    public override async Task<T> SerialisedAsync<T>(string lockName, Func<DbWork, Task<T>> work, CancellationToken cancel)
    {
        // Waiting here costs no connection; only the request whose turn it is holds one while it waits for the lock
        // that the other instances take too.
        var queue = localQueues.GetOrAdd(lockName, _ => new SemaphoreSlim(1, 1));
        await queue.WaitAsync(cancel);
        try
        {
            await using var connection = await source.OpenConnectionAsync(cancel);
            await using var transaction = await connection.BeginTransactionAsync(cancel);
            var unit = new DbWork(connection, transaction);
            await unit.ScalarAsync("SELECT pg_advisory_xact_lock(@key)", cancel, ("@key", LockKey(lockName)));
            var result = await work(unit);
            await transaction.CommitAsync(cancel);
            return result;
        }
        finally
        {
            queue.Release();
        }
    }

    protected override T Write<T>(Func<DbWork, T> work)
    {
        using var connection = source.OpenConnection();
        return work(new DbWork(connection, null));
    }

    protected override async Task<T> WriteAsync<T>(Func<DbWork, Task<T>> work, CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel);
        return await work(new DbWork(connection, null));
    }

    public override void ReleaseConnections() => source.Clear();

    public void Dispose() => source.Dispose();

    /// <summary>A stable 64-bit advisory-lock key for a name (the same in every instance and every run).</summary>
    public static long LockKey(string name) => BitConverter.ToInt64(SHA256.HashData(Encoding.UTF8.GetBytes("brightward:" + name)), 0);
}
