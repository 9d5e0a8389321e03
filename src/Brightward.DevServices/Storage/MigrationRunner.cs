using System.Globalization;

namespace Brightward.DevServices.Storage;

/// <summary>
/// Applies a feature's pending migrations at start and records each in the table schema_migrations (scope, version).
/// All of it runs in one transaction under the migration lock, so two instances starting together apply each step
/// once, and a step that fails leaves the schema as it was.
/// </summary>
public static class MigrationRunner
{
    public const string VersionTable = "schema_migrations";

    public static int Apply(Database db, MigrationSet set, Action<string> log)
    {
        var migrations = set.For(db.Kind);
        return db.Serialised("migrations", work =>
        {
            work.Execute($"""
                CREATE TABLE IF NOT EXISTS {VersionTable} (
                    scope TEXT NOT NULL,
                    version INTEGER NOT NULL,
                    name TEXT NOT NULL,
                    applied_at TEXT NOT NULL,
                    PRIMARY KEY (scope, version))
                """);
            var current = CurrentVersion(work, set.Scope);
            if (current > set.LatestVersion(db.Kind))
                throw new InvalidOperationException(
                    string.Create(CultureInfo.InvariantCulture, $"{db.Name} holds {set.Scope} schema version {current}, newer than this build knows ({set.LatestVersion(db.Kind)}). ") +
                    "Run the newer build, or restore a copy made for this one.");
            foreach (var migration in migrations.Where(m => m.Version > current))
            {
                foreach (var statement in migration.Statements) work.Execute(statement);
                work.Execute($"INSERT INTO {VersionTable} (scope, version, name, applied_at) VALUES (@scope, @version, @name, @at)",
                    ("@scope", set.Scope), ("@version", migration.Version), ("@name", migration.Name),
                    ("@at", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture)));
                log(string.Create(CultureInfo.InvariantCulture, $"Storage: {set.Scope} schema at version {migration.Version} ({migration.Name}) in {db.Name}"));
            }
            return CurrentVersion(work, set.Scope);
        });
    }

    /// <summary>The highest applied version of a scope, 0 when none.</summary>
    public static int CurrentVersion(DbWork work, string scope) =>
        Convert.ToInt32(work.Scalar($"SELECT COALESCE(MAX(version), 0) FROM {VersionTable} WHERE scope = @scope", ("@scope", scope)), CultureInfo.InvariantCulture);

    /// <summary>Whether every known migration of the scope is applied (false also when the table is missing).</summary>
    public static bool IsCurrent(Database db, MigrationSet set)
    {
        try
        {
            using var connection = db.OpenRead();
            return CurrentVersion(new DbWork(connection, null), set.Scope) >= set.LatestVersion(db.Kind);
        }
        catch (System.Data.Common.DbException)
        {
            return false;
        }
    }
}
