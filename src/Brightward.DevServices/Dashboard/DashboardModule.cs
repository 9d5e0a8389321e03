/*
 * Wires the dashboard into the host in two steps. AddServices opens the study's storage with the
 * dashboard's migrations and registers one shared DashboardApp; Map later takes that object from
 * the built provider and adds the routes under /dashboard. Apart from the stylesheet and the
 * sign-in form, each route passes its handler to Gate.Read for a GET or Gate.Change for a POST,
 * together with the role it asks for. A new page therefore needs both its handler and a deliberate
 * choice of gate and role here.
 */
using Brightward.DevServices.Common;
using Brightward.DevServices.Dashboard.Accounts;
using Brightward.DevServices.Dashboard.Data;
using Brightward.DevServices.Dashboard.Pages;
using Brightward.DevServices.Dashboard.Participants;
using Brightward.DevServices.Dashboard.Security;
using Brightward.DevServices.Study;
using Brightward.DevServices.Study.Storage;
using Brightward.DevServices.UserPool.Storage;
using R = Brightward.DevServices.Dashboard.Accounts.DashboardRole;

namespace Brightward.DevServices.Dashboard;

/// <summary>
/// The study team's dashboard under /dashboard: server-written pages over the study backend's own database,
/// study-team accounts with roles, and an audit log. Registered by the host after the study backend.
/// </summary>
public static class DashboardModule
{
    /// <summary>
    /// The database is opened at once, while services are still being registered, but DashboardApp
    /// is built only when first resolved, because its factory needs services that exist only in the
    /// finished provider.
    /// </summary>
    public static void AddServices(IServiceCollection services, IConfiguration config, DevServicesContext ctx)
    {
        var settings = DashboardSettings.From(config);
        // Beside the study's tables (the same study.db, or the shared PostgreSQL database), so pages can join them.
        var db = ctx.Storage.Open(StudySchema.FileName, DashboardSchema.Migrations, ctx.Log);
        ctx.Readiness.Add(db, DashboardSchema.Migrations);
        services.AddSingleton(provider =>
        {
            // A required lookup: without a registered StudyRuntime, building the dashboard throws.
            var study = provider.GetRequiredService<StudyRuntime>();
            // The user pool is optional. When no UserStore is registered, ConsentRecords is given
            // null in place of a database.
            var pool = provider.GetService<UserStore>()?.Database;
            // A base address that is missing or does not parse as absolute gives null here, so it
            // does not stop the start.
            var publicBase = Uri.TryCreate(ctx.PublicBaseAddress, UriKind.Absolute, out var u) ? u : null;
            return new DashboardApp(db, study.Arms, new ConsentRecords(pool), settings, ctx.Clock, ctx.Log, publicBase,
                provider.GetService<TimingStore>());
        });
    }

    /// <summary>Typed so the endpoint writes the handler's result (a bare lambda over HttpContext would discard it).</summary>
    private static Delegate H(Func<HttpContext, Task<IResult>> handler) => handler;

    /// <summary>
    /// Call this after AddServices and once the provider is built; resolving DashboardApp throws
    /// otherwise. It is resolved once, and the manager count is read once, so the log line tells
    /// the state at mapping time only.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        var dashboard = app.ServiceProvider.GetRequiredService<DashboardApp>();
        dashboard.Log(dashboard.Accounts.CountManagers() == 0
            ? "Dashboard: no manager account yet; create one with --create-manager NAME (the password is read from the console)"
            : "Dashboard: ready at /dashboard/");

        var g = app.MapGroup("/dashboard");
        // Served outside the gate, because the sign-in page is shown before anyone has a session.
        // Cache-Control is set after Harden so that this value is the one that stands; browsers
        // may keep an old stylesheet for up to an hour (3600 seconds).
        g.MapGet("/assets/dashboard.css", (HttpContext http) =>
        {
            Gate.Harden(http.Response);
            http.Response.Headers.CacheControl = "public, max-age=3600";
            return Results.Text(Layout.Css, "text/css; charset=utf-8");
        });
        g.MapGet("/signin", (HttpContext http) => SignInPage.Show(http));
        g.MapPost("/signin", H(SignInPage.SubmitAsync));
        // Signing out changes state, so it is a POST through Gate.Change, and it asks only for the
        // role the general pages ask for. The handler ignores the third argument.
        g.MapPost("/signout", H(http => Gate.Change(http, R.Blinded, (a, v, _) => SignInPage.SignOut(http, a, v))));

