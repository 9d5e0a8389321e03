using Brightward.Engine;
using Microsoft.Extensions.Configuration;

namespace Brightward.Desktop.Services;

/// <summary>
/// The local services starting on a worker thread while the game builds its scene and opens its window. Their
/// port is chosen before they start and their pool's ids are the configuration's, so the game's settings know
/// their values at once and nothing waits for them; a request sent to them through <see cref="CreateClient"/>
/// before they listen waits for them on its own task. An explicit setting still wins. When they fail to start,
/// their settings fall back to the configuration and the failure is logged, as before.
/// </summary>
public sealed class EmbeddedStart
{
    readonly Task<EmbeddedServices?> starting;
    readonly IReadOnlyDictionary<string, string>? ahead;

    EmbeddedStart(Task<EmbeddedServices?> starting, IReadOnlyDictionary<string, string>? ahead)
    {
        this.starting = starting;
        this.ahead = ahead;
    }

    public static EmbeddedStart Begin(IConfiguration config, string dataFolder)
    {
        int port;
        IReadOnlyDictionary<string, string>? ahead = null;
        try
        {
            port = EmbeddedServices.Port(config);
            if (port == 0) port = EmbeddedServices.FreeLoopbackPort();
            ahead = EmbeddedServices.SettingsAhead(config, port);
        }
        catch (Exception e) when (e is ArgumentException or System.Net.Sockets.SocketException)
        {
            Log.Error($"The local services could not start; accounts and study events will not work: {e.Message}");
            return new EmbeddedStart(Task.FromResult<EmbeddedServices?>(null), null);
        }
        return new EmbeddedStart(Task.Run(async () =>
        {
            try
            {
                var services = await EmbeddedServices.StartAsync(config, dataFolder, port);
                Log.Info($"Local user pool and study backend at {services.baseAddress}");
                Log.Info($"Mailbox of the local user pool (the codes it would e-mail): {services.mailboxPage}");
                if (ahead != null && !ahead.All(kv => services.settings.TryGetValue(kv.Key, out var v) && v == kv.Value))
                    Log.Error("The local services came up with other settings than the game gave out before they started");
                return services;
            }
            catch (Exception e)
            {
                Log.Error($"The local services could not start; accounts and study events will not work: {e.Message}");
                return null;
            }
        }), ahead);
    }

    /// <summary>The services once started (waits for them); null when they could not start.</summary>
    public EmbeddedServices? Services => starting.GetAwaiter().GetResult();

    public Func<string, string?> Overlay(IConfiguration config, Func<string, string?> inner) => key =>
    {
        if (!EmbeddedServices.LocalKeys.Contains(key) || !string.IsNullOrEmpty(config[key])) return inner(key);
        // Known ahead unless the start has failed since.
        if (ahead != null && !(starting.IsCompleted && starting.Result == null))
            return ahead.TryGetValue(key, out var early) ? early : inner(key);
        var services = Services;
        return services != null && services.settings.TryGetValue(key, out var local) ? local : inner(key);
    };

    /// <summary>
    /// An HTTP client for the game's requests: one to the local services waits until they are up (or have failed
    /// to start) instead of being refused while they are still coming up.
    /// </summary>
    public HttpClient CreateClient()
    {
#pragma warning disable CA2000 // The client owns and disposes its handler.
        var handler = new WaitForStart(starting, ahead != null && Uri.TryCreate(ahead["Study:EventBaseUrl"], UriKind.Absolute, out var u) ? u.Authority : null);
#pragma warning restore CA2000
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

#pragma warning disable CA2000 // The delegating handler owns and disposes the inner one.
    sealed class WaitForStart(Task starting, string? authority) : DelegatingHandler(new SocketsHttpHandler())
#pragma warning restore CA2000
    {
        bool ToServices(HttpRequestMessage request) =>
            authority != null && !starting.IsCompleted && string.Equals(request.RequestUri?.Authority, authority, StringComparison.OrdinalIgnoreCase);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (ToServices(request)) await starting.WaitAsync(cancellationToken).ConfigureAwait(false);
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (ToServices(request)) starting.Wait(cancellationToken);
            return base.Send(request, cancellationToken);
        }
    }

    public void Stop()
    {
        var services = Services;
        services?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
