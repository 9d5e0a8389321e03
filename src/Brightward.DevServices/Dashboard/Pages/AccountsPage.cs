/*
 * Draws the account table with its forms and handles the posts those forms send. Render writes a
 * row for each account and a form for a new one; Create, SetRole, SetDisabled, Unlock and
 * SetPassword take the posts. The four that change an existing account first look it up through
 * Target. A handler checks its input, changes the store, writes the audit entry and ends in Back,
 * which redirects to the list with a short msg code for Render to show. A refused post leaves
 * through Back before anything is changed or audited.
 */
using System.Globalization;
using System.Text;
using Brightward.DevServices.Dashboard.Accounts;
using Brightward.DevServices.Dashboard.Security;
using static Brightward.DevServices.Dashboard.Pages.Html;

namespace Brightward.DevServices.Dashboard.Pages;

/// <summary>Managers create study-team accounts, change roles, unlock, disable and set passwords. Every change is audited.</summary>
public static class AccountsPage
{
    public static IResult Render(HttpContext http, DashboardApp app, Viewer viewer)
    {
        var body = new StringBuilder(Messages.For(http.Request));
        body.Append("<div class=\"scroll\"><table id=\"accounts\"><thead><tr><th>User name</th><th>Role</th><th>State</th><th>Created</th><th>Change</th></tr></thead><tbody>");
        foreach (var a in app.Accounts.All())
        {
            // Disabled wins over locked, so an account that is both shows "disabled". The Unlock
            // button below tests IsLocked alone and still appears for it.
            var state = a.Disabled ? "<span class=\"badge\">disabled</span>"
                : app.Accounts.IsLocked(a) ? "<span class=\"badge warn\">locked</span>"
                : "<span class=\"badge ok\">active</span>";
            // The account's present role is preselected, so pressing "Set role" untouched posts
            // the same role again. Role names go in without E, so they must stay free of HTML
            // characters.
            var roles = string.Join("", DashboardRole.All.Select(r => $"<option value=\"{r}\"{(r == a.Role ? " selected" : "")}>{r}</option>"));
            // Each form carries the user name in a hidden field, which is how Target finds the
            // account. Whether to enable or disable is decided here by the posted path, not by a
            // field.
            body.Append(CultureInfo.InvariantCulture, $"""
                <tr data-account="{E(a.Username)}"><td>{E(a.Username)}</td><td>{E(a.Role)}</td><td>{state}</td><td>{Utc(a.CreatedAt)} by {E(a.CreatedBy)}</td><td>
                <form class="inline" method="post" action="/dashboard/accounts/role">{Csrf(viewer)}<input type="hidden" name="username" value="{E(a.Username)}">
                <select name="role" aria-label="Role of {E(a.Username)}">{roles}</select><button type="submit" class="secondary">Set role</button></form>
                <form class="inline" method="post" action="/dashboard/accounts/{(a.Disabled ? "enable" : "disable")}">{Csrf(viewer)}<input type="hidden" name="username" value="{E(a.Username)}">
                <button type="submit" class="secondary">{(a.Disabled ? "Enable" : "Disable")}</button></form>
                {(app.Accounts.IsLocked(a) ? $"<form class=\"inline\" method=\"post\" action=\"/dashboard/accounts/unlock\">{Csrf(viewer)}<input type=\"hidden\" name=\"username\" value=\"{E(a.Username)}\"><button type=\"submit\" class=\"secondary\">Unlock</button></form>" : "")}
                <form class="inline" method="post" action="/dashboard/accounts/password">{Csrf(viewer)}<input type="hidden" name="username" value="{E(a.Username)}">
                <input type="password" name="password" autocomplete="new-password" aria-label="New password for {E(a.Username)}" placeholder="new password"><button type="submit" class="secondary">Set password</button></form>
                </td></tr>
                """);
        }
        body.Append("</tbody></table></div>");
        // No role is marked as selected, so the browser offers the first of DashboardRole.All.
        var options = string.Join("", DashboardRole.All.Select(r => $"<option value=\"{r}\">{r}</option>"));
        body.Append(CultureInfo.InvariantCulture, $"""
            <h2>New account</h2>
            <form class="panel" method="post" action="/dashboard/accounts/create" id="new-account">{Csrf(viewer)}
            <label for="new-username">User name</label><input type="text" id="new-username" name="username" required>
            <label for="new-role">Role</label><select id="new-role" name="role">{options}</select>
            <label for="new-password">Initial password (at least {PasswordRules.MinLength} characters; tell it to the person, who should change it with a manager)</label>
            <input type="password" id="new-password" name="password" autocomplete="new-password" required>
            <p><button type="submit">Create account</button></p>
            </form>
            <p class="muted">Blinded accounts see enrolment, adherence and data quality, never an arm. Unblinded accounts also see arms, arm balance and fidelity.
            Managers also change arms, participants and accounts, and read the audit log.</p>
            """);
        return Gate.Html(Layout.Page("Accounts", viewer, body.ToString(), "Accounts"));
    }

