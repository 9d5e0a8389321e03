using System.Globalization;
using System.Net;

namespace Brightward.DevServices.Dashboard.Pages;

/// <summary>Small helpers for server-written HTML. Every value from data or a request goes through <see cref="E"/>.</summary>
public static class Html
{
    public static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    public static string E(long value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Num(double? value, string format = "0.000") =>
        value is { } v ? v.ToString(format, CultureInfo.InvariantCulture) : "–";

    public static string Percent(int part, int whole) =>
        whole == 0 ? "–" : (100.0 * part / whole).ToString("0", CultureInfo.InvariantCulture) + " %";

    /// <summary>A stored UTC time shown as "yyyy-MM-dd HH:mm UTC".</summary>
    public static string Utc(string? stored) =>
        stored is { Length: >= 16 } s ? s[..10] + " " + s[11..16] + " UTC" : "–";

    /// <summary>A hidden form field with the session's CSRF token; every form that changes something carries one.</summary>
    public static string Csrf(Security.Viewer viewer) => $"<input type=\"hidden\" name=\"_csrf\" value=\"{E(viewer.CsrfToken)}\">";

    public static string Query(params (string Name, string? Value)[] pairs)
    {
        var parts = pairs.Where(p => !string.IsNullOrEmpty(p.Value)).Select(p => Uri.EscapeDataString(p.Name) + "=" + Uri.EscapeDataString(p.Value!)).ToList();
        return parts.Count == 0 ? "" : "?" + string.Join("&", parts);
    }

    public static string ParticipantLink(string code) =>
        $"<a href=\"/dashboard/participants/{Uri.EscapeDataString(code)}\">{E(code)}</a>";

    public static string ArmName(string? arm) => arm switch
    {
        "experimental" => "training (experimental)",
        "placebo" => "placebo",
        "gameplay" => "game only (gameplay)",
        null => "–",
        var other => other,
    };
}
