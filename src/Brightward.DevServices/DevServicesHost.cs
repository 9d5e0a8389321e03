using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Security.Cryptography;
using Brightward.DevServices.Common;
using Brightward.DevServices.Storage;
using Brightward.DevServices.Study;
using Brightward.DevServices.UserPool;
using Brightward.DevServices.UserPool.Storage;
using Brightward.DevServices.UserPool.Tokens;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Brightward.DevServices;

/// <summary>
/// The local services (user pool and study backend) as one ASP.NET Core app on loopback, started alone by Program
/// or in-process by the game: <c>await using var host = await DevServicesHost.StartAsync(options);</c>.
/// </summary>
public sealed class DevServicesHost : IAsyncDisposable
{
    public const string AdminKeyFileName = "admin.key";

    private readonly WebApplication app;
    private readonly SigningKey signingKey;
    private readonly StorageFactory storage;
    private readonly CancellationTokenSource warmUpStop = new();
    private readonly Lock warmUpGate = new();
    private Task warmUp = Task.CompletedTask;
    private bool warmUpStarted;
    private int stopped;

    private DevServicesHost(WebApplication app, SigningKey signingKey, StorageFactory storage, DevServicesContext context, string baseAddress)
    {
        this.app = app;
        this.signingKey = signingKey;
        this.storage = storage;
        Context = context;
        BaseAddress = baseAddress;
    }

    /// <summary>The bound base address without a trailing "/", e.g. "http://127.0.0.1:5080"; both faces answer here.</summary>
    public string BaseAddress { get; }

    public DevServicesContext Context { get; }

    public IServiceProvider Services => app.Services;

    /// <summary>How long each stage of this start took.</summary>
    public StartStages StartTimes { get; private init; } = new();

