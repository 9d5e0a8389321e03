using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brightward.Desktop.Tests.Faults;

/// <summary>
/// Stands between the game and the study backend's event intake on 127.0.0.1: forwards each post after a hold
/// (so a kill finds events stored but not yet answered), or, while down, refuses it with 503 unread. Counts what
/// the backend answered: 201 for a new document, 200 for one it already had.
/// </summary>
public sealed class EventGate : IAsyncDisposable
{
    readonly WebApplication app;
    readonly HttpClient backend;
    int stored, duplicates, refused;

    EventGate(WebApplication app, HttpClient backend)
    {
        this.app = app;
        this.backend = backend;
    }

    public string baseAddress { get; private set; } = "";

    /// <summary>While true every post is refused.</summary>
    public volatile bool down;

    /// <summary>How long each post is held before it is forwarded.</summary>
    public TimeSpan hold = TimeSpan.Zero;

    public int storedCount => Volatile.Read(ref stored);
    public int duplicateCount => Volatile.Read(ref duplicates);
    public int refusedCount => Volatile.Read(ref refused);

    public static async Task<EventGate> StartAsync(string backendBase)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var gate = new EventGate(app, new HttpClient { BaseAddress = new Uri(backendBase.TrimEnd('/') + "/") });
        app.MapPost("/event", gate.Forward);
        await app.StartAsync();
        gate.baseAddress = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return gate;
    }

    async Task Forward(HttpContext ctx)
    {
        if (down)
        {
            Interlocked.Increment(ref refused);
            ctx.Response.StatusCode = 503;
            return;
        }
        if (hold > TimeSpan.Zero) await Task.Delay(hold);
        using var body = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(body);
        using var request = new HttpRequestMessage(HttpMethod.Post, "event") { Content = new ByteArrayContent(body.ToArray()) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", ctx.Request.ContentType ?? "application/json");
        if (ctx.Request.Headers.Authorization.Count > 0)
            request.Headers.TryAddWithoutValidation("authorization", ctx.Request.Headers.Authorization.ToString());
        using var answer = await backend.SendAsync(request);
        if ((int)answer.StatusCode == 201) Interlocked.Increment(ref stored);
        else if ((int)answer.StatusCode == 200) Interlocked.Increment(ref duplicates);
        ctx.Response.StatusCode = (int)answer.StatusCode;
        await ctx.Response.Body.WriteAsync(await answer.Content.ReadAsByteArrayAsync());
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        backend.Dispose();
    }
}
