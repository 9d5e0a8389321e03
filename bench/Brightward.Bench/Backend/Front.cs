/*
 * Takes each request on one address, resends it to one of the instances and copies the answer
 * back. A shared counter picks the instance to begin with, and a failed send moves on to the next,
 * until three rounds of the list have failed and the caller gets a 502. Times of POST /event
 * gather in a bag that TakePostLatency empties, and they include failed tries and pauses.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Brightward.Bench.Measure;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Brightward.Bench.Backend;

/// <summary>
/// The load test's load balancer: one loopback address in front of the instances, requests spread over them in
/// turn, a request whose instance does not answer tried on the next (as a proxy with health checks does while one
/// instance is down). It times every POST /event from its arrival to the instance's answer.
/// </summary>
public sealed class Front : IAsyncDisposable
{
    readonly WebApplication app;
    /// <summary>
    /// Without cookie handling and redirects, an instance's cookies and 3xx answers reach the
    /// caller as they are.
    /// </summary>
    readonly HttpClient upstream = new(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, UseCookies = false, AllowAutoRedirect = false })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };
    readonly ConcurrentBag<double> postLatency = new();
    int next;

    Front(WebApplication app) => this.app = app;

    public string BaseAddress => app.Urls.First().TrimEnd('/');

    /// <summary>The instances' addresses; replaced when an instance comes back on the same port, so it never changes here.</summary>
    public required IReadOnlyList<string> Instances { get; init; }

    /// <summary>
    /// Counts failed sends, not requests: one request that fails on two instances adds 2.
    /// </summary>
    public int Retried;

    public static async Task<Front> StartAsync(IReadOnlyList<string> instances)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var front = new Front(app) { Instances = instances };
        app.Run(front.ForwardAsync);
        await app.StartAsync();
        return front;
    }

    /// <summary>
    /// Each call covers the posts since the one before. Call it while no post is running, since a
    /// time added between the copy and the Clear is not in the samples.
    /// </summary>
    public Samples TakePostLatency()
    {
        var samples = new Samples();
        foreach (var l in postLatency) samples.Add(l);
        postLatency.Clear();
        return samples;
    }

    async Task ForwardAsync(HttpContext http)
    {
        var clock = Stopwatch.StartNew();
        // A request body can be read only once, so it is kept in memory for the tries that may
        // follow.
        using var body = new MemoryStream();
        await http.Request.Body.CopyToAsync(body);
        var bytes = body.ToArray();
        var start = Interlocked.Increment(ref next);
        // With three instances and start = 4 the order is 1, 2, 0, gone through three times, nine
        // tries in all.
        for (var attempt = 0; attempt < Instances.Count * 3; attempt++)
        {
            var target = Instances[(start + attempt) % Instances.Count];
            // HttpClient refuses to send the same message twice, so each try builds its own.
            using var request = new HttpRequestMessage(new HttpMethod(http.Request.Method), target + http.Request.Path + http.Request.QueryString);
            if (bytes.Length > 0 || http.Request.Method == "POST") request.Content = new ByteArrayContent(bytes);
            foreach (var (name, values) in http.Request.Headers)
            {
                // These headers describe the caller's connection to this address; HttpClient sets
                // its own for the instance.
                if (name is "Host" or "Content-Length" or "Transfer-Encoding" or "Connection") continue;
                // Content headers such as Content-Type are refused by the request's collection and
                // go on the content instead.
                if (!request.Headers.TryAddWithoutValidation(name, (IEnumerable<string>)values))
                    request.Content?.Headers.TryAddWithoutValidation(name, (IEnumerable<string>)values);
            }
            HttpResponseMessage response;
            try
            {
                // Returns once the headers are in, and the body is streamed below. Only
                // HttpRequestException leads to another try; a timeout or a caller that hangs up
                // surfaces as a cancellation and leaves the method.
                response = await upstream.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, http.RequestAborted);
            }
            catch (HttpRequestException)
            {
                Interlocked.Increment(ref Retried);
                // The first round runs without pauses. From the second on, each failure waits 100
                // ms, which gives an instance time to come back: with three instances, up to 600
                // ms.
                if (attempt >= Instances.Count) await Task.Delay(100);
                continue;
            }
            using (response)
            {
                http.Response.StatusCode = (int)response.StatusCode;
                // Headers have to be set before the first byte of the body is written.
                foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
                    if (name is not ("Transfer-Encoding" or "Connection")) http.Response.Headers[name] = values.ToArray();
                await response.Content.CopyToAsync(http.Response.Body);
            }
            if (http.Request.Method == "POST" && http.Request.Path == "/event") postLatency.Add(clock.Elapsed.TotalMilliseconds);
            return;
        }
        http.Response.StatusCode = StatusCodes.Status502BadGateway;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        upstream.Dispose();
    }
}
