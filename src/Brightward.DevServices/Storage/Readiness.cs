using System.Globalization;

namespace Brightward.DevServices.Storage;

/// <summary>
/// What "/ready" checks: every database a feature uses answers and holds all of that feature's migrations. Features
/// register their database here when they open it.
/// </summary>
public sealed class Readiness
{
    private readonly List<(Database Db, MigrationSet Migrations)> checks = [];
    private readonly Lock gate = new();

    public void Add(Database db, MigrationSet migrations)
    {
        lock (gate) checks.Add((db, migrations));
    }

    /// <summary>Null when ready, else what is not (without any connection detail beyond the database's name).</summary>
    public async Task<string?> ProblemAsync(CancellationToken cancel)
    {
        (Database Db, MigrationSet Migrations)[] all;
        lock (gate) all = [.. checks];
        foreach (var (db, migrations) in all)
        {
            if (!await db.IsReachableAsync(cancel)) return $"database {db.Kind} not reachable";
            if (!MigrationRunner.IsCurrent(db, migrations)) return string.Create(CultureInfo.InvariantCulture, $"{migrations.Scope} schema not at version {migrations.LatestVersion(db.Kind)}");
        }
        return null;
    }
}
