using Brightward.DevServices.Dashboard.Accounts;
using Brightward.DevServices.Dashboard.Pages;

namespace Brightward.DevServices.Dashboard.Security;

/// <summary>
/// Every dashboard request passes here: the session cookie must name a live session of an enabled account whose role
/// reaches the page's; a change must also carry the session's CSRF token and come from our own pages. Nothing else
/// opens a page: a participant's ID token, the admin key or a guessed cookie get the sign-in page or a refusal.
/// </summary>
public static class Gate
{
    public const string CookieName = "bw_dashboard";
    public const string SignInCookieName = "bw_dashboard_signin";
    public const string CsrfField = "_csrf";

    public static DashboardApp App(HttpContext http) => http.RequestServices.GetRequiredService<DashboardApp>();

    public static Viewer? SignedIn(HttpContext http) => App(http).Sessions.Find(http.Request.Cookies[CookieName]);

    /// <summary>A page or download for viewers of at least <paramref name="minRole"/>.</summary>
    public static async Task<IResult> Read(HttpContext http, string minRole, Func<DashboardApp, Viewer, Task<IResult>> handler)
    {
        Harden(http.Response);
        var app = App(http);
        if (SignedIn(http) is not { } viewer) return Unsigned(http);
        if (DashboardRole.Rank(viewer.Role) < DashboardRole.Rank(minRole)) return Forbidden(viewer);
        return await handler(app, viewer);
    }

    public static Task<IResult> Read(HttpContext http, string minRole, Func<DashboardApp, Viewer, IResult> handler) =>
        Read(http, minRole, (app, viewer) => Task.FromResult(handler(app, viewer)));

    /// <summary>A change (a form post) for viewers of at least <paramref name="minRole"/>.</summary>
    public static async Task<IResult> Change(HttpContext http, string minRole, Func<DashboardApp, Viewer, IFormCollection, IResult> handler)
    {
        Harden(http.Response);
        var app = App(http);
        if (SignedIn(http) is not { } viewer) return Results.Content(Layout.Page("Signed out", null,
            "<p>Your session has ended. <a href=\"/dashboard/signin\">Sign in</a> again.</p>"), "text/html; charset=utf-8", statusCode: 401);
        if (!FromOurPages(http.Request) || !http.Request.HasFormContentType) return BadChange(viewer);
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        if (!TokensEqual(form[CsrfField].ToString(), viewer.CsrfToken)) return BadChange(viewer);
        if (DashboardRole.Rank(viewer.Role) < DashboardRole.Rank(minRole)) return Forbidden(viewer);
        return handler(app, viewer, form);
    }

    /// <summary>Browsers say where a form came from; a post from another site is refused even before the CSRF check.</summary>
    public static bool FromOurPages(HttpRequest request)
    {
        var site = request.Headers["Sec-Fetch-Site"].ToString();
        if (site.Length > 0 && site is not ("same-origin" or "none")) return false;
        var origin = request.Headers.Origin.ToString();
        if (origin.Length == 0 || origin == "null") return origin.Length == 0;
        if (!Uri.TryCreate(origin, UriKind.Absolute, out var o)) return false;
        if (string.Equals(o.Authority, request.Host.Value, StringComparison.OrdinalIgnoreCase) && o.Scheme == request.Scheme) return true;
        // Behind a proxy that ends TLS the browser's origin is the public address, not the one this instance listens on.
        var publicBase = request.HttpContext.RequestServices.GetService<DashboardApp>()?.PublicBase;
        return publicBase is not null && string.Equals(o.Authority, publicBase.Authority, StringComparison.OrdinalIgnoreCase) && o.Scheme == publicBase.Scheme;
    }

    public static bool TokensEqual(string given, string expected) =>
        given.Length == expected.Length && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(given), System.Text.Encoding.UTF8.GetBytes(expected));

    public static IResult Html(string html, int status = 200) => Results.Content(html, "text/html; charset=utf-8", statusCode: status);

    public static IResult Forbidden(Viewer viewer) =>
        Html(Layout.Page("Not available", viewer, "<p>This page is not available to your role.</p>"), 403);

    private static IResult BadChange(Viewer viewer) =>
        Html(Layout.Page("Change refused", viewer,
            "<p>The change was refused: it did not come from a current dashboard page. Open the page again and repeat it.</p>"), 403);

    private static IResult Unsigned(HttpContext http)
    {
        var path = http.Request.Path.Value ?? "/dashboard/";
        var next = http.Request.Method == "GET" && path.StartsWith("/dashboard/", StringComparison.Ordinal) ? path : null;
        return Results.Redirect("/dashboard/signin" + Pages.Html.Query(("next", next)), permanent: false);
    }

    /// <summary>Headers for every dashboard answer: nothing cached, framed, sniffed or loaded from elsewhere.</summary>
    public static void Harden(HttpResponse response)
    {
        var h = response.Headers;
        h.CacheControl = "no-store";
        h["X-Content-Type-Options"] = "nosniff";
        h["X-Frame-Options"] = "DENY";
        // Not "no-referrer": with it browsers send "Origin: null" on our own form posts, and the origin check needs the real one.
        h["Referrer-Policy"] = "same-origin";
        h.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
    }

    public static CookieOptions CookieOptions(HttpRequest request) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = request.IsHttps || request.HttpContext.RequestServices?.GetService<DashboardApp>()?.PublicBase?.Scheme == Uri.UriSchemeHttps,
        Path = "/dashboard",
        IsEssential = true,
    };
}
