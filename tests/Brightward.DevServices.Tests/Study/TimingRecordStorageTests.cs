using System.Net;
using System.Text.Json;
using Brightward.DevServices.Dashboard.Participants;
using Brightward.DevServices.Dashboard.Data;
using Brightward.DevServices.Study.Storage;
using Brightward.DevServices.Tests.Storage;

namespace Brightward.DevServices.Tests.Study;

/// <summary>
/// Timing records live in the study database: an older instance's file is taken in once at start and renamed aside,
/// and a withdrawal with the data deleted takes the participant's records with their events.
/// </summary>
public sealed class TimingRecordStorageTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("study-timing-").FullName;

    private static readonly Dictionary<string, string?> TakesTiming = new() { ["Study:TimingRecords"] = "true" };

    /// <summary>A line as older instances appended it to their file.</summary>
    private static string OldLine(string userId, string receivedAt, string record)
    {
        using var doc = JsonDocument.Parse(record);
        return JsonSerializer.Serialize(new { userId, receivedAt, record = doc.RootElement });
    }

    private static readonly string[] Readable =
    [
        OldLine("u-ann", "2026-03-01T10:00:00.0000000Z", """{"version":1,"mode":"Phase1","turn":1,"valid":true}"""),
        OldLine("u-ben", "2026-03-01T10:00:01.0000000Z", """{"version":1,"mode":"Phase2","turn":2,"invalidBecause":["caf\u00e9"]}"""),
        OldLine("u-ann", "2026-03-01T10:00:02.0000000Z", """{"version":1,"mode":"Phase1","turn":2,"valid":false}"""),
    ];

    /// <summary>The old file: three records and the torn line a crash in the middle of an append leaves.</summary>
    private static string OldFile => string.Join("\n", Readable) + "\n" + """{"userId":"u-ann","receivedAt":"2026-03-0""";

    private string OldPath => Path.Combine(folder, "timing-records.jsonl");

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.Kinds), MemberType = typeof(TestDatabases))]
    public async Task An_old_instances_file_is_taken_in_once_and_renamed_aside(string kind)
    {
        TestDatabases.Require(kind);
        var postgres = kind == TestDatabases.Postgres ? TestDatabases.NewPostgresSchema() : null;
        await File.WriteAllTextAsync(OldPath, OldFile);

        // First start: the records are in the table, the file is kept under another name, and the log says so.
        await using (var host = await Start(kind, postgres))
        {
            Assert.Equal(Readable, await Listing(host));
            Assert.Contains(host.Log, l => l.Contains("took 3 timing records from timing-records.jsonl", StringComparison.Ordinal)
                                          && l.Contains("1 unreadable lines stay in the file only", StringComparison.Ordinal)
                                          && l.Contains("renamed to timing-records.jsonl.imported", StringComparison.Ordinal));
        }
        Assert.False(File.Exists(OldPath));
        Assert.Equal(OldFile, await File.ReadAllTextAsync(OldPath + ".imported"));

        // A crash after the commit and before the rename leaves the file in place: reading it again adds nothing.
        File.Copy(OldPath + ".imported", OldPath);
        await using (var host = await Start(kind, postgres))
        {
            Assert.Equal(Readable, await Listing(host));
            Assert.Contains(host.Log, l => l.Contains("took 0 timing records", StringComparison.Ordinal) && l.Contains("(3 were there already)", StringComparison.Ordinal));
        }
        Assert.True(File.Exists(OldPath + ".imported-2"));

        // Without a file, a start takes nothing and says nothing about it.
        await using (var host = await Start(kind, postgres))
        {
            Assert.Equal(Readable, await Listing(host));
            Assert.DoesNotContain(host.Log, l => l.Contains("timing records", StringComparison.Ordinal));
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.Kinds), MemberType = typeof(TestDatabases))]
    public void A_withdrawal_with_the_data_deleted_removes_the_participants_records_and_only_theirs(string kind)
    {
        TestDatabases.Require(kind);
        using var storage = TestDatabases.Factory(kind, folder);
        var db = storage.Open(StudySchema.FileName, StudySchema.Migrations, _ => { });
        storage.Open(StudySchema.FileName, DashboardSchema.Migrations, _ => { });
        var timing = new TimingStore(db);
        foreach (var user in new[] { "u-ann", "u-ben", "u-ann", "u-cat" })
            timing.AddAsync(user, "2026-03-01T10:00:00.0000000Z", """{"turn":1}""", CancellationToken.None).GetAwaiter().GetResult();
        var participants = new ParticipantStore(db, TimeProvider.System);

        participants.Withdraw("u-cat", "boss", deleteData: false);
        participants.Withdraw("u-ann", "boss", deleteData: true);

        Assert.Equal(["u-ben", "u-cat"], timing.Read().Select(r => r.UserId));
        Assert.Empty(timing.Read("u-ann"));
    }

    private async Task<StudyHost> Start(string kind, string? postgres) =>
        await StudyHost.StartAsync(TakesTiming, dataFolder: folder, storageKind: kind, connectionString: postgres);

    private static async Task<string[]> Listing(StudyHost host)
    {
        using var listed = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Get, "/admin/timing.jsonl"));
        Assert.Equal(HttpStatusCode.OK, listed.StatusCode);
        return (await listed.Content.ReadAsStringAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
