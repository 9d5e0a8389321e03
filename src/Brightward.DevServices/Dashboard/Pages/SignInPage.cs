/*
 * Shows the dashboard's sign-in form, checks what it posts and ends sessions on sign-out.
 * SubmitAsync handles the post in a fixed order: form token, account lookup, counting of the try,
 * password hash, and only then a new session. Each refusal goes back through Show, which issues a
 * new token, so a failed form cannot be posted twice. The session store holds the sessions under a
 * hash, while the browser keeps the token itself in a cookie.
 */
using System.Globalization;
using System.Security.Cryptography;
using Brightward.DevServices.Dashboard.Accounts;
using Brightward.DevServices.Dashboard.Security;
using static Brightward.DevServices.Dashboard.Pages.Html;

namespace Brightward.DevServices.Dashboard.Pages;

/// <summary>
/// Sign-in and sign-out. The sign-in form is bound to a one-off cookie (the same random value in the cookie and the
/// form), so another site cannot sign a browser into an account of its choosing. A failure says the same whether the
/// name is unknown, the password wrong or the account locked, after the same work.
/// </summary>
public static class SignInPage
{
    public const string Refused = "Sign-in refused: the user name or password is wrong, or the account is locked after repeated failed tries.";

    public static IResult Show(HttpContext http, string? message = null, int status = 200)
    {
        Gate.Harden(http.Response);
        var nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        http.Response.Cookies.Append(Gate.SignInCookieName, nonce, Gate.CookieOptions(http.Request));
        var next = SafeNext(http.Request.Query["next"].ToString());
        var body = $"""
            <div class="signin panel">
            {Layout.Notice(message, error: message is not null)}
            <form method="post" action="/dashboard/signin">
            <input type="hidden" name="_signin" value="{E(nonce)}">
            <input type="hidden" name="next" value="{E(next)}">
            <label for="username">User name</label>
            <input type="text" id="username" name="username" autocomplete="username" required autofocus>
            <label for="password">Password</label>
            <input type="password" id="password" name="password" autocomplete="current-password" required>
            <p><button type="submit">Sign in</button></p>
            </form>
            <p class="muted">For the study team. Participants sign in in the game, not here.</p>
            </div>
            """;
        return Gate.Html(Layout.Page("Sign in", null, body), status);
    }

    public static async Task<IResult> SubmitAsync(HttpContext http)
    {
        Gate.Harden(http.Response);
        var app = Gate.App(http);
        // This has to come before ReadFormAsync, which throws when the content type is not a form.
        if (!http.Request.HasFormContentType || !Gate.FromOurPages(http.Request)) return Show(http, "Open the sign-in page again and retry.", 400);
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        var nonce = http.Request.Cookies[Gate.SignInCookieName] ?? "";
        // A missing cookie and a missing field both read as empty text, so the length test refuses
        // that pair before the comparison could find them equal.
        if (nonce.Length == 0 || !Gate.TokensEqual(form["_signin"].ToString(), nonce)) return Show(http, "Open the sign-in page again and retry.", 400);
        // The token is spent before the password is looked at. Show appends its new cookie after
        // this deletion, and the browser keeps the later one.
        http.Response.Cookies.Delete(Gate.SignInCookieName, Gate.CookieOptions(http.Request));

        // " Anna " and "anna" name the same account; the password is taken exactly as typed.
        var username = form["username"].ToString().Trim().ToLowerInvariant();
        var password = form["password"].ToString();
        var account = PasswordRules.UsernameProblem(username) is null ? app.Accounts.Find(username) : null;
        if (account is null || account.Disabled)
        {
            PasswordRules.VerifyDecoy(password);
            // A name that is no account is not written down: people type their password into the name field.
            app.Audit.Write(account is null ? "(unknown)" : username, "sign-in refused", account is null ? "unknown user name" : "account disabled");
            return Show(http, Refused, 401);
        }
        // The try is counted before the hash is checked, so a refusal here also stops a right
        // password while the account is locked.
        if (!app.Accounts.TryCountSignIn(username, app.Settings.LockoutLimit, app.Settings.LockoutTime))
        {
            PasswordRules.VerifyDecoy(password);
            app.Audit.Write(username, "sign-in refused", "account locked");
            return Show(http, Refused, 401);
        }
        if (!PasswordRules.Verify(account.PasswordHash, password))
        {
            // The account in hand was read before this try was counted; reading it again lets the
            // audit entry tell whether this failure brought the lock.
            var after = app.Accounts.Find(username)!;
            app.Audit.Write(username, "sign-in refused", "wrong password" + (app.Accounts.IsLocked(after) ? string.Create(CultureInfo.InvariantCulture, $"; account locked after {after.FailedSignIns} failures") : ""));
            return Show(http, Refused, 401);
        }
        app.Accounts.ResetFailures(username);
        // Overwriting the cookie alone would leave the browser's previous session alive on the
        // server.
        if (SignedInToken(http) is { } old) app.Sessions.End(SessionStore.Hash(old));
        var token = app.Sessions.Create(username);
        http.Response.Cookies.Append(Gate.CookieName, token, Gate.CookieOptions(http.Request));
        app.Audit.Write(username, "sign-in", "role " + account.Role);
        app.Log($"Dashboard: {username} signed in");
        // The path comes back from the browser and may have changed since Show checked it, so it
        // is checked again: "/dashboard/timing?pilots=1" passes, while "/dashboard//x" falls back
        // to "/dashboard/".
        return Results.Redirect(SafeNext(form["next"].ToString()));
    }

    public static IResult SignOut(HttpContext http, DashboardApp app, Viewer viewer)
    {
        // The session ends on the server too, so a kept copy of the cookie no longer opens it.
        app.Sessions.End(viewer.SessionHash);
        http.Response.Cookies.Delete(Gate.CookieName, Gate.CookieOptions(http.Request));
        app.Audit.Write(viewer.Username, "sign-out", "");
        return Results.Redirect("/dashboard/signin");
    }

    private static string? SignedInToken(HttpContext http) => http.Request.Cookies[Gate.CookieName];

    /// <summary>Only our own pages are places to go back to after a sign-in (no open redirect).</summary>
    public static string SafeNext(string? next) =>
        next is { Length: > 0 and < 300 } n && n.StartsWith("/dashboard/", StringComparison.Ordinal) && !n.Contains("//") && !n.Contains('\\')
            && n.All(c => c > ' ' && c < 127)
            ? n
            : "/dashboard/";
}
