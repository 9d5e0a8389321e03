/*
 * Hosts one POST /event route on a loopback port and writes each event to a SQLite file in a
 * temporary folder. StartAsync makes the schema, opens the connection and only then starts the
 * server. Requests are read, hashed and parsed side by side, but share the one connection, so a
 * semaphore lets their inserts through one at a time. DisposeAsync goes the other way: server,
 * connection, folder.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Brightward.DevServices.Storage;
using Brightward.DevServices.Study.Events;
using Brightward.DevServices.Study.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Brightward.Bench.Backend;

/// <summary>
/// The reference: the least an ASP.NET Core endpoint can do to take the same events into the same SQLite schema —
/// read the body, hash it, read the same fields, one INSERT … ON CONFLICT DO NOTHING on one open connection — with no
/// token check, no size limits and no logging.
/// </summary>
public sealed class BareEndpoint : IAsyncDisposable
{
    readonly WebApplication app;
    readonly SqliteConnection connection;
    readonly string folder;

    BareEndpoint(WebApplication app, SqliteConnection connection, string folder, string address)
    {
        this.app = app;
        this.connection = connection;
        this.folder = folder;
        BaseAddress = address;
    }

    public string BaseAddress { get; }

    public static async Task<BareEndpoint> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("bw-bench-bare-").FullName;
        var path = Path.Combine(folder, StudySchema.FileName);
        // The schema exactly as the service makes it.
        using (var storage = StorageFactory.Sqlite(folder)) storage.Open(StudySchema.FileName, StudySchema.Migrations, _ => { });
        var connection = new SqliteConnection($"Data Source={path}");
        connection.Open();
        using (var pragma = connection.CreateCommand())
        {
            pragma.CommandText = "PRAGMA synchronous=NORMAL";
            pragma.ExecuteNonQuery();
        }
        // A SqliteConnection is not made for use by several threads at once, hence a single
        // permit. Waiting for it is asynchronous, so queued requests do not hold threads.
        var gate = new SemaphoreSlim(1, 1);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapPost("/event", async (HttpContext http) =>
        {
            using var body = new MemoryStream();
            await http.Request.Body.CopyToAsync(body);
            // The same bytes are hashed, parsed and stored as the raw text, so the body is
            // buffered whole first.
            var bytes = body.ToArray();
            // The hash covers the exact bytes: two documents that differ only in white space count
            // as two events.
            var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
            using var doc = JsonDocument.Parse(bytes);
            var f = StudyEventFields.Read(doc.RootElement);
            // UTC with a fixed seven digits of fraction, so sorting these texts also sorts them by
            // time.
            var received = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);
            // The wait stands before the try: if it failed inside, the finally would release a
            // permit that was not taken.
            await gate.WaitAsync();
            try
            {
                // The document's own user id fills both user columns, as there is no token to take
                // one from. The filter time falls back to the time of receipt when the event has
                // no UTC time.
                using var insert = DbWork.Prepare(connection, null, """
                    INSERT INTO study_events (hash, received_at, user_id, doc_user_id, event_type, event_subtype, event_ts,
                        event_ts_utc, local_event_ts, session_id, turn_id, phase, play_mode, reaction_time, reaction_time_text,
                        turn_num, turn_points, mood, pause_id, app_name, app_version, os, os_version, raw, filter_ts)
                    VALUES (@hash, @received, @user, @user, @type, @subtype, @ts, @tsUtc, @localTs, @session, @turn, @phase,
                        @mode, @rt, @rtText, @turnNum, @turnPoints, @mood, @pause, @appName, @appVersion, @os, @osVersion, @raw, @filterTs)
                    ON CONFLICT (hash) DO NOTHING
                    """,
                    [("@hash", hash), ("@received", received), ("@user", f.DocumentUserId), ("@type", f.EventType), ("@subtype", f.EventSubtype),
                     ("@ts", f.EventTs), ("@tsUtc", f.EventTsUtc), ("@localTs", f.LocalEventTs), ("@session", f.SessionId), ("@turn", f.TurnId),
                     ("@phase", f.Phase), ("@mode", f.PlayMode), ("@rt", f.ReactionTime), ("@rtText", f.ReactionTimeText), ("@turnNum", f.TurnNum),
                     ("@turnPoints", f.TurnPoints), ("@mood", f.Mood), ("@pause", f.PauseId), ("@appName", f.AppName), ("@appVersion", f.AppVersion),
                     ("@os", f.Os), ("@osVersion", f.OsVersion), ("@raw", System.Text.Encoding.UTF8.GetString(bytes)), ("@filterTs", f.EventTsUtc ?? received)]);
                // The count of changed rows tells the cases apart: 1 for a new event, answered
                // with 201, and 0 when the hash was already stored, answered with 200.
                var stored = insert.ExecuteNonQuery() == 1;
                http.Response.StatusCode = stored ? 201 : 200;
            }
            finally
            {
                gate.Release();
            }
        });
        await app.StartAsync();
        // Port 0 lets the system choose a port, and Urls shows the chosen one only once the app
        // has started.
        return new BareEndpoint(app, connection, folder, app.Urls.First().TrimEnd('/'));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        connection.Dispose();
        // Disposing a pooled connection can leave its file handle open in the pool; clearing the
        // pools closes it, so that the folder can be deleted on systems that lock open files.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
