using Brightward.DevServices.Storage;
using Npgsql;

namespace Brightward.DevServices.Tests.Storage;

/// <summary>
/// The two engines the storage and API tests run against. SQLite needs nothing; PostgreSQL is the real server that
/// test.sh starts on loopback and names in BRIGHTWARD_TEST_POSTGRES (a connection string to a database the tests
/// may create schemas in). Each test gets a schema of its own, so tests run side by side on one server.
/// </summary>
public static class TestDatabases
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";
    public const string ServerVariable = "BRIGHTWARD_TEST_POSTGRES";

    public static TheoryData<string> Kinds => new() { Sqlite, Postgres };

    public static string? Server => Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 } s ? s : null;

    public const string StorageVariable = "BRIGHTWARD_TEST_STORAGE";

    /// <summary>
    /// The engine the API suites run on in this test run: SQLite unless BRIGHTWARD_TEST_STORAGE is "postgres" (test.sh
    /// runs the storage and API suites once more that way, each host on a schema of its own).
    /// </summary>
    public static string Ambient => Environment.GetEnvironmentVariable(StorageVariable) == Postgres ? Postgres : Sqlite;

    /// <summary>Skips the test for PostgreSQL when no server was started for this run.</summary>
    public static void Require(string kind) =>
        Skip.If(kind == Postgres && Server is null, $"no PostgreSQL server for this run ({ServerVariable} is not set; test.sh starts one)");

    /// <summary>A connection string to a fresh, empty schema on the test server.</summary>
    public static string NewPostgresSchema()
    {
        var server = Server ?? throw new InvalidOperationException($"{ServerVariable} is not set.");
        var schema = "t_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(server))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = $"CREATE SCHEMA {schema}";
            command.ExecuteNonQuery();
        }
        // A small pool per host, as a deployment sizes it (instances × pool within the server's max_connections):
        // a burst then waits for a connection instead of being refused by the server.
        return new NpgsqlConnectionStringBuilder(server) { SearchPath = schema, Pooling = true, MaxPoolSize = 20 }.ConnectionString;
    }

    /// <summary>Settings that put the services on <paramref name="kind"/>; for PostgreSQL a fresh schema and the shared secrets.</summary>
    public static Dictionary<string, string?> Settings(string kind, string? connectionString = null)
    {
        if (kind == Sqlite) return [];
        return new()
        {
            [StorageFactory.PostgresSetting] = connectionString ?? NewPostgresSchema(),
            ["DevServices:AdminKey"] = "admin-key-for-tests",
            ["UserPool:SigningKeyPassphrase"] = "signing-key-passphrase-for-tests",
        };
    }

    /// <summary>A storage factory of the given kind: SQLite files in <paramref name="dataFolder"/>, or a fresh schema.</summary>
    public static StorageFactory Factory(string kind, string dataFolder, string? connectionString = null) =>
        kind == Sqlite ? StorageFactory.Sqlite(dataFolder) : StorageFactory.Postgres(connectionString ?? NewPostgresSchema());
}
