using Brightward.Engine;
using Microsoft.Extensions.Configuration;

namespace Brightward.Desktop.Services;

/// <summary>
/// The local services starting on a worker thread while the game builds its scene and opens its window. The
/// game's settings are overlaid at once: an ordinary setting answers straight away; one of the local services'
/// own (their addresses, the pool's ids) waits until they are up, since only then is the port known. When they
/// fail to start, those settings fall back to the configuration and the failure is logged, as before.
/// </summary>
public sealed class EmbeddedStart
{
    readonly Task<EmbeddedServices?> starting;

    EmbeddedStart(Task<EmbeddedServices?> starting) => this.starting = starting;

    public static EmbeddedStart Begin(IConfiguration config, string dataFolder) => new(Task.Run(async () =>
    {
        try
        {
            var services = await EmbeddedServices.StartAsync(config, dataFolder);
            Log.Info($"Local user pool and study backend at {services.baseAddress}");
            Log.Info($"Mailbox of the local user pool (the codes it would e-mail): {services.mailboxPage}");
            return services;
        }
        catch (Exception e)
        {
            Log.Error($"The local services could not start; accounts and study events will not work: {e.Message}");
            return null;
        }
    }));

    /// <summary>The services once started (waits for them); null when they could not start.</summary>
    public EmbeddedServices? Services => starting.GetAwaiter().GetResult();

    public Func<string, string?> Overlay(IConfiguration config, Func<string, string?> inner) => key =>
    {
        if (!EmbeddedServices.LocalKeys.Contains(key) || !string.IsNullOrEmpty(config[key])) return inner(key);
        var services = Services;
        return services != null && services.settings.TryGetValue(key, out var local) ? local : inner(key);
    };

    public void Stop()
    {
        var services = Services;
        services?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
