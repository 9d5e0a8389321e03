/*
 * Sends a given number of posts with a limit on how many run at once, and gathers their times and
 * statuses in concurrent collections, from which the Result is made. TurnEnd builds the documents
 * from a counter that runs on between calls, so a measured run does not repeat the documents of
 * its warm-up.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Brightward.Bench.Measure;

namespace Brightward.Bench.Backend;

/// <summary>Posts distinct study events at a fixed concurrency and times each answer.</summary>
public static class PostLoad
{
    /// <summary>
    /// Requests counts the failed posts too, and so does Rate. Answers sorts by status: ten
    /// failures among 4000 posts read "0×10, 201×3990".
    /// </summary>
    public sealed record Result(int Requests, TimeSpan Elapsed, Samples Latency, IReadOnlyDictionary<int, int> Statuses)
    {
        public double Rate => Requests / Elapsed.TotalSeconds;

        public string Answers => string.Join(", ", Statuses.OrderBy(s => s.Key).Select(s => $"{s.Key}×{s.Value}"));
    }

    static int next;

    /// <summary>Posts <paramref name="count"/> documents, <paramref name="concurrency"/> at a time, spread over the addresses in turn.</summary>
    public static async Task<Result> RunAsync(HttpClient http, IReadOnlyList<string> baseAddresses, string? idToken, string sub, int count, int concurrency)
    {
        var latency = new ConcurrentBag<double>();
        var statuses = new ConcurrentDictionary<int, int>();
        var clock = Stopwatch.StartNew();
        // A new post starts when a running one ends, so slower answers also lower the rate at
        // which posts are sent.
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = concurrency }, async (i, cancel) =>
        {
            var document = TurnEnd(sub, Interlocked.Increment(ref next));
            // Picked by the index within this run, so three addresses get posts 0, 1 and 2 in turn
            // and equal shares.
            using var request = new HttpRequestMessage(HttpMethod.Post, baseAddresses[i % baseAddresses.Count] + "/event")
            {
                Content = new ByteArrayContent(document),
            };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            if (idToken is not null) request.Headers.TryAddWithoutValidation("authorization", "Bearer " + idToken);
            // Started after the document is built, so that only the exchange is timed.
            var t = Stopwatch.StartNew();
            int status;
            try
            {
                using var response = await http.SendAsync(request, cancel);
                await response.Content.ReadAsByteArrayAsync(cancel);
                status = (int)response.StatusCode;
            }
            catch (HttpRequestException)
            {
                // No HTTP answer has status 0, so it marks a failed connection. The time of such a
                // post still goes into the latencies.
                status = 0;
            }
            latency.Add(t.Elapsed.TotalMilliseconds);
            statuses.AddOrUpdate(status, 1, (_, n) => n + 1);
        });
        // Read before the samples are copied, which would otherwise lower the rate.
        var elapsed = clock.Elapsed;
        var samples = new Samples();
        foreach (var l in latency) samples.Add(l);
        return new Result(count, elapsed, samples, statuses);
    }

    /// <summary>A turn-end event in the game's form, unique by its turn id.</summary>
    public static byte[] TurnEnd(string userId, int n)
    {
        // Each number moves the time on by 1.5 s: n = 2 gives 14:00:03. Nothing here reads the
        // clock, so the same user and number give the same bytes.
        var ts = new DateTime(2026, 3, 7, 14, 0, 0, DateTimeKind.Utc).AddMilliseconds(n * 1500.0);
        var utc = ts.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);
        var local = ts.AddHours(1).ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'+01:00'", CultureInfo.InvariantCulture);
        // The user id goes in without escaping, so it must hold no quotes or backslashes. The turn
        // number runs from 1 to 20 and starts over (n = 19 gives 20, n = 20 gives 1), so it is the
        // turn id, 1000000 + n, that tells documents apart.
        return Encoding.UTF8.GetBytes("{\"eventType\":\"INTERACTION\",\"eventSubtype\":\"turnend\",\"eventTs\":\"" + utc
            + "\",\"localEventTs\":\"" + local + "\",\"userId\":\"" + userId
            + "\",\"playMode\":\"experimental\",\"appName\":\"ORB01\",\"appVersion\":\"1.0.0\",\"os\":\"Android\",\"osVersion\":\"Linux 6.1\","
            + "\"eventData\":[{\"name\":\"sessionid\",\"value\":\"12345678\",\"type\":\"string\",\"playMode\":\"experimental\","
            + "\"phase\":\"1\",\"reactiontime\":\"0,5\",\"turnnum\":\"" + (n % 20 + 1) + "\",\"turnpoints\":\"120\",\"mood\":\"happy\",\"turnid\":\""
            + (1_000_000 + n) + "\"}]}");
    }
}
