using System.Data.Common;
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
        Name = $"PostgreSQL database {builder.Database ?? builder.Username} on {builder.Host}:{builder.Port}";
        source = NpgsqlDataSource.Create(builder);
    }

    public override DatabaseKind Kind => DatabaseKind.Postgres;

    public override string Name { get; }

    public override DbConnection OpenRead() => source.OpenConnection();

    public override async ValueTask<DbConnection> OpenReadAsync(CancellationToken cancel) => await source.OpenConnectionAsync(cancel);

    public override T Serialised<T>(string lockName, Func<DbWork, T> work)
    {
        using var connection = source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        var unit = new DbWork(connection, transaction);
        unit.Scalar("SELECT pg_advisory_xact_lock(@key)", ("@key", LockKey(lockName)));
        var result = work(unit);
        transaction.Commit();
        return result;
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
