using System.Text.Json.Nodes;
using Brightward.DevServices;
using Brightward.DevServices.UserPool;
using Brightward.DevServices.UserPool.Tokens;
using Microsoft.Extensions.Configuration;

namespace Brightward.Bench.Backend;

/// <summary>
/// One or more complete service instances: on SQLite one instance on a temporary data folder; on PostgreSQL any
/// number of instances on one schema, configured as a deployment configures them. Quiet logs.
/// </summary>
public sealed class BackendInstances : IAsyncDisposable
{
    public const string PublicBaseAddress = "https://study.example.org";
    public const string AdminKey = "bench-admin-key";

    readonly List<string> folders;

    BackendInstances(List<DevServicesHost> hosts, List<string> folders)
    {
        Hosts = hosts;
        this.folders = folders;
        Http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { Timeout = TimeSpan.FromSeconds(30) };
    }

    public List<DevServicesHost> Hosts { get; }
    public HttpClient Http { get; }
    public SigningKey Key => (SigningKey)Hosts[0].Services.GetService(typeof(SigningKey))!;

    public static Dictionary<string, string?> Settings(string? postgres) => postgres is null
        ? new() { ["DevServices:AdminKey"] = AdminKey, ["DevServices:PublicBaseAddress"] = PublicBaseAddress }
        : new()
        {
            ["ConnectionStrings:Postgres"] = postgres,
            ["DevServices:AdminKey"] = AdminKey,
            ["DevServices:PublicBaseAddress"] = PublicBaseAddress,
            ["UserPool:SigningKeyPassphrase"] = "bench-passphrase",
            // A load test drives the pool harder than one study's participants; its own quota must not be the limit.
            ["UserPool:Limits:RequestsPerSecond"] = "100000",
        };

    public static async Task<BackendInstances> StartAsync(int count, string? postgres, string? dataFolder = null)
    {
        var hosts = new List<DevServicesHost>();
        var folders = new List<string>();
        for (var i = 0; i < count; i++)
        {
            var folder = dataFolder ?? Directory.CreateTempSubdirectory("bw-bench-").FullName;
            if (dataFolder is null) folders.Add(folder);
            var settings = Settings(postgres);
            settings["UserPool:Limits:RequestsPerSecond"] = "100000";
            hosts.Add(await DevServicesHost.StartAsync(new DevServicesOptions
            {
                Url = "http://127.0.0.1:0",
                DataFolder = folder,
                Configuration = new ConfigurationBuilder().AddInMemoryCollection(settings).Build(),
                Log = _ => { },
            }));
        }
        return new BackendInstances(hosts, folders);
    }

    /// <summary>An ID token for <paramref name="sub"/> signed with the pool's key, valid for a day.</summary>
    public string IdToken(string sub)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        return Jwt.Sign(new JsonObject
        {
            ["sub"] = sub,
            ["iss"] = PublicBaseAddress + "/" + UserPoolSettings.DefaultPoolId,
            ["aud"] = UserPoolSettings.DefaultClientId,
            ["token_use"] = "id",
            ["iat"] = now,
            ["exp"] = now + 86400,
        }, Key);
    }

    public async Task StopAsync(int index) => await Hosts[index].StopAsync();

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        foreach (var host in Hosts) await host.StopAsync();
        foreach (var folder in folders)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
