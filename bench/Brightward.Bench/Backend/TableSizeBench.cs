/*
 * Measures the services over an event table filled beforehand with generated rows. SqliteRowAsync
 * and PostgresRowAsync take the same path: create the schema, bulk-insert what Row generates, time
 * start-ups with TimeStartAsync, start the services on the filled store, and let
 * MeasureServicesAsync time intake and three exports through ExportAsync. Each then times the
 * engine's own export as the reference, and Cells formats the figures. Columns, InsertSql and Row
 * must agree on the order of the columns. The fill has to be finished before the first timed
 * start.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Brightward.Bench.Measure;
using Brightward.DevServices;
using Brightward.DevServices.Storage;
using Brightward.DevServices.Study.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Npgsql;

namespace Brightward.Bench.Backend;

/// <summary>
/// How the backend's costs grow with the event table: start-up, intake and the CSV export with 10^5 and 10^6 stored
/// events, on SQLite (beside the sqlite3 command line) and on PostgreSQL (beside COPY … TO STDOUT).
/// </summary>
public sealed class TableSizeBench : Benchmark
{
    const int Participants = 200, Posts = 2000;
    static readonly int[] Sizes = [100_000, 1_000_000];

    public override string Name => "table-size";
    public override string Summary => "start-up, intake and CSV export with 10^5 and 10^6 stored events, SQLite and PostgreSQL";

    public override async Task<bool> RunAsync()
    {
        Heading();
        var table = new Table("Engine", "Events stored", "Fill (bulk, not timed as intake)", "Start (clean stop)", "Start (after a crash: page check)",
            "Intake, 8 at a time", "Export all (HTTP)", "Export MB", "Reference export", "Export one day", "Export one participant");
        foreach (var size in Sizes) table.Row(await SqliteRowAsync(size));
        // Started after the SQLite rows, so the cluster is not running beside them. Without
        // PostgreSQL the table is still printed with its SQLite rows and the result stays true.
        using var cluster = PostgresCluster.Start();
        if (cluster is not null)
            foreach (var size in Sizes) table.Row(await PostgresRowAsync(cluster, size));
        table.Print();
        Console.WriteLine("Reference export: the sqlite3 command line (-csv, same columns, same order) or COPY (same query) TO STDOUT CSV.");
        Console.WriteLine("Start: from StartAsync to the first accepted request; the crash column removes the clean-stop mark first.\n");
        if (cluster is null) NotAvailable("PostgreSQL is not installed, so its rows are missing");
        return true;
    }

    /// <summary>
    /// The filled folder is the whole state of this row: the timed starts and the measured service
    /// all open the database in it. The service is disposed on leaving the try block, before the
    /// folder is deleted.
    /// </summary>
    async Task<string[]> SqliteRowAsync(int size)
    {
        var folder = Directory.CreateTempSubdirectory("bw-bench-size-").FullName;
        try
        {
            var fill = Stopwatch.StartNew();
            using (var storage = StorageFactory.Sqlite(folder))
            {
                // Running the migrations creates study_events, which the direct inserts below
                // need. The fill time for SQLite therefore includes creating the schema.
                storage.Open(StudySchema.FileName, StudySchema.Migrations, _ => { });
                using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, StudySchema.FileName)};Pooling=False");
                connection.Open();
                // Commits 20,000 rows at a time, so 100,000 rows take 5 commits; a commit per row
                // would make the fill far slower. Math.Min cuts the last batch short when the size
                // is not a multiple of 20,000.
                for (var done = 0; done < size; done += 20_000)
                {
                    using var transaction = connection.BeginTransaction();
                    using var insert = connection.CreateCommand();
                    insert.Transaction = transaction;
                    insert.CommandText = InsertSql;
                    // The parameters are created once per batch and only their values change per
                    // row. They stand in the order of Columns, which lets values[c] from Row be
                    // assigned by position.
                    var ps = Columns.Select(c => insert.Parameters.Add("@" + c, SqliteType.Text)).ToArray();
                    for (var i = done; i < Math.Min(size, done + 20_000); i++)
                    {
                        var values = Row(i);
                        for (var c = 0; c < ps.Length; c++) ps[c].Value = values[c];
                        insert.ExecuteNonQuery();
                    }
                    transaction.Commit();
                }
            }
            // Lets go of pooled connections to the file, so the starts timed next do not share it
            // with leftovers of the fill.
            SqliteConnection.ClearAllPools();
            var filled = fill.Elapsed;
            var settings = BackendInstances.Settings(null);
            var clean = await TimeStartAsync(folder, settings);
            var crashed = await TimeStartAsync(folder, settings, afterCrash: true);

            await using var services = await BackendInstances.StartAsync(1, null, folder);
            var (intake, export, bytes, day, one) = await MeasureServicesAsync(services);
            // Runs after the intake, so it covers the posted events as well, like the HTTP export
            // it is compared with. The time includes starting the sqlite3 process.
            var reference = Stopwatch.StartNew();
            RunToNull("sqlite3", "-csv", "-header", Path.Combine(folder, StudySchema.FileName),
                "SELECT " + string.Join(", ", EventColumns.Names) + " FROM study_events ORDER BY id");
            return Cells("SQLite", size, filled, clean, crashed, intake, export, bytes, reference.Elapsed, day, one);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The events live in a new schema of the shared cluster, so sizes do not mix. The temporary
    /// folder serves only the timed single-instance starts; the three measured instances are
    /// started without it.
    /// </summary>
    async Task<string[]> PostgresRowAsync(PostgresCluster cluster, int size)
    {
        var connectionString = cluster.NewSchema();
        using (var storage = StorageFactory.Postgres(connectionString))
            storage.Open(StudySchema.FileName, StudySchema.Migrations, _ => { });
        var fill = Stopwatch.StartNew();
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            // Binary COPY loads the rows as one stream. It must be completed and disposed before
            // the connection can run another command, which is why it has a block of its own.
            await using (var copy = await connection.BeginBinaryImportAsync($"COPY study_events ({string.Join(", ", Columns)}) FROM STDIN (FORMAT BINARY)"))
            {
                for (var i = 0; i < size; i++)
                {
                    await copy.StartRowAsync();
                    foreach (var value in Row(i)) await copy.WriteAsync(value, NpgsqlTypes.NpgsqlDbType.Text);
                }
                // Without this call Npgsql cancels the import on dispose and the table stays
                // empty.
                await copy.CompleteAsync();
            }
            // Gathers planner statistics straight after the load, so the measured queries do not
            // depend on when autovacuum gets to the table. Its time counts towards the fill.
            await using var analyse = new NpgsqlCommand("ANALYZE study_events", connection);
            await analyse.ExecuteNonQueryAsync();
        }
        var filled = fill.Elapsed;
        var settings = BackendInstances.Settings(connectionString);
        var folder = Directory.CreateTempSubdirectory("bw-bench-size-").FullName;
        try
        {
            var clean = await TimeStartAsync(folder, settings);
            await using var services = await BackendInstances.StartAsync(3, connectionString);
            var (intake, export, bytes, day, one) = await MeasureServicesAsync(services);
            // Reads the COPY output to its end and throws it away, so the time covers producing
            // and transferring the rows but not writing them anywhere. The reader must be closed
            // before its connection, which the block ensures.
            var reference = Stopwatch.StartNew();
            await using (var connection = new NpgsqlConnection(connectionString))
            {
                await connection.OpenAsync();
                using var reader = await connection.BeginTextExportAsync(
                    "COPY (SELECT " + string.Join(", ", EventColumns.Names) + " FROM study_events ORDER BY id) TO STDOUT (FORMAT CSV, HEADER)");
                var buffer = new char[64 * 1024];
                while (await reader.ReadAsync(buffer) > 0) { }
            }
            return Cells("PostgreSQL (3 instances)", size, filled, clean, null, intake, export, bytes, reference.Elapsed, day, one);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The intake comes before the exports, so they also read the newly posted events. The posts
    /// are made as User(0), while the single-participant export asks for User(7), whose share stays
    /// at size / 200: 500 rows of 100,000 and 5,000 of a million.
    /// </summary>
    static async Task<(PostLoad.Result, TimeSpan, long, TimeSpan, TimeSpan)> MeasureServicesAsync(BackendInstances services)
    {
        var sub = User(0);
        var token = services.IdToken(sub);
        var addresses = services.Hosts.Select(h => h.BaseAddress).ToList();
        // A warm-up of 200 posts whose result is dropped, so that first-request costs stay out of
        // the 2000 that are measured.
        await PostLoad.RunAsync(services.Http, addresses, token, sub, 200, 8);
        var intake = await PostLoad.RunAsync(services.Http, addresses, token, sub, Posts, 8);
        var (export, bytes) = await ExportAsync(services, "");
        var (day, _) = await ExportAsync(services, "?from=2026-03-10T00:00:00Z&to=2026-03-11T00:00:00Z");
        var (one, _) = await ExportAsync(services, "?user=" + User(7));
        return (intake, export, bytes, day, one);
    }

    static async Task<(TimeSpan, long)> ExportAsync(BackendInstances services, string query)
    {
        var clock = Stopwatch.StartNew();
        using var request = new HttpRequestMessage(HttpMethod.Get, services.Hosts[0].BaseAddress + "/admin/events.csv" + query);
        request.Headers.Add("X-Admin-Key", BackendInstances.AdminKey);
        // Returns once the headers are in, so the body is streamed through one 64 KB buffer
        // instead of being held in memory whole. The clock runs on to the last byte, and a failure
        // status throws rather than giving a short time.
        using var response = await services.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        await using var body = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[64 * 1024];
        long total = 0;
        int read;
        while ((read = await body.ReadAsync(buffer)) > 0) total += read;
        return (clock.Elapsed, total);
    }

    /// <summary>Median of three starts of one instance (start to the first answered /ready), each stopped cleanly after.</summary>
    static async Task<TimeSpan> TimeStartAsync(string folder, Dictionary<string, string?> settings, bool afterCrash = false)
    {
        var times = new List<TimeSpan>();
        for (var i = 0; i < 3; i++)
        {
            // A crash leaves no clean-stop mark, so the start reads every page first.
            if (afterCrash) File.Delete(Path.Combine(folder, StudySchema.FileName + ".checked"));
            // The clock covers the start and the first /ready answer but not the stop. Port 0 lets
            // the system choose a free port, so the repeated starts do not compete for a fixed
            // one.
            var clock = Stopwatch.StartNew();
            var host = await DevServicesHost.StartAsync(new DevServicesOptions
            {
                Url = "http://127.0.0.1:0", DataFolder = folder, Log = _ => { },
                Configuration = new ConfigurationBuilder().AddInMemoryCollection(settings).Build(),
            });
            using (var http = new HttpClient()) (await http.GetAsync(host.BaseAddress + "/ready")).EnsureSuccessStatusCode();
            times.Add(clock.Elapsed);
            await host.StopAsync();
        }
        // Three sorted values have their median at index 1: 0.9, 1.4 and 1.1 s give 1.1 s. One
        // unusually slow start, such as the first after the fill, does not decide the figure.
        return times.Order().ElementAt(1);
    }

    /// <summary>
    /// The cells must stay in the order of the headers in RunAsync. A null crash time, which the
    /// PostgreSQL row passes, is shown as "n/a".
    /// </summary>
    static string[] Cells(string engine, int size, TimeSpan fill, TimeSpan clean, TimeSpan? crashed, PostLoad.Result intake,
        TimeSpan export, long bytes, TimeSpan reference, TimeSpan day, TimeSpan one) =>
    [
        engine, size.ToString("N0", CultureInfo.InvariantCulture), Seconds(fill), Seconds(clean), crashed is { } c ? Seconds(c) : "n/a",
        $"{Samples.Number(intake.Rate)} /s, p99 {Samples.Ms(intake.Latency.Percentile(99))}", Seconds(export),
        Samples.Number(bytes / 1e6, "0"), Seconds(reference), Seconds(day), Seconds(one),
    ];

    /// <summary>
    /// Short times keep two decimals and longer ones get one: 3.456 becomes "3.46 s" and 12.34
    /// becomes "12.3 s".
    /// </summary>
    static string Seconds(TimeSpan t) => t.TotalSeconds.ToString(t.TotalSeconds < 10 ? "0.00" : "0.0", CultureInfo.InvariantCulture) + " s";

    /// <summary>
    /// The order shared by both fills and by Row; a column added or moved here needs the same
    /// change there, or values land in the wrong columns. The id is not listed, so the database
    /// assigns it.
    /// </summary>
    static readonly string[] Columns =
    [
        "hash", "received_at", "user_id", "doc_user_id", "event_type", "event_subtype", "event_ts", "event_ts_utc", "local_event_ts",
        "session_id", "turn_id", "phase", "play_mode", "reaction_time_text", "mood", "app_name", "app_version", "os", "os_version", "raw", "filter_ts",
    ];

    /// <summary>
    /// Must stay below Columns: static fields are initialised in textual order, and Columns would
    /// still be null if this came first.
    /// </summary>
    static readonly string InsertSql = "INSERT INTO study_events (" + string.Join(", ", Columns) + ") VALUES (" + string.Join(", ", Columns.Select(c => "@" + c)) + ")";

    /// <summary>
    /// Pads the number to twelve digits, so User(7) ends in 000000000007 and the result has the
    /// shape of a GUID.
    /// </summary>
    static string User(int i) => $"c0c0c0c0-0000-4000-8000-{i:D12}";

    /// <summary>Event i of a four-week study of 200 participants, one event every 2.4 s of study time, in the game's form.</summary>
    static string[] Row(int i)
    {
        // The participants take turns, so rows 0, 200 and 400 belong to the same one.
        var user = User(i % Participants);
        // The number 10,000,000 + i differs from row to row and keeps eight digits up to the
        // largest size; the same number goes into turn_id below.
        var raw = Encoding.UTF8.GetString(PostLoad.TurnEnd(user, 10_000_000 + i));
        // A million rows at 2.4 s cover about 27.8 days, and row 36,000 falls exactly one day
        // after the start. The seven fixed decimals give the stamps equal length, so sorting them
        // as text is sorting them by time.
        var ts = new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(i * 2.4).ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(raw)));
        return [hash, ts, user, user, "INTERACTION", "turnend", ts, ts, ts, "12345678", (10_000_000 + i).ToString(CultureInfo.InvariantCulture),
            "1", "experimental", "0,5", "happy", "ORB01", "1.0.0", "Android", "Linux 6.1", raw, ts];
    }

    /// <summary>
    /// Runs a command and discards its output. The output is read to its end before the wait,
    /// because a process with a full pipe would block and not exit. Passing the arguments as a list
    /// keeps the SQL text, spaces included, one argument.
    /// </summary>
    static void RunToNull(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var buffer = new char[64 * 1024];
        while (process.StandardOutput.Read(buffer, 0, buffer.Length) > 0) { }
        process.WaitForExit();
    }
}
