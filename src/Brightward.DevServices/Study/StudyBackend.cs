using Brightward.DevServices.Common;
using Brightward.DevServices.Study.Admin;
using Brightward.DevServices.Study.Auth;
using Brightward.DevServices.Study.Endpoints;
using Brightward.DevServices.Study.Storage;

namespace Brightward.DevServices.Study;

/// <summary>
/// The study backend face of the local services: event intake, study arms and the study team's endpoints.
/// Tokens are those of the local user pool (keys read in-process) unless "Study:Issuer" names another issuer,
/// whose published key set is then fetched over HTTP.
/// </summary>
public static class StudyBackend
{
    public static void AddServices(IServiceCollection services, IConfiguration config, DevServicesContext ctx)
    {
        var settings = StudySettings.From(config);
        var db = ctx.Storage.Open(StudySchema.FileName, StudySchema.Migrations, ctx.Log);
        ctx.Readiness.Add(db, StudySchema.Migrations);
        var adminKey = AdminKeyFile.Resolve(
            string.IsNullOrWhiteSpace(ctx.AdminKey) ? config["DevServices:AdminKey"] : ctx.AdminKey, ctx.DataFolder, ctx.Log);

        services.AddSingleton<ISigningKeySource>(_ => settings.RemoteIssuer is { } remote
            ? new RemoteKeySource(new Uri(remote + "/.well-known/jwks.json"), ctx.Clock, ctx.Log)
            : new InProcessKeySource(ctx.JwksJson));
        services.AddSingleton(provider =>
        {
            Func<string> issuer = settings.RemoteIssuer is { } remote ? () => remote : () => ctx.Issuer;
            var verifier = new IdTokenVerifier(provider.GetRequiredService<ISigningKeySource>(), issuer,
                settings.Audience ?? ctx.ClientId, ctx.Clock);
            return new StudyRuntime(settings, new BearerGate(verifier, ctx.Log), new AdminKeyGuard(adminKey), db,
                new EventStore(db), new ArmStore(db, ctx.Clock), ctx.Clock, ctx.Log);
        });
        // Records an older instance kept in its own folder go into the shared table first (only a file check when none).
        var timing = new TimingStore(db);
        TimingFileImport.Run(timing, ctx.DataFolder, ctx.Log);
        if (TimingEndpoint.Enabled(config)) services.AddSingleton(timing);
        ctx.Log(settings.RemoteIssuer is { } r
            ? $"Study: backend ready, accepting ID tokens of {r}"
            : "Study: backend ready, accepting ID tokens of the local user pool");
    }

    public static void Map(IEndpointRouteBuilder app)
    {
        // Built now rather than on the first request, so the container owns it and releases the database at shutdown.
        app.ServiceProvider.GetRequiredService<StudyRuntime>();
        app.MapPost("/event", EventEndpoint.HandleAsync);
        app.MapGet("/consumers/{id}/mode", ModeEndpoint.HandleAsync);
        app.MapGet("/admin/consumers/{id}/mode", AdminEndpoints.GetModeAsync);
        app.MapPut("/admin/consumers/{id}/mode", AdminEndpoints.PutModeAsync);
        app.MapGet("/admin/events.csv", AdminEndpoints.EventsCsvAsync);
        app.MapGet("/admin/arms.csv", AdminEndpoints.ArmsCsvAsync);
        // Per-turn timing records, only for a study that turns them on.
        if (app.ServiceProvider.GetService<TimingStore>() != null) TimingEndpoint.Map(app);
    }
}