    /// <summary>Builds the app from configuration and options, binds it and returns once it accepts requests.</summary>
    public static async Task<DevServicesHost> StartAsync(DevServicesOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new DevServicesOptions();
        var stages = new StartStages();
        var builder = CreateBuilder(options.Args);
        builder.Configuration.AddEnvironmentVariables("BRIGHTWARD_");
        if (options.Configuration is not null) builder.Configuration.AddConfiguration(options.Configuration);
        builder.Configuration.AddCommandLine(options.Args);
        var configuration = builder.Configuration;
        stages.Mark("builder");

        var log = options.Log ?? Console.WriteLine;
        var dataFolder = DataFolders.Prepare(options.DataFolder ?? NonEmpty(configuration["App:DataFolder"]) ?? DataFolders.DefaultServicesFolder());
        var settings = UserPoolSettings.FromConfiguration(configuration);
        var urls = options.Url ?? NonEmpty(configuration[WebHostDefaults.ServerUrlsKey]) ?? options.DefaultUrl;
        RequireLoopback(urls);

        var storage = StorageFactory.FromConfiguration(configuration, dataFolder);
        var clock = options.Clock ?? TimeProvider.System;
        stages.Mark("settings");

        // The databases and the signing key are opened on worker threads while this one builds the web app: each
        // costs tens of milliseconds on a first start of the process (SQLite's native library, OpenSSL), and the
        // game waits for the services' address. All of it is in place before the server accepts its first request.
        Task<UserStore>? storeTask = null;
        Task<SigningKey>? keyTask = null;
        Task<(Database Study, Database Dashboard)>? studyTask = null;
        SigningKey? signingKey = null;
        WebApplication? app = null;
        try
        {
            string adminKey;
            if (storage.Kind == DatabaseKind.Postgres)
            {
                // Every instance on the shared database must agree on these, and none of them may be made up locally.
                adminKey = NonEmpty(configuration["DevServices:AdminKey"]) ?? throw MissingSetting("DevServices:AdminKey");
                var passphrase = NonEmpty(configuration[SigningKey.PassphraseSetting]) ?? throw MissingSetting(SigningKey.PassphraseSetting);
                var opening = storeTask = Task.Run(() => stages.Time("user store", () => new UserStore(storage, log)));
                keyTask = Task.Run(async () =>
                {
                    var db = (await opening).Database;
                    return stages.Time("signing key", () => SigningKey.LoadOrCreate(db, passphrase, clock.GetUtcNow().ToUnixTimeSeconds(), log));
                });
            }
            else
            {
                adminKey = NonEmpty(configuration["DevServices:AdminKey"]) ?? LoadOrCreateAdminKey(dataFolder, log);
                keyTask = Task.Run(() => stages.Time("signing key", () => SigningKey.LoadOrCreate(dataFolder, log)));
                storeTask = Task.Run(() => stages.Time("user store", () => new UserStore(storage, log)));
            }
            var key = keyTask;
            string? bound = null;
            var publicBase = NonEmpty(configuration["DevServices:PublicBaseAddress"])?.TrimEnd('/');
            var context = new DevServicesContext
            {
                DataFolder = dataFolder,
                BaseAddress = () => bound ?? throw new InvalidOperationException("The local services have not started yet."),
                PublicBaseAddress = publicBase,
                Region = settings.Region,
                PoolId = settings.PoolId,
                ClientId = settings.ClientId,
                AdminKey = adminKey,
                JwksJson = () => key.GetAwaiter().GetResult().JwksJson(),
                Log = log,
                Clock = clock,
                Storage = storage,
            };
            var store = storeTask;
            // After the pool's store, in the order "/ready" has always checked them.
            studyTask = Task.Run(async () =>
            {
                context.Readiness.Add((await store).Database, UserStore.Migrations);
                var study = stages.Time("study store", () => StudyBackend.OpenDatabase(context));
                return (study, stages.Time("dashboard store", () => Dashboard.DashboardModule.OpenDatabase(context)));
            });
            var studyDatabases = studyTask;
            stages.Mark("admin key");

            builder.WebHost.UseUrls(urls);
            builder.Logging.AddConfiguration(configuration.GetSection("Logging"));
#pragma warning disable CA2000 // The logger factory owns its providers and disposes them with the host.
            builder.Logging.AddProvider(new SinkLoggerProvider(log));
#pragma warning restore CA2000
            if (!options.HandleConsoleSignals) builder.Services.AddSingleton<IHostLifetime, QuietHostLifetime>();
            builder.Services.AddSingleton(context);
            UserPoolSetup.AddServices(builder.Services, settings, key, store);
            StudyBackend.AddServices(builder.Services, configuration, context, () => studyDatabases.GetAwaiter().GetResult().Study);
            Dashboard.DashboardModule.AddServices(builder.Services, configuration, context, () => studyDatabases.GetAwaiter().GetResult().Dashboard);
            stages.Mark("register");

            app = builder.Build();
            stages.Mark("build");

            signingKey = await keyTask;
            await studyTask;
            stages.Mark("wait for storage");

            app.MapGet("/", () => Results.Text("Brightward local services\n"));
            app.MapGet(LegalTermsPage.Path, () => Results.Content(LegalTermsPage.Html, "text/html; charset=utf-8"));
            HealthEndpoints.Map(app, context.Readiness);
            UserPoolEndpoints.Map(app, settings);
            StudyBackend.Map(app);
            Dashboard.DashboardModule.Map(app);
            stages.Mark("map");

            await app.StartAsync(cancellationToken);
            stages.Mark("listen");
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            bound = (addresses?.FirstOrDefault() ?? throw new InvalidOperationException("The server reported no address.")).TrimEnd('/');
            if (storage.Kind == DatabaseKind.Postgres && publicBase is null)
                log("DevServices: DevServices:PublicBaseAddress is not set; tokens name this instance's own address as issuer, " +
                    "so other instances will refuse them");
            log($"DevServices: listening on {bound} (user pool {settings.PoolId}, {(storage.Kind == DatabaseKind.Postgres ? "PostgreSQL" : "data in " + dataFolder)})");
            log($"DevServices: started in {stages}");
            return new DevServicesHost(app, signingKey, storage, context, bound) { StartTimes = stages };
        }
        catch
        {
            if (app is not null) await app.DisposeAsync();
            // Nothing may still be opening a file or the key when they are released; the first failure is the one thrown.
            await Task.WhenAll(new Task?[] { storeTask, keyTask, studyTask }.OfType<Task>()).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            storage.Dispose();
            if (keyTask is { IsCompletedSuccessfully: true }) keyTask.Result.Dispose();
            throw;
        }
    }

    /// <summary>Completes when the app is asked to stop (Ctrl+C in the standalone process, or <see cref="StopAsync"/>).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => app.WaitForShutdownAsync(cancellationToken);

