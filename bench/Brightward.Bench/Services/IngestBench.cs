/*
 * Runs five request loads one after another against a single in-process server and prints one
 * table row for each measured one. The public RunAsync signs in once, then hands a request
 * delegate to the private RunAsync overload, which times the requests and counts the status codes
 * into a Result; Result.Cells turns that into a row. The loads share one ID token, or its forged
 * copy, and one document counter that runs on from load to load. Each kind of request is warmed up
 * before its measured run, so the order of the calls matters.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Brightward.Bench.Measure;

namespace Brightward.Bench.Services;

/// <summary>
/// The local study backend's event intake: POST /event with a participant's ID token checked on every request and
/// each document stored, at bounded concurrency, beside GET / on the same server at the same concurrency.
/// </summary>
public sealed class IngestBench : Benchmark
{
    /// <summary>
    /// WarmUps applies to three separate unmeasured runs: valid posts, forged posts and GETs.
    /// </summary>
    const int Events = 2000, WarmUps = 100, Concurrency = 8, SequentialEvents = 300;

    public override string Name => "ingest";
    public override string Summary => $"study backend event ingest with token verification ({Events} posts, {Concurrency} at a time)";

    public override async Task<bool> RunAsync()
    {
        Heading();
        // Stays alive until the method returns, so all loads meet the same server and the same
        // growing store.
        await using var services = await LocalServices.StartAsync();
        var tokens = await services.Srp.SignInAsync(LocalServices.Email, LocalServices.Password);
        var idToken = tokens.IdToken!;
        // Shared by warm-up and measured posts alike; restarting it between runs would repeat turn
        // ids and turn new events into repeats.
        int next = 0;
        // Up to Concurrency workers call this at once, hence the interlocked increment; the first
        // document gets number 1.
        byte[] NextDocument() => TurnEndDocument(services.UserSub, Interlocked.Increment(ref next));

        // The result is dropped: this run only takes first-use costs out of the next one.
        await RunAsync(WarmUps, Concurrency, _ => Post(services.Http, idToken, NextDocument()));
        var parallel = await RunAsync(Events, Concurrency, _ => Post(services.Http, idToken, NextDocument()));
        // With one request in flight, the latency holds no waiting behind other posts of this
        // benchmark.
        var sequential = await RunAsync(SequentialEvents, 1, _ => Post(services.Http, idToken, NextDocument()));
        // Only the signature differs from the valid token, so the gap between the two POST rows
        // comes from what the server does after refusing or accepting it.
        var forged = Forge(idToken);
        await RunAsync(WarmUps, Concurrency, _ => Post(services.Http, forged, NextDocument()));
        var refused = await RunAsync(Events, Concurrency, _ => Post(services.Http, forged, NextDocument()));
        await RunAsync(WarmUps, Concurrency, _ => Get(services.Http));
        var get = await RunAsync(Events, Concurrency, _ => Get(services.Http));

        new Table("Measured", "Requests", "Concurrency", "Rate", "Median latency", "p95 latency", "Mean latency", "Max latency", "Answers")
            .Row(parallel.Cells("POST /event (token checked, event stored)", Concurrency))
            .Row(sequential.Cells("POST /event, one at a time", 1))
            .Row(refused.Cells("Reference: POST /event, forged signature (refused at the token check, 401)", Concurrency))
            .Row(get.Cells("Reference: GET / on the same server", Concurrency))
            .Print();
        Console.WriteLine("Every document is distinct (a new turn id), so each post is a new row, not an idempotent repeat; "
                          + $"{WarmUps} posts and {WarmUps} GETs of warm-up first.\n");
        return true;
    }

    sealed record Result(int requests, TimeSpan elapsed, Samples latency, IReadOnlyDictionary<HttpStatusCode, int> statuses)
    {
        /// <summary>
        /// The rate is requests over wall time, not derived from latency: 2000 requests in 4 s give
        /// 500 /s whatever the concurrency. Answers are sorted by status code, for example
        /// "200×1990, 401×10", so an unexpected refusal shows in the row.
        /// </summary>
        public string[] Cells(string label, int concurrency) =>
        [
            label,
            requests.ToString(CultureInfo.InvariantCulture),
            concurrency.ToString(CultureInfo.InvariantCulture),
            Samples.Number(requests / elapsed.TotalSeconds) + " /s",
            Samples.Ms(latency.Median),
            Samples.Ms(latency.P95),
            Samples.Ms(latency.Mean),
            Samples.Ms(latency.Max),
            string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{(int)s.Key}×{s.Value}")),
        ];
    }

    /// <summary>
    /// Error statuses are counted, not thrown, which the forged run relies on. An exception from a
    /// request does end the run, and no Result is made from a partial one.
    /// </summary>
    static async Task<Result> RunAsync(int count, int concurrency, Func<int, Task<HttpStatusCode>> request)
    {
        // Workers finish in any order and add concurrently; the samples are copied into the plain
        // Samples only after all of them are done.
        var latency = new ConcurrentBag<double>();
        var statuses = new ConcurrentDictionary<HttpStatusCode, int>();
        var clock = Stopwatch.StartNew();
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = concurrency }, async (i, _) =>
        {
            // Starts once the request has its worker, so waiting for a free slot is not counted;
            // building the document inside the delegate is.
            var t = Stopwatch.StartNew();
            var status = await request(i);
            latency.Add(t.Elapsed.TotalMilliseconds);
            statuses.AddOrUpdate(status, 1, (_, n) => n + 1);
        });
        // Read before the samples are copied, so that work does not lower the rate.
        var elapsed = clock.Elapsed;
        var samples = new Samples();
        foreach (var l in latency) samples.Add(l);
        return new Result(count, elapsed, samples, statuses);
    }

    /// <summary>
    /// The relative "event" resolves against the client's base address, which ends in a slash. The
    /// body is read before returning, so the timed span covers the whole answer.
    /// </summary>
    static async Task<HttpStatusCode> Post(HttpClient http, string idToken, byte[] document)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "event") { Content = new ByteArrayContent(document) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.TryAddWithoutValidation("authorization", "Bearer " + idToken);
        using var response = await http.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();
        return response.StatusCode;
    }

    /// <summary>The same token with one character of its signature changed: well formed, but it must not verify.</summary>
    static string Forge(string token)
    {
        // The signature starts one past the last dot, so this is its tenth character: with the dot
        // at index 700, index 710. An inner character is used because the last one of a base64url
        // text can carry unused bits, and changing those might leave the signature the same.
        int at = token.LastIndexOf('.') + 10;
        var chars = token.ToCharArray();
        // An 'A' becomes 'B' and anything else becomes 'A', so the character is sure to change.
        chars[at] = chars[at] == 'A' ? 'B' : 'A';
        return new string(chars);
    }

    static async Task<HttpStatusCode> Get(HttpClient http)
    {
        // The empty relative address resolves to the base address itself, the server's root.
        using var response = await http.GetAsync("");
        await response.Content.ReadAsByteArrayAsync();
        return response.StatusCode;
    }

    /// <summary>A turn-end study event in the game's form (every value a string), unique by its turn id.</summary>
    static byte[] TurnEndDocument(string userId, int n)
    {
        // Events lie 1.5 s apart by number: n = 2 is 3 s after the base time.
        var ts = new DateTime(2026, 3, 7, 14, 0, 0, DateTimeKind.Utc).AddMilliseconds(n * 1500.0);
        string utc = ts.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);
        // The same instant as the UTC text, one hour ahead with a literal +01:00, so the machine's
        // own time zone plays no part.
        string local = ts.AddHours(1).ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'+01:00'", CultureInfo.InvariantCulture);
        // Joined by hand without escaping, so userId must hold no quote, backslash or control
        // character. The turn number cycles through 1 to 20 (n = 19 gives 20, n = 20 gives 1),
        // while the turn id, 100000 + n, is what keeps documents distinct.
        string json = "{\"eventType\":\"INTERACTION\",\"eventSubtype\":\"turnend\",\"eventTs\":\"" + utc
            + "\",\"localEventTs\":\"" + local + "\",\"userId\":\"" + userId
            + "\",\"playMode\":\"experimental\",\"appName\":\"ORB01\",\"appVersion\":\"1.0.0\",\"os\":\"Linux\",\"osVersion\":\"Linux 6.1\","
            + "\"eventData\":[{\"name\":\"sessionid\",\"value\":\"12345678\",\"type\":\"string\",\"playMode\":\"experimental\","
            + "\"phase\":\"1\",\"reactiontime\":\"0,5\",\"turnnum\":\"" + (n % 20 + 1) + "\",\"turnpoints\":\"120\",\"mood\":\"happy\",\"turnid\":\""
            + (100000 + n) + "\"}]}";
        return System.Text.Encoding.UTF8.GetBytes(json);
    }
}
