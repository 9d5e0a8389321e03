/*
 * Lists the latest audit entries, for all actions or for the one named in the query string. The
 * action in each row links back here with that filter set.
 */
using System.Globalization;
using System.Text;
using Brightward.DevServices.Dashboard.Security;
using static Brightward.DevServices.Dashboard.Pages.Html;

namespace Brightward.DevServices.Dashboard.Pages;

/// <summary>The audit log for managers: every sign-in (and refusal), export and change, newest first.</summary>
public static class AuditPage
{
    /// <summary>
    /// Serves as both the limit given to Recent and the number in the page's text, so the two
    /// agree.
    /// </summary>
    public const int Shown = 500;

    public static IResult Render(HttpContext http, DashboardApp app, Viewer viewer)
    {
        var action = http.Request.Query["action"].ToString();
        // A missing or empty action becomes null, which asks for all kinds.
        var entries = app.Audit.Recent(Shown, action.Length == 0 ? null : action);
        var body = new StringBuilder($"<p class=\"muted\">The latest {Shown} entries{(action.Length == 0 ? "" : $" of the kind \u201c{E(action)}\u201d (<a href=\"/dashboard/audit\">all kinds</a>)")}.</p>");
        body.Append("<div class=\"scroll\"><table id=\"audit\"><thead><tr><th>When</th><th>Who</th><th>What</th><th>Detail</th></tr></thead><tbody>");
        // Query escapes the action for the link, so "role changed" becomes
        // "?action=role%20changed" and comes back decoded as the filter.
        foreach (var e in entries)
            body.Append(CultureInfo.InvariantCulture, $"<tr><td>{Utc(e.At)}</td><td>{E(e.Actor)}</td><td><a href=\"/dashboard/audit{Query(("action", e.Action))}\">{E(e.Action)}</a></td><td class=\"wrap\">{E(e.Detail)}</td></tr>");
        if (entries.Count == 0) body.Append("<tr><td colspan=\"4\" class=\"muted\">Nothing yet.</td></tr>");
        body.Append("</tbody></table></div>");
        return Gate.Html(Layout.Page("Audit log", viewer, body.ToString(), "Audit log"));
    }
}
