using Brightward.DevServices.Storage;
using Brightward.DevServices.Study.Storage;

namespace Brightward.DevServices.Tests.Storage;

/// <summary>Every export filter is answered through an index: none of them reads the whole event table.</summary>
public sealed class ExportIndexTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("bw-plans-").FullName;

    public static TheoryData<string, string> Filters()
    {
        var rows = new TheoryData<string, string>();
        foreach (var kind in new[] { TestDatabases.Sqlite, TestDatabases.Postgres })
            foreach (var filter in new[] { "user", "type", "from", "to", "from+to", "user+from+to", "type+from", "user+type" })
                rows.Add(kind, filter);
        return rows;
    }

    [SkippableTheory]
    [MemberData(nameof(Filters))]
    public void The_filter_uses_an_index(string kind, string filter)
    {
        TestDatabases.Require(kind);
        using var storage = TestDatabases.Factory(kind, folder);
        var db = storage.Open(StudySchema.FileName, StudySchema.Migrations, _ => { });
        var parts = filter.Split('+');
        var (sql, parameters) = EventStore.ExportQuery(new EventFilter(
            parts.Contains("user") ? "u1" : null, parts.Contains("type") ? "turnend" : null,
            parts.Contains("from") ? "2026-03-01T00:00:00.0000000Z" : null, parts.Contains("to") ? "2026-04-01T00:00:00.0000000Z" : null), db.Kind);

        var plan = Plan(db, sql, parameters);

        if (kind == TestDatabases.Sqlite)
        {
            Assert.Contains("USING", plan);
            Assert.DoesNotContain("SCAN study_events", plan);
        }
        else
        {
            Assert.Contains("Index", plan);
            Assert.DoesNotContain("Seq Scan", plan);
        }
    }

    /// <summary>
    /// The query plan as text. PostgreSQL is told to avoid a sequential scan wherever it can, so on an empty table it
    /// still shows whether an index could serve (it scans the table only when none can).
    /// </summary>
    private static string Plan(Database db, string sql, (string, object?)[] parameters)
    {
        using var connection = db.OpenRead();
        var work = new DbWork(connection, null);
        if (db.Kind == DatabaseKind.Sqlite)
            return string.Join("\n", work.Query("EXPLAIN QUERY PLAN " + sql, r => r.GetString(3), parameters));
        work.Execute("SET enable_seqscan = off");
        return string.Join("\n", work.Query("EXPLAIN " + sql, r => r.GetString(0), parameters));
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
