/*
 * Puts the same kind of post load on a bare endpoint, on the services with SQLite and on the
 * services with PostgreSQL, and prints a table row for each setup and concurrency. The setups run
 * one after another, each disposed before the next starts, so that they do not compete for the
 * machine. The bare section has to come first, because the SQLite rows are divided by its rates.
 */
using System.Globalization;
using Brightward.Bench.Measure;

namespace Brightward.Bench.Backend;

/// <summary>
/// Event intake of the study backend beside the least an endpoint can do with the same SQLite schema, and on
/// PostgreSQL with one and with three instances, posts spread over them.
/// </summary>
public sealed class BackendThroughputBench : Benchmark
{
    const int Posts = 4000, WarmUp = 300;
    const string Sub = "b0b0b0b0-0000-4000-8000-000000000001";

    public override string Name => "backend";
    public override string Summary => $"study backend intake: SQLite vs a bare endpoint, PostgreSQL with 1 and 3 instances ({Posts} posts per row)";

    public override async Task<bool> RunAsync()
    {
        Heading();
        var table = new Table("Measured", "Concurrency", "Posts", "Rate", "× bare", "p50", "p95", "p99", "Answers");
        // Rate by concurrency. The SQLite loop looks its own levels up here, so a level added
        // there must be added to the bare loop too, or the lookup throws.
        var bare = new Dictionary<int, double>();

        await using (var endpoint = await BareEndpoint.StartAsync())
        using (var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }))
        {
            foreach (var c in new[] { 1, 8, 64 })
            {
                // The result of the warm-up is dropped: it takes the first-call costs, such as JIT
                // compilation and opening connections, out of the measured run.
                await PostLoad.RunAsync(http, [endpoint.BaseAddress], null, Sub, WarmUp, c);
                var r = await PostLoad.RunAsync(http, [endpoint.BaseAddress], null, Sub, Posts, c);
                bare[c] = r.Rate;
                table.Row(Cells("Reference: bare endpoint, same SQLite schema, no token check", c, r, null));
            }
        }

        await using (var sqlite = await BackendInstances.StartAsync(1, null))
        {
            var token = sqlite.IdToken(Sub);
            foreach (var c in new[] { 1, 8, 64 })
            {
                await PostLoad.RunAsync(sqlite.Http, [sqlite.Hosts[0].BaseAddress], token, Sub, WarmUp, c);
                var r = await PostLoad.RunAsync(sqlite.Http, [sqlite.Hosts[0].BaseAddress], token, Sub, Posts, c);
                table.Row(Cells("Services on SQLite, 1 instance (token checked)", c, r, r.Rate / bare[c]));
            }
        }

        using var cluster = PostgresCluster.Start();
        if (cluster is null)
        {
            table.Print();
            NotAvailable("PostgreSQL is not installed, so its rows are missing");
            return true;
        }
        foreach (var instances in new[] { 1, 3 })
        {
            // A new schema for each instance count, so the run with three instances does not start
            // on the rows left by the run with one.
            await using var pg = await BackendInstances.StartAsync(instances, cluster.NewSchema());
            var token = pg.IdToken(Sub);
            var addresses = pg.Hosts.Select(h => h.BaseAddress).ToList();
            // The level of 192 gives three instances 64 posts each at a time, the same load per
            // instance as the top level of the single one.
            foreach (var c in instances == 1 ? new[] { 8, 64 } : new[] { 8, 64, 192 })
            {
                await PostLoad.RunAsync(pg.Http, addresses, token, Sub, WarmUp, c);
                // Twice the posts of the other rows, 8000; the Posts column is filled from the
                // result and shows it.
                var r = await PostLoad.RunAsync(pg.Http, addresses, token, Sub, Posts * 2, c);
                table.Row(Cells($"Services on PostgreSQL, {instances} instance{(instances > 1 ? "s" : "")}", c, r, null));
            }
        }
        table.Print();
        Console.WriteLine("Every post is a distinct document (a new turn id), stored as a new row. The client, the instances and the");
        Console.WriteLine("database all run on this one machine and share its cores.\n");
        return true;
    }

    /// <summary>
    /// A null ratio leaves the "× bare" cell empty. The order of the cells must match the headings
    /// given to the table.
    /// </summary>
    static string[] Cells(string label, int concurrency, PostLoad.Result r, double? ratio) =>
    [
        label, concurrency.ToString(CultureInfo.InvariantCulture), r.Requests.ToString(CultureInfo.InvariantCulture), Samples.Number(r.Rate) + " /s",
        ratio is { } x ? Samples.Number(x, "0.00") : "", Samples.Ms(r.Latency.Median), Samples.Ms(r.Latency.P95),
        Samples.Ms(r.Latency.Percentile(99)), r.Answers,
    ];
}
