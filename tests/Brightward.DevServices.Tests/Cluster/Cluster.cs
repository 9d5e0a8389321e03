/*
 * Starts several service hosts against one fresh PostgreSQL schema and gives tests a direct way
 * into that database. StartAsync makes the schema, starts the hosts in turn and hands them over as
 * a Cluster, whose indexer picks the instance to call. Scalar and Rows open their own connections,
 * so a test can compare what the services answered with what is stored.
 */
using System.Globalization;
using Brightward.DevServices.Tests.Storage;
using Brightward.DevServices.Tests.UserPool;
using Npgsql;

namespace Brightward.DevServices.Tests.Cluster;

/// <summary>
/// Several complete service instances on one PostgreSQL schema, each on its own loopback port and data folder,
/// configured as a deployment configures them: the same admin key, signing-key passphrase and public address.
/// </summary>
public sealed class Cluster : IAsyncDisposable
{
    public const string PublicBaseAddress = "https://study.example.org";

    private Cluster(string connectionString, List<PoolHost> instances)
    {
        ConnectionString = connectionString;
        Instances = instances;
    }

    public string ConnectionString { get; }

    public List<PoolHost> Instances { get; }

    public PoolHost this[int i] => Instances[i];

    /// <summary>
    /// Builds a new dictionary per call, so a caller can change one host's settings without
    /// touching another's.
    /// </summary>
    public static Dictionary<string, string?> Settings(string connectionString)
    {
        var settings = TestDatabases.Settings(TestDatabases.Postgres, connectionString);
        settings["DevServices:PublicBaseAddress"] = PublicBaseAddress;
        return settings;
    }

    public static async Task<Cluster> StartAsync(int count, Dictionary<string, string?>? extra = null)
    {
        var connection = TestDatabases.NewPostgresSchema();
        var instances = new List<PoolHost>();
        try
        {
            // One after the other at first, so the test is about requests racing, not starts (StartTogether covers those).
            for (var i = 0; i < count; i++)
            {
                var settings = Settings(connection);
                // Applied last, so an extra setting overrides a shared one with the same key.
                foreach (var (key, value) in extra ?? []) settings[key] = value;
                var host = new PoolHost(settings);
                // Added before it starts, so that a host whose start fails is disposed by the
                // catch as well.
                instances.Add(host);
                await host.InitializeAsync();
            }
            return new Cluster(connection, instances);
        }
        catch
        {
            foreach (var host in instances) await host.DisposeAsync();
            throw;
        }
    }

    public long Scalar(string sql)
    {
        using var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        // COUNT arrives as a long; a query without rows gives null, which converts to 0.
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Runs map while the reader stands on a row; it must copy values out, because the reader is
    /// closed on return.
    /// </summary>
    public List<T> Rows<T>(string sql, Func<NpgsqlDataReader, T> map)
    {
        using var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(map(reader));
        return rows;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var host in Instances) await host.DisposeAsync();
    }
}
