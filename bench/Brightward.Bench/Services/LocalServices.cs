using System.Text.Json.Nodes;
using Brightward.DevServices;
using Brightward.UserPool;
using Brightward.UserPool.Model;

namespace Brightward.Bench.Services;

/// <summary>
/// The local user pool and study backend in this process on 127.0.0.1 (port 0) with a fresh temporary data
/// folder, and one registered, confirmed participant. Disposing stops them and deletes the folder.
/// </summary>
public sealed class LocalServices : IAsyncDisposable
{
    public const string Email = "bench.participant@example.org";
    public const string Password = "Bench-Pass7";

    readonly string folder;

    LocalServices(DevServicesHost host, string folder)
    {
        Host = host;
        this.folder = folder;
        Http = new HttpClient { BaseAddress = new Uri(host.BaseAddress + "/") };
        Client = new UserPoolClient(new Uri(host.BaseAddress + "/"), host.Context.Region, host.Context.ClientId, Http);
        Srp = new SrpAuthenticator(Client, host.Context.PoolId);
    }

    public DevServicesHost Host { get; }
    public HttpClient Http { get; }
    public UserPoolClient Client { get; }
    public SrpAuthenticator Srp { get; }
    public string UserSub { get; private set; } = "";

    public static async Task<LocalServices> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("brightward-bench-").FullName;
        // Quiet: the services log each stored event, which would time the console rather than the backend.
        var host = await DevServicesHost.StartAsync(new DevServicesOptions { Url = "http://127.0.0.1:0", DataFolder = folder, Log = _ => { } });
        var services = new LocalServices(host, folder);
        await services.RegisterAsync();
        return services;
    }

    /// <summary>Sign-up, the code from the local mailbox, confirmation: the participant can sign in.</summary>
    async Task RegisterAsync()
    {
        var signUp = await Client.SignUpAsync(Email, Password, [new AttributeType("email", Email)]);
        UserSub = signUp.UserSub;
        var mailbox = JsonNode.Parse(await Http.GetStringAsync("dev/mailbox?format=json&address=" + Uri.EscapeDataString(Email)))!.AsArray();
        var code = (string?)mailbox.FirstOrDefault(e => (string?)e?["purpose"] == "sign-up")?["code"]
            ?? throw new InvalidOperationException("The local mailbox holds no sign-up code.");
        await Client.ConfirmSignUpAsync(Email, code);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        Http.Dispose();
        await Host.StopAsync();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