    /// <summary>Stops accepting requests, lets running ones finish, and releases the files. Safe to call twice.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        Task running;
        lock (warmUpGate) running = warmUp;
        try
        {
            await warmUpStop.CancelAsync();
            await app.StopAsync(cancellationToken);
        }
        finally
        {
            await running.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            warmUpStop.Dispose();
            await app.DisposeAsync();
            storage.Dispose();
            signingKey.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>
    /// The first request a server answers builds its routing table and the request handler of every endpoint: over a
    /// hundred milliseconds on a first start of the process, which a participant's first sign-in would otherwise wait
    /// for. This sends one request of our own ("/health": reads nothing, changes nothing) on a worker thread, so that
    /// the work is done before anyone asks; every request is answered in full whether it comes before or after. Not
    /// done by <see cref="StartAsync"/> itself: inside the game it would compete with the first frame (measured: the
    /// first frame 50 ms later), so the caller picks a quiet moment. Calling it again returns the same task; it ends
    /// early, without error, when the host stops.
    /// </summary>
    public Task WarmUpAsync()
    {
        lock (warmUpGate)
        {
            if (warmUp.IsCompleted && !warmUpStarted && Volatile.Read(ref stopped) == 0)
            {
                warmUpStarted = true;
                warmUp = Task.Run(AnswerOwnFirstRequestAsync, CancellationToken.None);
            }
            return warmUp;
        }
    }

    private async Task AnswerOwnFirstRequestAsync()
    {
        try
        {
            await StartTimes.TimeAsync("first request", async () =>
            {
                var uri = new Uri(BaseAddress);
                using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                await socket.ConnectAsync(uri.DnsSafeHost, uri.Port, warmUpStop.Token);
                var request = Encoding.ASCII.GetBytes($"GET {HealthEndpoints.HealthPath} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n");
                await socket.SendAsync(request, SocketFlags.None, warmUpStop.Token);
                var buffer = new byte[512];
                while (await socket.ReceiveAsync(buffer, SocketFlags.None, warmUpStop.Token) > 0) { }
            });
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            // Stopped meanwhile, or the address is not reachable this way: the first real request does the work instead.
        }
    }

    /// <summary>
    /// An empty builder with only what the services use: Kestrel's core (plain HTTP; its "Kestrel" settings section is
    /// not read, so no setting can add an endpoint past the loopback check), routing, and the configuration sources of
    /// ASP.NET Core's default builder in its order, without watching the files. The default builder spent about a
    /// fifth of the start on what is left out (file watchers, hosting-startup scanning, IIS integration, HTTPS set-up,
    /// four logging providers that were cleared again).
    /// </summary>
    private static WebApplicationBuilder CreateBuilder(string[] args)
    {
        // Where the default builder takes the environment's name from: the command line, then the variables.
        var environment = NonEmpty(new ConfigurationBuilder().AddCommandLine(args).Build()[HostDefaults.EnvironmentKey])
                          ?? NonEmpty(Environment.GetEnvironmentVariable("ASPNETCORE_ENVIRONMENT"))
                          ?? NonEmpty(Environment.GetEnvironmentVariable("DOTNET_ENVIRONMENT")) ?? Environments.Production;
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = environment,
        });
        var root = AppContext.BaseDirectory;
        builder.Configuration
            .AddEnvironmentVariables("ASPNETCORE_")
            .AddEnvironmentVariables("DOTNET_")
            .AddJsonFile(Path.Combine(root, "appsettings.json"), optional: true, reloadOnChange: false)
            .AddJsonFile(Path.Combine(root, $"appsettings.{environment}.json"), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables()
            .AddCommandLine(args);
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        return builder;
    }

    private static InvalidOperationException MissingSetting(string name) =>
        new($"With {StorageFactory.PostgresSetting} set, the setting {name} is required (the same value on every instance).");

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();

    /// <summary>
    /// The key kept in the data folder, made the first time. It is a secret (it opens every participant's data), so
    /// the log, which the game also writes to a file, says only where it is kept.
    /// </summary>
    private static string LoadOrCreateAdminKey(string dataFolder, Action<string> log)
    {
        var path = Path.Combine(dataFolder, AdminKeyFileName);
        var key = PrivateFile.ReadOrCreate(path, () => Base64Url.Encode(RandomNumberGenerator.GetBytes(24)), out var created).Trim();
        if (created) log($"DevServices: generated the admin key for the study team's endpoints; it is kept in {path} (readable by this user only)");
        return key;
    }

    /// <summary>The services have no TLS and trust their callers' machine, so they never listen beyond loopback.</summary>
    private static void RequireLoopback(string urls)
    {
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
                throw new ArgumentException($"\"{url}\" is not an address.", nameof(urls));
            var loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
            if (!loopback)
                throw new ArgumentException($"The local services listen on loopback only; \"{url}\" is not a loopback address.", nameof(urls));
        }
    }
}
