/*
 * Runs the dashboard in a browser over a simulated week whose data is kept in PostgreSQL. The
 * fixture creates a fresh schema while its base constructor arguments are being evaluated, so the
 * schema exists before initialisation starts the study on it. Schema creation, initialisation and
 * the test each check the same environment variable; when it is unset the first two do nothing and
 * the test skips before it uses the study. The test reads the figures first and changes an arm
 * afterwards, then looks for that change in the audit page.
 */
using Npgsql;

namespace Brightward.Dashboard.Tests;

/// <summary>
/// The same simulated week with the services on PostgreSQL (the server test.sh starts and names in
/// BRIGHTWARD_TEST_POSTGRES), each run in a schema of its own. Without a server for the run there is nothing to
/// connect to, and the fixture says so.
/// </summary>
public sealed class PostgresStudyFixture() : StudyFixture(SimulatedStudy.Week, NewSchema())
{
    public const string ServerVariable = "BRIGHTWARD_TEST_POSTGRES";

    /// <summary>
    /// An empty variable counts as unset, so callers only need to test for null.
    /// </summary>
    public static string? Server => Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 } s ? s : null;

    /// <summary>
    /// Without a server the base fixture is left uninitialised, so a test must check Server before
    /// it uses the study.
    /// </summary>
    public override Task InitializeAsync() => Server is null ? Task.CompletedTask : base.InitializeAsync();

    public static string? NewSchema()
    {
        if (Server is not { } server) return null;
        // The "N" format gives 32 hex digits without hyphens, so the name has 37 characters, fits
        // PostgreSQL's 63-byte limit and needs no quotes. An identifier cannot be a command
        // parameter, which is why it is built into the SQL text.
        var schema = "dash_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(server))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = $"CREATE SCHEMA {schema}";
            command.ExecuteNonQuery();
        }
        // The search path makes unqualified table names resolve to the new schema, which keeps
        // runs on one server apart; the other connection settings are kept.
        return new NpgsqlConnectionStringBuilder(server) { SearchPath = schema }.ConnectionString;
    }
}

/// <summary>The overview, data quality, fidelity, an arm change and an export over PostgreSQL.</summary>
public sealed class PostgresTests(PostgresStudyFixture study) : IClassFixture<PostgresStudyFixture>
{
    [SkippableFact]
    public async Task TheDashboardReadsAndChangesAStudyKeptInPostgreSql()
    {
        Skip.If(PostgresStudyFixture.Server is null, $"no PostgreSQL server for this run ({PostgresStudyFixture.ServerVariable} is not set; test.sh starts one)");
        // Proves the services were given a PostgreSQL connection, so the figures below cannot come
        // from another store.
        Assert.Contains(study.Settings, s => s.StartsWith("--ConnectionStrings:Postgres=", StringComparison.Ordinal));
        var page = await study.SignedInPageAsync(StudyFixture.Manager);
        try
        {
            Assert.Equal("6", await page.InnerTextAsync("#fig-enrolled"));
            Assert.Equal("17 / 24", await page.InnerTextAsync("#fig-sessions"));
            Assert.Equal("1", await page.InnerTextAsync("#fig-behind"));

            await page.GotoAsync("/dashboard/quality");
            Assert.Equal("1", await page.InnerTextAsync("#fig-open"));
            Assert.Equal("1", await page.InnerTextAsync("#fig-duplicates"));
            Assert.Equal("1", await page.InnerTextAsync("#fig-late"));

            await page.GotoAsync("/dashboard/fidelity");
            Assert.Equal("1 of 18 sessions are not as prescribed.", await page.InnerTextAsync("#fidelity-summary"));

            var code = StudyFixture.CodeOf("ben");
            var from = study.Participant("ben").Arm;
            // Takes the first arm that differs from the present one: "experimental" becomes
            // "placebo", and either other arm becomes "experimental".
            var to = new[] { "experimental", "placebo", "gameplay" }.First(a => a != from);
            await page.GotoAsync("/dashboard/arms");
            var row = page.Locator($"#arms tr[data-code={code}]");
            await row.Locator("select[name=arm]").SelectOptionAsync(to);
            await row.Locator("input[name=reason]").FillAsync("checked on PostgreSQL");
            await row.Locator("input[name=confirm]").CheckAsync();
            await row.Locator("button").ClickAsync();
            Assert.Contains(Words.ArmName(to), await page.InnerTextAsync($"#arms tr[data-code={code}] td.arm"));

            await page.GotoAsync("/dashboard/export");
            await page.SelectOptionAsync("#code", code);
            var download = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("#export-turns"));
            var turns = ExportTests.CsvRows(await File.ReadAllTextAsync((await download.PathAsync())!));
            Assert.Equal(2 * SimulatedStudy.TurnsPerPhase, turns.Count);

            await page.GotoAsync("/dashboard/audit");
            Assert.Contains($"{code} from {from} to {to}: checked on PostgreSQL", await page.InnerTextAsync("#audit"));
        }
        finally
        {
            await page.Context.CloseAsync();
        }
    }
}
