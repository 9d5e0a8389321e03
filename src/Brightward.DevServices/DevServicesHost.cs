using System.Net;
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

    /// <summary>Builds the app from configuration and options, binds it and returns once it accepts requests.</summary>
    public static async Task<DevServicesHost> StartAsync(DevServicesOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new DevServicesOptions();
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = options.Args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddEnvironmentVariables("BRIGHTWARD_");
        if (options.Configuration is not null) builder.Configuration.AddConfiguration(options.Configuration);
        builder.Configuration.AddCommandLine(options.Args);
        var configuration = builder.Configuration;

        var log = options.Log ?? Console.WriteLine;
        var dataFolder = DataFolders.Prepare(options.DataFolder ?? NonEmpty(configuration["App:DataFolder"]) ?? DataFolders.DefaultServicesFolder());
        var settings = UserPoolSettings.FromConfiguration(configuration);
        var urls = options.Url ?? NonEmpty(configuration[WebHostDefaults.ServerUrlsKey]) ?? options.DefaultUrl;
        RequireLoopback(urls);

        var storage = StorageFactory.FromConfiguration(configuration, dataFolder);
        SigningKey? signingKey = null;
        UserStore? store = null;
        WebApplication? app = null;
        try
        {
            string adminKey;
            if (storage.Kind == DatabaseKind.Postgres)
            {
                // Every instance on the shared database must agree on these, and none of them may be made up locally.
                adminKey = NonEmpty(configuration["DevServices:AdminKey"]) ?? throw MissingSetting("DevServices:AdminKey");
                var passphrase = NonEmpty(configuration[SigningKey.PassphraseSetting]) ?? throw MissingSetting(SigningKey.PassphraseSetting);
                store = new UserStore(storage, log);
                signingKey = SigningKey.LoadOrCreate(store.Database, passphrase, (options.Clock ?? TimeProvider.System).GetUtcNow().ToUnixTimeSeconds(), log);
            }
            else
            {
                adminKey = NonEmpty(configuration["DevServices:AdminKey"]) ?? LoadOrCreateAdminKey(dataFolder, log);
                signingKey = SigningKey.LoadOrCreate(dataFolder, log);
                store = new UserStore(storage, log);
            }
            var publicBase = NonEmpty(configuration["DevServices:PublicBaseAddress"])?.TrimEnd('/');
            string? bound = null;
            var key = signingKey;
            var context = new DevServicesContext
            {
                DataFolder = dataFolder,
                BaseAddress = () => bound ?? throw new InvalidOperationException("The local services have not started yet."),
                PublicBaseAddress = publicBase,
                Region = settings.Region,
                PoolId = settings.PoolId,
                ClientId = settings.ClientId,
                AdminKey = adminKey,
                JwksJson = key.JwksJson,
                Log = log,
                Clock = options.Clock ?? TimeProvider.System,
                Storage = storage,
            };
            context.Readiness.Add(store.Database, UserStore.Migrations);

            builder.WebHost.UseUrls(urls);
            builder.Logging.ClearProviders();
#pragma warning disable CA2000 // The logger factory owns its providers and disposes them with the host.
            builder.Logging.AddProvider(new SinkLoggerProvider(log));
#pragma warning restore CA2000
            if (!options.HandleConsoleSignals) builder.Services.AddSingleton<IHostLifetime, QuietHostLifetime>();
            builder.Services.AddSingleton(context);
            UserPoolSetup.AddServices(builder.Services, settings, signingKey, store);
            StudyBackend.AddServices(builder.Services, configuration, context);
            Dashboard.DashboardModule.AddServices(builder.Services, configuration, context);

            app = builder.Build();
            app.MapGet("/", () => Results.Text("Brightward local services\n"));
            app.MapGet(LegalTermsPage.Path, () => Results.Content(LegalTermsPage.Html, "text/html; charset=utf-8"));
            HealthEndpoints.Map(app, context.Readiness);
            UserPoolEndpoints.Map(app, settings);
            StudyBackend.Map(app);
            Dashboard.DashboardModule.Map(app);

            await app.StartAsync(cancellationToken);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            bound = (addresses?.FirstOrDefault() ?? throw new InvalidOperationException("The server reported no address.")).TrimEnd('/');
            if (storage.Kind == DatabaseKind.Postgres && publicBase is null)
                log("DevServices: DevServices:PublicBaseAddress is not set; tokens name this instance's own address as issuer, " +
                    "so other instances will refuse them");
            log($"DevServices: listening on {bound} (user pool {settings.PoolId}, {(storage.Kind == DatabaseKind.Postgres ? "PostgreSQL" : "data in " + dataFolder)})");
            return new DevServicesHost(app, signingKey, storage, context, bound);
        }
        catch
        {
            if (app is not null) await app.DisposeAsync();
            storage.Dispose();
            signingKey?.Dispose();
            throw;
        }
    }

    /// <summary>Completes when the app is asked to stop (Ctrl+C in the standalone process, or <see cref="StopAsync"/>).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => app.WaitForShutdownAsync(cancellationToken);

    /// <summary>Stops accepting requests, lets running ones finish, and releases the files. Safe to call twice.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        try
        {
            await app.StopAsync(cancellationToken);
        }
        finally
        {
            await app.DisposeAsync();
            storage.Dispose();
            signingKey.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    private static InvalidOperationException MissingSetting(string name) =>
        new($"With {StorageFactory.PostgresSetting} set, the setting {name} is required (the same value on every instance).");

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();

    private static string LoadOrCreateAdminKey(string dataFolder, Action<string> log)
    {
        var key = PrivateFile.ReadOrCreate(Path.Combine(dataFolder, AdminKeyFileName),
            () => Base64Url.Encode(RandomNumberGenerator.GetBytes(24)), out var created).Trim();
        if (created) log($"DevServices: generated the admin key for the study team's endpoints: {key}");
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
