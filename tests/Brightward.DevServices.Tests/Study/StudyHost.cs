/*
 * Starts the study backend in the test process and offers helpers that send it requests as a
 * participant or as the study team. StartAsync builds the storage and the context, registers and
 * maps the backend, starts the server and only then creates the StudyHost, because the address is
 * not known earlier. Token signs with the same issuer whose key set the backend is given, and both
 * use the one manual clock, so a token's lifetime follows the time a test sets. DisposeAsync takes
 * everything down in the reverse direction, from client to files.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Brightward.DevServices.Common;
using Brightward.DevServices.Storage;
using Brightward.DevServices.Study;
using Brightward.DevServices.Tests.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;

namespace Brightward.DevServices.Tests.Study;

/// <summary>The study face alone on a real Kestrel at 127.0.0.1 with a free port, signed by a <see cref="TestIssuer"/>.</summary>
public sealed class StudyHost : IAsyncDisposable
{
    public const string PoolId = "us-east-1_TestPool";
    public const string ClientId = "testclient";
    public const string AdminKey = "admin-key-for-tests";

    private readonly WebApplication app;
    /// <summary>
    /// True only if StartAsync created the folder. A folder passed in by the caller outlives the
    /// host, so a test can start a second host on the same data.
    /// </summary>
    private readonly bool ownsFolder;

    private readonly StorageFactory storage;

    /// <summary>
    /// The app must already be running, since Urls holds the real port only after the start.
    /// </summary>
    private StudyHost(WebApplication app, string dataFolder, bool ownsFolder, TestIssuer issuer, ManualTimeProvider clock, List<string> log, StorageFactory storage)
    {
        this.app = app;
        this.storage = storage;
        this.ownsFolder = ownsFolder;
        DataFolder = dataFolder;
        Issuer = issuer;
        Clock = clock;
        Log = log;
        BaseAddress = app.Urls.First().TrimEnd('/');
        Http = new HttpClient { BaseAddress = new Uri(BaseAddress + "/") };
    }

    public string BaseAddress { get; }
    public string DataFolder { get; }
    public TestIssuer Issuer { get; }
    public ManualTimeProvider Clock { get; }
    public List<string> Log { get; }
    public HttpClient Http { get; }

    /// <summary>The issuer the backend expects when it reads keys in-process.</summary>
    public string LocalIssuer => BaseAddress + "/" + PoolId;

    /// <summary>
    /// A null adminKey reaches the backend as an empty string. A caller that passes dataFolder must
    /// delete it itself.
    /// </summary>
    public static async Task<StudyHost> StartAsync(
        Dictionary<string, string?>? settings = null, string? adminKey = AdminKey, string? dataFolder = null, TestIssuer? issuer = null,
        string? storageKind = null, string? connectionString = null)
    {
        var ownsFolder = dataFolder is null;
        dataFolder ??= Directory.CreateTempSubdirectory("study-tests-").FullName;
        issuer ??= new TestIssuer();
        // A fixed start lets tests compare exact timestamps; time moves only when a test advances
        // the clock.
        var clock = new ManualTimeProvider(new DateTimeOffset(2026, 3, 7, 14, 5, 9, TimeSpan.Zero));
        // Appended to under a lock, since requests on different threads may log at the same time.
        var log = new List<string>();
        // The context needs the address before the port is chosen, so it gets a lambda that
        // captures this variable. Reading it before the assignment after StartAsync throws.
        string? baseAddress = null;

        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Configuration.AddInMemoryCollection(settings ?? []);
        var storage = TestDatabases.Factory(storageKind ?? TestDatabases.Ambient, dataFolder, connectionString);
        var ctx = new DevServicesContext
        {
            Storage = storage,
            DataFolder = dataFolder,
            BaseAddress = () => baseAddress ?? throw new InvalidOperationException("not started"),
            Region = "us-east-1",
            PoolId = PoolId,
            ClientId = ClientId,
            AdminKey = adminKey ?? "",
            JwksJson = issuer.JwksJson,
            Log = line => { lock (log) log.Add(line); },
            Clock = clock,
        };
        // Services must be registered before Build, which closes the collection; the endpoints are
        // mapped on the built app.
        StudyBackend.AddServices(builder.Services, builder.Configuration, ctx);
        var app = builder.Build();
        StudyBackend.Map(app);
        await app.StartAsync();
        baseAddress = app.Urls.First().TrimEnd('/');
        return new StudyHost(app, dataFolder, ownsFolder, issuer, clock, log, storage);
    }

    /// <summary>A valid ID token for <paramref name="sub"/> as the local user pool would issue it.</summary>
    public string Token(string sub) => Issuer.Sign(TestIssuer.IdClaims(sub, LocalIssuer, ClientId, Clock.GetUtcNow()));

    /// <summary>
    /// A null token or body is left out altogether, which gives a request without credentials or
    /// content.
    /// </summary>
    public HttpRequestMessage Request(HttpMethod method, string path, string? token, string? body = null)
    {
        var request = new HttpRequestMessage(method, path);
        // Added without validation, so a malformed token reaches the server and is not rejected by
        // the client's header parser.
        if (token is not null) request.Headers.TryAddWithoutValidation("authorization", "Bearer " + token);
        if (body is not null) request.Content = new StringContent(body, new UTF8Encoding(false), "application/json");
        return request;
    }

    public Task<HttpResponseMessage> PostEventAsync(string body, string? token) =>
        Http.SendAsync(Request(HttpMethod.Post, "event", token, body));

    public Task<HttpResponseMessage> GetModeAsync(string id, string? token) =>
        Http.SendAsync(Request(HttpMethod.Get, $"consumers/{id}/mode", token));

    /// <summary>
    /// The token is signed for the same participant the path names. The first call assigns the arm
    /// and later calls read it; any answer but 200 fails the test.
    /// </summary>
    public async Task<string> ArmOfAsync(string sub)
    {
        using var response = await GetModeAsync(sub, Token(sub));
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        var json = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        return (string)json["data"]!;
    }

    /// <summary>
    /// Sends no bearer token, so the key header alone decides. Pass null to leave that header out.
    /// </summary>
    public HttpRequestMessage AdminRequest(HttpMethod method, string path, string? key = AdminKey, string? body = null)
    {
        var request = Request(method, path, null, body);
        if (key is not null) request.Headers.Add("X-Admin-Key", key);
        return request;
    }

    /// <summary>
    /// The query is appended as it stands, so it must include its own question mark.
    /// </summary>
    public async Task<string> EventsCsvAsync(string query = "")
    {
        using var response = await Http.SendAsync(AdminRequest(HttpMethod.Get, "admin/events.csv" + query));
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// The server stops before the storage it uses is disposed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        storage.Dispose();
        // Pooled SQLite connections can keep the database file open, which would make deleting the
        // folder fail on Windows. This clears the pools of the whole process, not just this
        // host's.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (ownsFolder) Directory.Delete(DataFolder, recursive: true);
    }
}
