using System.Collections.Concurrent;

namespace Brightward.DevServices.Storage;

/// <summary>
/// Chooses where every feature keeps its tables. Without the "ConnectionStrings:Postgres" setting each feature has
/// its own SQLite file in the data folder (as the services always had); with it, all features share that one
/// PostgreSQL database. Owned by the host, which releases it at stop; the databases it hands out are not disposed
/// by their users.
/// </summary>
public sealed class StorageFactory : IDisposable
{
    public const string PostgresSetting = "ConnectionStrings:Postgres";

    private readonly string? dataFolder;
    private readonly PostgresDatabase? postgres;
    private readonly ConcurrentDictionary<string, SqliteDatabase> sqliteFiles = new(StringComparer.Ordinal);

    private StorageFactory(string? dataFolder, PostgresDatabase? postgres)
    {
        this.dataFolder = dataFolder;
        this.postgres = postgres;
    }

    public DatabaseKind Kind => postgres is null ? DatabaseKind.Sqlite : DatabaseKind.Postgres;

    public static StorageFactory Sqlite(string dataFolder) => new(dataFolder, null);

    /// <summary>An Npgsql connection string, e.g. "Host=127.0.0.1;Port=5432;Username=brightward;Database=study".</summary>
    public static StorageFactory Postgres(string connectionString) => new(null, new PostgresDatabase(connectionString));

    public static StorageFactory FromConfiguration(IConfiguration configuration, string dataFolder) =>
        string.IsNullOrWhiteSpace(configuration[PostgresSetting]) ? Sqlite(dataFolder) : Postgres(configuration[PostgresSetting]!);

    /// <summary>
    /// The database for one feature, its migrations applied: on SQLite the file <paramref name="sqliteFileName"/> in
    /// the data folder, on PostgreSQL the shared database.
    /// </summary>
    public Database Open(string sqliteFileName, MigrationSet migrations, Action<string> log)
    {
        Database db = postgres ?? (Database)sqliteFiles.GetOrAdd(sqliteFileName, name =>
        {
            var file = new SqliteDatabase(Path.Combine(dataFolder!, name));
            file.Initialise();
            return file;
        });
        MigrationRunner.Apply(db, migrations, log);
        return db;
    }

    /// <summary>Every database handed out so far (for the readiness check).</summary>
    public IEnumerable<Database> Opened => postgres is not null ? [postgres] : sqliteFiles.Values;

    public void Dispose()
    {
        foreach (var file in sqliteFiles.Values) file.ReleaseConnections();
        postgres?.Dispose();
    }
}