    /// <summary>
    /// Redirecting after a post makes the browser fetch the list with a GET, so a reload does not
    /// repeat the change. The code is joined to the URL unescaped, so it has to be a plain word
    /// such as "role-changed".
    /// </summary>
    private static IResult Back(string msg) => Results.Redirect("/dashboard/accounts?msg=" + msg);

    /// <summary>
    /// The first failing check decides the message: name, then role, then password, then whether
    /// the account exists.
    /// </summary>
    public static IResult Create(DashboardApp app, Viewer viewer, IFormCollection form)
    {
        // Trimmed and lower-cased before the checks, so " Ops1 " is checked, stored and audited as
        // "ops1".
        var username = form["username"].ToString().Trim().ToLowerInvariant();
        var role = form["role"].ToString();
        var password = form["password"].ToString();
        if (PasswordRules.UsernameProblem(username) is not null) return Back("bad-name");
        if (!DashboardRole.IsKnown(role)) return Back("bad-role");
        if (PasswordRules.Problem(password) is not null) return Back("bad-password");
        // TryCreate reports a refusal by returning false, so the audit entry below is written just
        // for an account that was made.
        if (!app.Accounts.TryCreate(username, role, password, viewer.Username)) return Back("account-exists");
        app.Audit.Write(viewer.Username, "account created", $"{username} as {role}");
        return Back("account-created");
    }

    /// <summary>
    /// Sets the role, then ends the account's sessions, so that whoever is signed in has to start
    /// again under the new role.
    /// </summary>
    public static IResult SetRole(DashboardApp app, Viewer viewer, IFormCollection form)
    {
        if (Target(app, form) is not { } a) return Back("no-account");
        var role = form["role"].ToString();
        if (!DashboardRole.IsKnown(role)) return Back("bad-role");
        // Keeps at least one manager: demoting an enabled manager is refused when CountManagers
        // gives 1 and goes through when it gives 2. Setting manager again, or demoting a disabled
        // manager, passes this check.
        if (a.Role == DashboardRole.Manager && role != DashboardRole.Manager && !a.Disabled && app.Accounts.CountManagers() <= 1) return Back("last-manager");
        app.Accounts.SetRole(a.Username, role);
        app.Sessions.EndAllOf(a.Username);
        // The "from" part needs the role as Target read it, before the change; looking the account
        // up again here would log the new role twice.
        app.Audit.Write(viewer.Username, "role changed", $"{a.Username} from {a.Role} to {role}");
        return Back("role-changed");
    }

    /// <summary>
    /// Handles both directions. Enabling skips the manager check and leaves sessions alone;
    /// disabling a manager who is already disabled passes the check too, as it takes no active
    /// manager away.
    /// </summary>
    public static IResult SetDisabled(DashboardApp app, Viewer viewer, IFormCollection form, bool disabled)
    {
        if (Target(app, form) is not { } a) return Back("no-account");
        if (disabled && a.Role == DashboardRole.Manager && !a.Disabled && app.Accounts.CountManagers() <= 1) return Back("last-manager");
        app.Accounts.SetDisabled(a.Username, disabled);
        if (disabled) app.Sessions.EndAllOf(a.Username);
        app.Audit.Write(viewer.Username, disabled ? "account disabled" : "account enabled", a.Username);
        return Back(disabled ? "disabled" : "enabled");
    }

    /// <summary>
    /// Does not ask whether the account is locked; an unlock of an unlocked account is carried out
    /// and audited like any other.
    /// </summary>
    public static IResult Unlock(DashboardApp app, Viewer viewer, IFormCollection form)
    {
        if (Target(app, form) is not { } a) return Back("no-account");
        app.Accounts.Unlock(a.Username);
        app.Audit.Write(viewer.Username, "account unlocked", a.Username);
        return Back("unlocked");
    }

    /// <summary>
    /// Applies the same password rule as Create, then ends the account's sessions so that none
    /// opened with the old password goes on. The audit entry names the account and leaves the
    /// password out.
    /// </summary>
    public static IResult SetPassword(DashboardApp app, Viewer viewer, IFormCollection form)
    {
        if (Target(app, form) is not { } a) return Back("no-account");
        var password = form["password"].ToString();
        if (PasswordRules.Problem(password) is not null) return Back("bad-password");
        app.Accounts.SetPassword(a.Username, password);
        app.Sessions.EndAllOf(a.Username);
        app.Audit.Write(viewer.Username, "password set", a.Username);
        return Back("password-set");
    }

    /// <summary>
    /// Null when no account matches, which the callers answer with "no-account". The name is looked
    /// up as posted, without the trimming and lower-casing of Create, because the forms send back
    /// the stored name.
    /// </summary>
    private static Account? Target(DashboardApp app, IFormCollection form) => app.Accounts.Find(form["username"].ToString());
}
