using System.Text.Json.Nodes;
using Brightward.DevServices;
using Brightward.UserPool;

namespace Brightward.Game.Tests.Accounts;

/// <summary>The local user pool, in-process on 127.0.0.1 with a free port and a data folder of its own, shared by a test class.</summary>
public sealed class LocalPool : IAsyncLifetime
{
    public const string Region = "us-east-1";
    public const string PoolId = "us-east-1_LocalPool";
    public const string ClientId = "brightwardlocalclient00000";
    public const string Password = "Sunny-Day42";

    readonly string dataFolder = Path.Combine(Path.GetTempPath(), "bw-accounts-" + Guid.NewGuid().ToString("N"));
    readonly HttpClient http = new();
    DevServicesHost? host;
    int next;

    public string BaseAddress => host?.BaseAddress ?? throw new InvalidOperationException("not started");

    public async Task InitializeAsync() =>
        host = await DevServicesHost.StartAsync(new DevServicesOptions
        {
            Url = "http://127.0.0.1:0",
            DataFolder = dataFolder,
            Log = _ => { },
        });

    public async Task DisposeAsync()
    {
        http.Dispose();
        if (host != null) await host.StopAsync();
        if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
    }

    /// <summary>An address no other test of the run has used.</summary>
    public string NewEmail(string who) => $"{who}.{Interlocked.Increment(ref next)}.{Guid.NewGuid():N}@example.org";

    /// <summary>The settings the game reads for this pool.</summary>
    public string? Setting(string key) => key switch
    {
        "UserPool:Region" => Region,
        "UserPool:PoolId" => PoolId,
        "UserPool:ClientId" => ClientId,
        "UserPool:Endpoint" => BaseAddress + "/",
        _ => null,
    };

    /// <summary>The codes the mailbox page lists for an address and purpose, newest first.</summary>
    public async Task<List<string>> Codes(string email, string purpose = "sign-up")
    {
        var page = await http.GetStringAsync(BaseAddress + "/dev/mailbox?format=json&address=" + Uri.EscapeDataString(email));
        return JsonNode.Parse(page)!.AsArray()
            .Where(e => (string?)e!["purpose"] == purpose)
            .Select(e => (string)e!["code"]!)
            .ToList();
    }

    public async Task<string> LatestCode(string email, string purpose = "sign-up") => (await Codes(email, purpose)).First();

    /// <summary>Registers an account straight with the pool; confirmed unless asked otherwise.</summary>
    public async Task CreateUser(string email, string password = Password, bool confirm = true)
    {
        using var client = new UserPoolClient(new Uri(BaseAddress + "/"), Region, ClientId);
        await client.SignUpAsync(email, password);
        if (confirm) await client.ConfirmSignUpAsync(email, await LatestCode(email));
    }
}
