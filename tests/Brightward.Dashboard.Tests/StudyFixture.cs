using System.Globalization;
using Brightward.DevServices;
using Brightward.DevServices.Dashboard;
using Microsoft.Playwright;

namespace Brightward.Dashboard.Tests;

/// <summary>
/// The real local services on 127.0.0.1 (port 0) over a simulated week of a study, with a manager made by the
/// command-line switch, a blinded and an unblinded account made by that manager on the accounts page, and the
/// pilot participant flagged on the participants page; plus one headless Chromium. Everything is stopped at the end.
/// </summary>
public class StudyFixture : IAsyncLifetime
{
    private readonly ParticipantPlan[] week;

    public StudyFixture() : this(SimulatedStudy.Week)
    {
    }

    protected StudyFixture(ParticipantPlan[] week, string? postgres = null)
    {
        this.week = week;
        Postgres = postgres;
        Settings = postgres is null ? BaseSettings
            : [.. BaseSettings, "--ConnectionStrings:Postgres=" + postgres, "--DevServices:AdminKey=admin-key-for-tests", "--UserPool:SigningKeyPassphrase=signing-key-passphrase-for-tests"];
    }

    /// <summary>The PostgreSQL connection string when the study is kept there, else null (SQLite in <see cref="Folder"/>).</summary>
    public string? Postgres { get; }

    /// <summary>The host's settings: the game's turns per phase, timing records taken, and the database when it is PostgreSQL.</summary>
    public string[] Settings { get; }

    public const string Manager = "boss";
    public const string Blinded = "rater";
    public const string Unblinded = "stats";
    public const string StaffPassword = "a long staff password";

    private IPlaywright? playwright;

    public string Folder { get; } = Directory.CreateTempSubdirectory("dashboard-tests-").FullName;
    public ManualTimeProvider Clock { get; } = new(SimulatedStudy.Monday);
    public DevServicesHost Host { get; private set; } = null!;
    public SimulatedStudy Study { get; private set; } = null!;
    public IBrowser Browser { get; private set; } = null!;
    public string BaseAddress => Host.BaseAddress;
    public List<string> Log { get; } = [];

    public static readonly string[] BaseSettings = ["--Tuning:numRounds=" + SimulatedStudy.TurnsPerPhase, "--Study:TimingRecords=true"];

    public virtual async Task InitializeAsync()
    {
        var created = await DashboardCommandLine.RunAsync(
            [DashboardCommandLine.Switch, Manager, "--App:DataFolder=" + Folder, .. Settings], new StringReader(StaffPassword + "\n"), TextWriter.Null);
        Assert.Equal(0, created);

        Host = await DevServicesHost.StartAsync(new DevServicesOptions
        {
            DataFolder = Folder, Args = Settings, Clock = Clock, Log = line => { lock (Log) Log.Add(line); },
        });
        Study = new SimulatedStudy(Host, Clock);
        await Study.PlayAsync(week);

        using var manager = new DashboardClient(BaseAddress);
        await manager.SignInOrFailAsync(Manager, StaffPassword);
        foreach (var (name, role) in new[] { (Blinded, "blinded"), (Unblinded, "unblinded") })
        {
            using var made = await manager.PostFormAsync("dashboard/accounts", "dashboard/accounts/create",
                new() { ["username"] = name, ["role"] = role, ["password"] = StaffPassword });
            Assert.Equal("/dashboard/accounts?msg=account-created", made.Headers.Location?.ToString());
        }
        for (var i = 0; i < week.Length; i++)
        {
            if (!week[i].Pilot) continue;
            using var pilot = await manager.PostFormAsync("dashboard/participants", "dashboard/participants/pilot",
                new() { ["code"] = "P" + (i + 1).ToString("D3", CultureInfo.InvariantCulture), ["pilot"] = "1" });
            Assert.Equal("/dashboard/participants?msg=pilot-set", pilot.Headers.Location?.ToString());
        }

        (playwright, Browser) = await Chromium.LaunchAsync();
    }

    /// <summary>Codes follow the order of first sign-in, which is the order of the simulated week.</summary>
    public static string CodeOf(string name) => "P" + (Array.FindIndex(SimulatedStudy.Week, s => s.Name == name) + 1).ToString("D3", CultureInfo.InvariantCulture);

    public SimulatedParticipant Participant(string name) => Study.Participants.Single(p => p.Plan.Name == name);

    /// <summary>Whose timing records the study database holds, one entry per record, read from the table itself.</summary>
    public List<string> TimingRecordOwners()
    {
        using var connection = Postgres is { } postgres
            ? (System.Data.Common.DbConnection)new Npgsql.NpgsqlConnection(postgres)
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(Folder, "study.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT user_id FROM study_timing ORDER BY id";
        using var reader = command.ExecuteReader();
        var owners = new List<string>();
        while (reader.Read()) owners.Add(reader.GetString(0));
        return owners;
    }

    /// <summary>A fresh browser context (its own cookies) signed in as <paramref name="username"/>, on the overview.</summary>
    public async Task<IPage> SignedInPageAsync(string username, int width = 1280, int height = 900)
    {
        var context = await Browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = width, Height = height }, AcceptDownloads = true, BaseURL = BaseAddress,
        });
        var page = await context.NewPageAsync();
        await page.GotoAsync("/dashboard/signin");
        await page.FillAsync("#username", username);
        await page.FillAsync("#password", StaffPassword);
        await page.ClickAsync("button[type=submit]");
        try
        {
            await page.WaitForURLAsync("**/dashboard/", new PageWaitForURLOptions { Timeout = 30_000 });
        }
        catch (TimeoutException e)
        {
            throw new InvalidOperationException($"Sign-in of {username} did not reach the overview; the page at {page.Url} says: {await page.InnerTextAsync("main")}", e);
        }
        return page;
    }

    public virtual async Task DisposeAsync()
    {
        try
        {
            if (Browser is not null) await Browser.CloseAsync();
            playwright?.Dispose();
        }
        finally
        {
            if (Host is not null) await Host.StopAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(Folder, recursive: true);
        }
    }
}

[CollectionDefinition(Name)]
public sealed class StudyCollection : ICollectionFixture<StudyFixture>
{
    public const string Name = "simulated study";
}
