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

    /// <summary>The settings the local services provide (their values are known once they are up).</summary>
    public static readonly IReadOnlySet<string> LocalKeys = new HashSet<string>
    {
        "UserPool:Region", "UserPool:PoolId", "UserPool:ClientId", "UserPool:Endpoint",
        "Study:EventBaseUrl", "Study:ParticipantBaseUrl", "Legal:TermsUrl", Game.Accounts.LoginFlowManager.MailboxPageSetting,
    };

    public static Task<EmbeddedServices> StartAsync(IConfiguration config, string gameDataFolder) =>
        StartAsync(config, gameDataFolder, Port(config));

    /// <summary>Starts them on the given loopback port (0: a free one).</summary>
    public static async Task<EmbeddedServices> StartAsync(IConfiguration config, string gameDataFolder, int port)
    {
        var host = await DevServicesHost.StartAsync(new DevServicesOptions
        {
            Url = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            DataFolder = Path.Combine(gameDataFolder, "services"),
            Configuration = config,
            Log = line => Log.Info(line),
        });
        var ctx = host.Context;
        return new EmbeddedServices(host, SettingsFor(host.BaseAddress, ctx.Region, ctx.PoolId, ctx.ClientId));
    }

    /// <summary>What the game's settings become with the services at this address and with this pool.</summary>
    public static Dictionary<string, string> SettingsFor(string baseAddress, string region, string poolId, string clientId) => new()
    {
        ["UserPool:Region"] = region,
        ["UserPool:PoolId"] = poolId,
        ["UserPool:ClientId"] = clientId,
        ["UserPool:Endpoint"] = baseAddress + "/",
        ["Study:EventBaseUrl"] = baseAddress,
        ["Study:ParticipantBaseUrl"] = baseAddress,
        ["Legal:TermsUrl"] = baseAddress + Brightward.DevServices.Common.LegalTermsPage.Path,
        [Game.Accounts.LoginFlowManager.MailboxPageSetting] = baseAddress + MailboxPath,
    };

    /// <summary>
    /// The settings before the services are up, for services that will listen on this port: the pool's ids are
    /// the configuration's (as the services read them), the address is the port's. Null when the configuration
    /// would stop the services from starting.
    /// </summary>
    public static Dictionary<string, string>? SettingsAhead(IConfiguration config, int port)
    {
        try
        {
            var pool = Brightward.DevServices.UserPool.UserPoolSettings.FromConfiguration(config);
            return SettingsFor("http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture), pool.Region, pool.PoolId, pool.ClientId);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// A loopback port free now, for services that start in a moment: choosing it first lets the game know their
    /// address before they are up. Another program taking it in between makes the start fail (logged).
    /// </summary>
    public static int FreeLoopbackPort()
    {
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)socket.LocalEndPoint!).Port;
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