        g.MapGet("/", H(http => Gate.Read(http, R.Blinded, (a, v) => OverviewPage.Render(http, a, v))));
        g.MapGet("/participants", H(http => Gate.Read(http, R.Blinded, (a, v) => ParticipantsPage.Render(http, a, v))));
        // Not wrapped in H, which accepts only handlers over HttpContext alone. The second
        // parameter, bound from the route, already keeps this lambda from being taken as a plain
        // request delegate, so its result is written.
        g.MapGet("/participants/{code}", (HttpContext http, string code) => Gate.Read(http, R.Blinded, (a, v) => ParticipantPage.Render(http, a, v, code)));
        g.MapPost("/participants/code", H(http => Gate.Change(http, R.Manager, ParticipantsPage.SetCode)));
        g.MapPost("/participants/pilot", H(http => Gate.Change(http, R.Manager, ParticipantsPage.SetPilot)));
        g.MapPost("/participants/withdraw", H(http => Gate.Change(http, R.Manager, ParticipantsPage.Withdraw)));

        g.MapGet("/quality", H(http => Gate.Read(http, R.Blinded, (a, v) => QualityPage.Render(http, a, v))));
        g.MapGet("/fidelity", H(http => Gate.Read(http, R.Blinded, (a, v) => FidelityPage.Render(http, a, v))));
        g.MapGet("/timing", H(http => Gate.Read(http, R.Blinded, (a, v) => TimingPage.Render(http, a, v))));
        g.MapGet("/arms", H(http => Gate.Read(http, R.Unblinded, (a, v) => ArmsPage.Render(http, a, v))));
        g.MapPost("/arms/change", H(http => Gate.Change(http, R.Manager, ArmsPage.Change)));
        g.MapGet("/export", H(http => Gate.Read(http, R.Blinded, (a, v) => ExportPage.Render(http, a, v))));
        // Each pass of the loop has its own file variable, so each handler keeps its own name. A
        // name added here must also be one that ExportPage.Download knows.
        foreach (var file in new[] { "events.csv", "events.jsonl", "turns.csv", "sessions.csv" })
            g.MapGet("/export/" + file, H(http => Gate.Read(http, R.Blinded, (a, v) => ExportPage.Download(http, a, v, file))));
        g.MapGet("/export/timing.csv", H(http => Gate.Read(http, R.Blinded, (a, v) => TimingPage.Download(http, a, v))));
        g.MapGet("/export/dictionary", H(http => Gate.Read(http, R.Blinded, ExportPage.Dictionary)));
        g.MapGet("/export/consents.csv", H(http => Gate.Read(http, R.Blinded, ExportPage.Consents)));
        g.MapGet("/export/randomisation.csv", H(http => Gate.Read(http, R.Unblinded, ExportPage.Randomisation)));
        g.MapGet("/export/codes.csv", H(http => Gate.Read(http, R.Manager, ExportPage.Codes)));
        g.MapGet("/audit", H(http => Gate.Read(http, R.Manager, (a, v) => AuditPage.Render(http, a, v))));

        g.MapGet("/accounts", H(http => Gate.Read(http, R.Manager, (a, v) => AccountsPage.Render(http, a, v))));
        g.MapPost("/accounts/create", H(http => Gate.Change(http, R.Manager, AccountsPage.Create)));
        g.MapPost("/accounts/role", H(http => Gate.Change(http, R.Manager, AccountsPage.SetRole)));
        // Disabling and enabling share one handler; the route fixes the new state through the last
        // argument.
        g.MapPost("/accounts/disable", H(http => Gate.Change(http, R.Manager, (a, v, f) => AccountsPage.SetDisabled(a, v, f, true))));
        g.MapPost("/accounts/enable", H(http => Gate.Change(http, R.Manager, (a, v, f) => AccountsPage.SetDisabled(a, v, f, false))));
        g.MapPost("/accounts/unlock", H(http => Gate.Change(http, R.Manager, AccountsPage.Unlock)));
        g.MapPost("/accounts/password", H(http => Gate.Change(http, R.Manager, AccountsPage.SetPassword)));
    }
}
