using Brightward.DevServices;
using Brightward.Engine;
using Microsoft.Extensions.Configuration;

namespace Brightward.Desktop.Services;

/// <summary>
/// With no remote services configured, the game starts the local user pool and study backend in this
/// process on a free loopback port, keeps their data in the game's data folder, and points its own
/// settings at them. A setting given explicitly still wins, so one face can point elsewhere.
/// </summary>
public sealed class EmbeddedServices : IAsyncDisposable
{
    readonly DevServicesHost host;

    /// <summary>The page listing the codes a real user pool would e-mail.</summary>
    public const string MailboxPath = "/dev/mailbox";

    public string baseAddress => host.BaseAddress;
    public string mailboxPage => host.BaseAddress + MailboxPath;
    public IReadOnlyDictionary<string, string> settings { get; }

    EmbeddedServices(DevServicesHost host, IReadOnlyDictionary<string, string> settings)
    {
        this.host = host;
        this.settings = settings;
    }

    public static async Task<EmbeddedServices> StartAsync(IConfiguration config, string gameDataFolder)
    {
        var host = await DevServicesHost.StartAsync(new DevServicesOptions
        {
            Url = "http://127.0.0.1:" + Port(config).ToString(System.Globalization.CultureInfo.InvariantCulture),
            DataFolder = Path.Combine(gameDataFolder, "services"),
            Configuration = config,
            Log = line => Log.Info(line),
        });
        var ctx = host.Context;
        var b = host.BaseAddress;
        var local = new Dictionary<string, string>
        {
            ["UserPool:Region"] = ctx.Region,
            ["UserPool:PoolId"] = ctx.PoolId,
            ["UserPool:ClientId"] = ctx.ClientId,
            ["UserPool:Endpoint"] = b + "/",
            ["Study:EventBaseUrl"] = b,
            ["Study:ParticipantBaseUrl"] = b,
            ["Legal:TermsUrl"] = b + Brightward.DevServices.Common.LegalTermsPage.Path,
            [Game.Accounts.LoginFlowManager.MailboxPageSetting] = b + MailboxPath,
        };
        return new EmbeddedServices(host, local);
    }

    /// <summary>The setting of the loopback port the embedded services listen on; 0 or absent takes a free one.</summary>
    public const string PortSetting = "Services:Port";

    /// <summary>The configured port (1–65535), or 0 for a free one; anything else is refused at start.</summary>
    public static int Port(IConfiguration config)
    {
        var text = config[PortSetting];
        if (string.IsNullOrWhiteSpace(text)) return 0;
        if (int.TryParse(text.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port)
            && port is >= 0 and <= 65535) return port;
        throw new ArgumentException($"{PortSetting} must be a port number from 1 to 65535 (or 0 for a free one), not \"{text}\"");
    }

    /// <summary>Lays the local values under the game's settings: an explicit setting wins.</summary>
    public Func<string, string?> Overlay(IConfiguration config, Func<string, string?> inner) => key =>
        string.IsNullOrEmpty(config[key]) && settings.TryGetValue(key, out var local) ? local : inner(key);

    public async ValueTask DisposeAsync() => await host.StopAsync();
}
