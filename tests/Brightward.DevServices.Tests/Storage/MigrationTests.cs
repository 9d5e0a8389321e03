/*
 * Drives the schema migration code against real databases: a fresh schema, a repeated run, four
 * concurrent starts, a step that fails halfway, a schema newer than the code, and SQLite files
 * that hold tables but no version record. Opening a database through a storage factory applies its
 * migration set, and the tests then call the runner or query the tables to see what was left. The
 * small two-step sample set serves the tests of the mechanism, while the upgrade test uses the
 * study and user sets. Database files live in a temporary folder that Dispose removes.
 */
using Brightward.DevServices.Storage;
using Brightward.DevServices.Study.Storage;
using Brightward.DevServices.UserPool.Storage;
using Microsoft.Data.Sqlite;

namespace Brightward.DevServices.Tests.Storage;

/// <summary>Numbered schema migrations: applied once, recorded, safe when instances start together, and adopting old files.</summary>
public sealed class MigrationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case starts with an empty folder
    /// although the tests reuse the file name sample.db.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("bw-migrations-").FullName;

    /// <summary>
    /// Both engines get the same scope, version numbers and step names, so one set of assertions
    /// fits either. Step 2 alters the table that step 1 creates, which makes the order matter.
    /// </summary>
    private static readonly MigrationSet Sample = MigrationSet.Of("sample",
        [new Migration(1, "first", ["CREATE TABLE sample_items (id INTEGER PRIMARY KEY, label TEXT NOT NULL)"]),
         new Migration(2, "second", ["ALTER TABLE sample_items ADD COLUMN note TEXT", "CREATE INDEX sample_items_label ON sample_items (label)"])],
        [new Migration(1, "first", ["CREATE TABLE sample_items (id BIGINT PRIMARY KEY, label TEXT NOT NULL)"]),
         new Migration(2, "second", ["ALTER TABLE sample_items ADD COLUMN note TEXT", "CREATE INDEX sample_items_label ON sample_items (label)"])]);

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.Kinds), MemberType = typeof(TestDatabases))]
    public void Each_migration_runs_once_and_is_recorded(string kind)
    {
        TestDatabases.Require(kind);
        using var storage = TestDatabases.Factory(kind, folder);
        var log = new List<string>();

        var db = storage.Open("sample.db", Sample, log.Add);
        // Writing to note succeeds only if Open has already applied step 2; the row also gives the
        // second run something to lose.
        db.Execute("INSERT INTO sample_items (id, label, note) VALUES (@id, @label, @note)", ("@id", 1L), ("@label", "kept"), ("@note", null));
        var again = MigrationRunner.Apply(db, Sample, log.Add);

        // Apply returns the version the schema is at, not the number of steps it ran, so a run
        // with nothing left to do still gives 2.
        Assert.Equal(2, again);
        Assert.Equal(2, log.Count(l => l.Contains("sample schema at version")));
        Assert.Equal(["first", "second"], db.Query("SELECT name FROM schema_migrations WHERE scope = @s ORDER BY version", r => r.GetString(0), ("@s", "sample")));
        Assert.Equal("kept", db.Query("SELECT label FROM sample_items", r => r.GetString(0)).Single());
        Assert.True(MigrationRunner.IsCurrent(db, Sample));
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.Kinds), MemberType = typeof(TestDatabases))]
    public async Task Instances_starting_together_apply_each_step_once(string kind)
    {
        TestDatabases.Require(kind);
        // The four factories must meet in one PostgreSQL schema. Given null, Factory would create
        // a new schema for each and nothing would compete; for SQLite the common folder does the
        // sharing.
        var connection = kind == TestDatabases.Postgres ? TestDatabases.NewPostgresSchema() : null;
        // ToList creates the factories once; a lazy sequence would build new ones on each
        // enumeration, and the finally block would dispose the wrong ones.
        var factories = Enumerable.Range(0, 4).Select(_ => TestDatabases.Factory(kind, folder, connection)).ToList();
        try
        {
            // Open blocks, so each call needs its own Task.Run; without it the Select would open
            // the databases one after another and the starts would not overlap.
            var versions = await Task.WhenAll(factories.Select(f => Task.Run(() =>
                MigrationRunner.CurrentVersion(new DbWork(f.Open("sample.db", Sample, _ => { }).OpenRead(), null), "sample"))));

            Assert.All(versions, v => Assert.Equal(2, v));
            var db = factories[0].Open("sample.db", Sample, _ => { });
            // Two rows, one per step, however many instances raced; four instances each recording
            // both steps would give eight.
            Assert.Equal(2L, db.Query("SELECT COUNT(*) FROM schema_migrations WHERE scope = @s", r => r.GetInt64(0), ("@s", "sample")).Single());
        }
        finally
        {
            foreach (var f in factories) f.Dispose();
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.Kinds), MemberType = typeof(TestDatabases))]
    public void A_failing_step_leaves_the_schema_as_it_was(string kind)
    {
        TestDatabases.Require(kind);
        using var storage = TestDatabases.Factory(kind, folder);
        // Step 2 fails on its second statement, because step 1 already made sample_items. Its
        // first statement has by then added the note column, so there is a real change to undo.
        var broken = MigrationSet.Of("sample",
            [Sample.Sqlite[0], new Migration(2, "broken", ["ALTER TABLE sample_items ADD COLUMN note TEXT", "CREATE TABLE sample_items (x TEXT)"])],
            [Sample.Postgres[0], new Migration(2, "broken", ["ALTER TABLE sample_items ADD COLUMN note TEXT", "CREATE TABLE sample_items (x TEXT)"])]);

        // ThrowsAny also accepts derived exception types, which lets one assertion cover the
        // errors of both engines.
        Assert.ThrowsAny<Exception>(() => storage.Open("sample.db", broken, _ => { }));

        // Nothing of the failed run stayed behind: the sound steps apply afresh on top of it.
        var db = storage.Opened.Single();
        // If the note column had survived the failure, the sound step 2 would fail here by adding
        // it a second time. The database is taken from Opened because the Open that threw returned
        // none.
        Assert.Equal(2, MigrationRunner.Apply(db, Sample, _ => { }));
        db.Execute("INSERT INTO sample_items (id, label, note) VALUES (1, 'a', 'b')");
    }

    [Fact]
    public void A_schema_newer_than_the_build_is_refused()
    {
        // Brings the file to version 2 and disposes the factory before the next one opens the same
        // folder.
        using (var storage = StorageFactory.Sqlite(folder)) storage.Open("sample.db", Sample, _ => { });
        using var older = StorageFactory.Sqlite(folder);
        // This set ends at version 1 while the file records 2. The PostgreSQL list may be empty
        // because only SQLite is used here.
        var error = Assert.Throws<InvalidOperationException>(() => older.Open("sample.db", MigrationSet.Of("sample", [Sample.Sqlite[0]], []), _ => { }));
        Assert.Contains("newer than this build", error.Message);
    }

    /// <summary>A data folder written before versioned migrations: tables made with the first schema, no version table.</summary>
    [Fact]
    public void A_data_folder_from_before_versioned_migrations_is_upgraded_in_place_with_every_row_kept()
    {
        var study = Path.Combine(folder, StudySchema.FileName);
        // Without pooling, disposing the connection really closes the file, so nothing still holds
        // it when the storage factory opens it below.
        using (var old = new SqliteConnection($"Data Source={study};Pooling=False"))
        {
            old.Open();
            // Running the statements of step 1 directly, not through the runner, gives the tables
            // without any schema_migrations record.
            foreach (var statement in StudySchema.Migrations.Sqlite[0].Statements) Run(old, statement);
            Run(old, "INSERT INTO study_events (hash, received_at, user_id, event_subtype, event_ts_utc, raw) VALUES ('h1', '2026-03-01T00:00:00.0000000Z', 'u1', 'turnend', '2026-02-28T23:59:00.0000000Z', '{}')");
            // This row has no event time, so the upgrade has to fill filter_ts from another
            // column.
            Run(old, "INSERT INTO study_events (hash, received_at, user_id, event_subtype, event_ts_utc, raw) VALUES ('h2', '2026-03-02T00:00:00.0000000Z', 'u1', 'appstart', NULL, '{}')");
            Run(old, "INSERT INTO study_arms VALUES ('u1', 'placebo', 'random', '2026-03-01T00:00:00.0000000Z', '2026-03-01T00:00:00.0000000Z')");
        }
        var pool = Path.Combine(folder, UserStore.FileName);
        using (var old = new SqliteConnection($"Data Source={pool};Pooling=False"))
        {
            old.Open();
            foreach (var statement in UserStore.Migrations.Sqlite[0].Statements) Run(old, statement);
            Run(old, "INSERT INTO users (user_id, email_key, username, salt, verifier, confirmed, attributes, created_at) VALUES ('u1', 'a@b.org', 'a@b.org', '00', '01', 1, '[]', 0)");
        }

        using var storage = StorageFactory.Sqlite(folder);
        var db = storage.Open(StudySchema.FileName, StudySchema.Migrations, _ => { });
        var users = new UserStore(storage, _ => { });

        // The first row takes its event time, 28 February 23:59, although it was received on 1
        // March; the second has none and falls back to its receipt time, 2 March.
        Assert.Equal(["2026-02-28T23:59:00.0000000Z", "2026-03-02T00:00:00.0000000Z"],
            db.Query("SELECT filter_ts FROM study_events ORDER BY id", r => r.GetString(0)));
        Assert.Equal("placebo", new ArmStore(db, TimeProvider.System).Find("u1")!.Arm);
        Assert.NotNull(users.FindUserById("u1"));
        // The version is read from the file itself, which proves that the upgrade was recorded as
        // well as carried out.
        Assert.Equal(StudySchema.Migrations.LatestVersion(DatabaseKind.Sqlite),
            db.Query("SELECT MAX(version) FROM schema_migrations WHERE scope = 'study'", r => (int)r.GetInt64(0)).Single());
    }

    /// <summary>
    /// Executes one statement on a plain connection, bypassing the storage classes so that they
    /// leave no trace in the prepared files.
    /// </summary>
    private static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // Pooled connections keep their files open after being disposed, and Windows refuses to
        // delete an open file, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
