using System.Globalization;
using Brightward.DevServices;

namespace Brightward.Dashboard.Tests;

/// <summary>
/// A small week played through one instance on PostgreSQL, and a second instance started on the same database
/// with a data folder of its own, as a deployment runs them behind its proxy.
/// </summary>
public sealed class TwoInstanceStudyFixture() : StudyFixture([
    new ParticipantPlan("hal", [new SessionPlan(0), new SessionPlan(1)]),
    new ParticipantPlan("ivy", [new SessionPlan(0), new SessionPlan(2)]),
], PostgresStudyFixture.NewSchema())
{
    public string SecondFolder { get; } = Directory.CreateTempSubdirectory("dashboard-second-").FullName;

    public DevServicesHost Second { get; private set; } = null!;

    public override async Task InitializeAsync()
    {
        if (PostgresStudyFixture.Server is null) return;
        await base.InitializeAsync();
        Second = await DevServicesHost.StartAsync(new DevServicesOptions
        {
            DataFolder = SecondFolder, Args = Settings, Clock = Clock, Log = line => { lock (Log) Log.Add(line); },
        });
    }

    public override async Task DisposeAsync()
    {
        try
        {
            if (Second is not null) await Second.StopAsync();
            Directory.Delete(SecondFolder, recursive: true);
        }
        finally
        {
            await base.DisposeAsync();
        }
    }
}

/// <summary>The timing records one instance received are the dashboard's on every instance: shown, exported and deleted.</summary>
public sealed class SharedDatabaseTests(TwoInstanceStudyFixture study) : IClassFixture<TwoInstanceStudyFixture>
{
    [SkippableFact]
    public async Task AnotherInstanceShowsExportsAndDeletesTheTimingRecordsTheFirstReceived()
    {
        Skip.If(PostgresStudyFixture.Server is null, $"no PostgreSQL server for this run ({PostgresStudyFixture.ServerVariable} is not set; test.sh starts one)");
        var records = study.Study.TimingRecords;
        var ivy = study.Participant("ivy");
        var ivys = records.Count(t => t.Participant == ivy);
        Assert.InRange(ivys, 1, records.Count - 1);
        using var manager = new DashboardClient(study.Second.BaseAddress);
        await manager.SignInOrFailAsync(StudyFixture.Manager, StudyFixture.StaffPassword);

        // Every record, though all were posted to the first instance.
        Assert.Equal(records.Count, ExportTests.CsvRows(await manager.GetTextAsync("dashboard/export/timing.csv?pilots=1")).Count);
        Assert.Contains($"id=\"fig-timed\">{records.Count}<", await manager.GetTextAsync("dashboard/timing"));
        Assert.Contains($"id=\"fig-timed\">{ivys.ToString(CultureInfo.InvariantCulture)}<", await manager.GetTextAsync("dashboard/participants/P002"));

        // Withdrawn on the second instance with the data deleted: gone from the database, so from the first instance too.
        using var withdrawn = await manager.PostFormAsync("dashboard/participants", "dashboard/participants/withdraw",
            new() { ["code"] = "P002", ["confirm"] = "yes", ["data"] = "delete" });
        Assert.Equal("/dashboard/participants?msg=withdrawn-deleted", withdrawn.Headers.Location?.ToString());

        var owners = study.TimingRecordOwners();
        Assert.DoesNotContain(ivy.UserId, owners);
        Assert.Equal(records.Count - ivys, owners.Count);
        using var onFirst = new DashboardClient(study.BaseAddress);
        await onFirst.SignInOrFailAsync(StudyFixture.Manager, StudyFixture.StaffPassword);
        Assert.Equal(records.Count - ivys, ExportTests.CsvRows(await onFirst.GetTextAsync("dashboard/export/timing.csv?pilots=1")).Count);
    }
}
