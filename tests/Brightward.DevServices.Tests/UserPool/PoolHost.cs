/*
 * Starts the development services in-process for a test class and talks to them as a client would,
 * by JSON posts to one address and plain reads of the mailbox page. InitializeAsync must run
 * before anything that needs the address. The account verbs all go through Call, which wraps the
 * answer in a PoolReply for the test to judge; CreateUser and SignIn chain several of them. Time
 * on the server and in signed timestamps comes from the same hand-moved clock, so tests control
 * expiry without waiting.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Brightward.DevServices.UserPool;
using Brightward.UserPool.Srp;
using Microsoft.Extensions.Configuration;

namespace Brightward.DevServices.Tests.UserPool;

/// <summary>
/// The local services on 127.0.0.1, port 0, with a fresh data folder and a manual clock, reached over real HTTP,
/// plus the small verbs the tests are written in.
/// </summary>
public sealed class PoolHost : IAsyncLifetime, IAsyncDisposable
{
    public const string Password = "Correct-Horse7";
    public const string ClientId = UserPoolSettings.DefaultClientId;
    public const string PoolName = "LocalPool";

    private readonly Dictionary<string, string?> settings;
    private DevServicesHost? host;
    private bool disposed;

    public PoolHost(Dictionary<string, string?>? settings = null, string? dataFolder = null)
    {
        // Copies the ambient database settings into a new dictionary, so the caller's entries,
        // applied next, win for equal keys without changing the source.
        this.settings = new(Storage.TestDatabases.Settings(Storage.TestDatabases.Ambient));
        foreach (var (key, value) in settings ?? []) this.settings[key] = value;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "bw-pool-" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>
    /// Unique per host unless the caller names a folder. Two hosts can share one in turn if the
    /// first has DeleteFolderOnDispose switched off.
    /// </summary>
    public string DataFolder { get; }
    /// <summary>
    /// Starts on Thursday 5 March 2026, 10:00 UTC. Tests spell out this date and weekday in
    /// timestamps, so changing it breaks them.
    /// </summary>
    public ManualTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 3, 5, 10, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Concurrent because the host may log from request threads while the test reads.
    /// </summary>
    public ConcurrentQueue<string> LogLines { get; } = new();
    public HttpClient Http { get; } = new();
    public DevServicesHost Host => host ?? throw new InvalidOperationException("not started");
    public string BaseAddress => Host.BaseAddress;
    public bool DeleteFolderOnDispose { get; set; } = true;

    public async Task InitializeAsync()
    {
        host = await DevServicesHost.StartAsync(new DevServicesOptions
        {
            Url = "http://127.0.0.1:0",
            DataFolder = DataFolder,
            Configuration = new ConfigurationBuilder().AddInMemoryCollection(settings).Build(),
            Log = LogLines.Enqueue,
            Clock = Clock,
        });
    }

    /// <summary>
    /// Both interfaces declare DisposeAsync with different return types, so this one is explicit
    /// and forwards to the other.
    /// </summary>
    async ValueTask IAsyncDisposable.DisposeAsync() => await DisposeAsync();

    public async Task DisposeAsync()
    {
        if (disposed) return;
        // Set before the first await, so a second call through either interface returns at once.
        disposed = true;
        Http.Dispose();
        // The host is null if startup failed or never ran. It is stopped before the folder goes,
        // since it may hold files there open.
        if (host is not null) await host.StopAsync();
        if (DeleteFolderOnDispose && Directory.Exists(DataFolder)) Directory.Delete(DataFolder, recursive: true);
    }

    /// <summary>
    /// Posts one operation and parses the answer. The target header is derived from the operation
    /// unless a test passes its own, and a reply that is not a JSON object throws here.
    /// </summary>
    public async Task<PoolReply> Call(string operation, JsonObject body, string? target = null, string contentType = "application/x-amz-json-1.1")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseAddress + "/");
        request.Headers.TryAddWithoutValidation("X-Amz-Target", target ?? "AWSCognitoIdentityProviderService." + operation);
        request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8);
        // Replaces the default text/plain header with exactly the given type, without a charset
        // suffix.
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // The response is left undisposed because the reply hands it on for header checks.
        return new PoolReply(response.StatusCode, JsonNode.Parse(text)!.AsObject(), response);
    }

    public async Task<string> Get(string path) => await Http.GetStringAsync(BaseAddress + path);

    // ----- account verbs -----

    public Task<PoolReply> SignUp(string email, string password = Password, params (string Name, string Value)[] attributes) =>
        Call("SignUp", new JsonObject
        {
            ["ClientId"] = ClientId,
            ["Username"] = email,
            ["Password"] = password,
            ["UserAttributes"] = new JsonArray(attributes.Select(a => (JsonNode)new JsonObject { ["Name"] = a.Name, ["Value"] = a.Value }).ToArray()),
        });

    public Task<PoolReply> Confirm(string email, string code) =>
        Call("ConfirmSignUp", new JsonObject { ["ClientId"] = ClientId, ["Username"] = email, ["ConfirmationCode"] = code });

    /// <summary>The newest code the mailbox page lists for an address and purpose.</summary>
    public async Task<string> LatestCode(string email, string purpose = "sign-up")
    {
        // Escaping matters for addresses with a plus sign, which a query string would otherwise
        // turn into a space.
        var list = JsonNode.Parse(await Get("/dev/mailbox?format=json&address=" + Uri.EscapeDataString(email)))!.AsArray();
        // Relies on the page listing newest entries first; throws if no entry has the purpose.
        return (string)list.First(e => (string?)e!["purpose"] == purpose)!["code"]!;
    }

    /// <summary>Signs up and confirms; returns the user's sub.</summary>
    public async Task<string> CreateUser(string email, string password = Password)
    {
        var sub = (string)(await SignUp(email, password)).Ok()["UserSub"]!;
        (await Confirm(email, await LatestCode(email))).Ok();
        return sub;
    }

    public Task<PoolReply> StartSrp(string username, string aHex) =>
        Call("InitiateAuth", new JsonObject
        {
            ["AuthFlow"] = "USER_SRP_AUTH",
            ["ClientId"] = ClientId,
            ["AuthParameters"] = new JsonObject { ["USERNAME"] = username, ["SRP_A"] = aHex },
        });

    /// <summary>
    /// Sends a deep clone because a JsonNode can have one parent only. Without it, sending the same
    /// answer object twice, as the replay test does, would throw on the second call.
    /// </summary>
    public Task<PoolReply> Answer(JsonObject responses) =>
        Call("RespondToAuthChallenge", new JsonObject
        {
            ["ChallengeName"] = "PASSWORD_VERIFIER",
            ["ClientId"] = ClientId,
            ["ChallengeResponses"] = responses.DeepClone(),
        });

    /// <summary>
    /// Built from the manual clock, not the machine's, since the server compares timestamps with
    /// that clock.
    /// </summary>
    public string Now() => SrpMath.FormatTimestamp(Clock.GetUtcNow().UtcDateTime);

    /// <summary>The whole SRP sign-in; returns the final reply (AuthenticationResult or error).</summary>
    public async Task<PoolReply> SignIn(string username, string password = Password)
    {
        var client = new SrpClient();
        var challenge = await StartSrp(username, client.AHex);
        // A refused start carries no challenge to answer, so it is returned as the final reply.
        if (challenge.ErrorType is not null) return challenge;
        return await Answer(SrpClient.Answer(client, challenge.Body, PoolName, password, Now()));
    }

    public async Task<JsonObject> Tokens(string username, string password = Password) =>
        (await SignIn(username, password)).Ok()["AuthenticationResult"]!.AsObject();

    public Task<PoolReply> Refresh(string refreshToken) =>
        Call("InitiateAuth", new JsonObject
        {
            ["AuthFlow"] = "REFRESH_TOKEN_AUTH",
            ["ClientId"] = ClientId,
            ["AuthParameters"] = new JsonObject { ["REFRESH_TOKEN"] = refreshToken },
        });

    public Task<PoolReply> GetUser(string accessToken) => Call("GetUser", new JsonObject { ["AccessToken"] = accessToken });
}
