/*
 * Renders the codes that Mailbox.List returns, as JSON or as an HTML table. Handle reads the list
 * once per call and picks the format; Html only builds text from the entries it is given, so
 * filtering and the newest-first order both come from the mailbox.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Brightward.DevServices.UserPool.Mail;

/// <summary>GET /dev/mailbox: the delivered codes as a small page, or as JSON with ?format=json; ?address= filters.</summary>
public static class MailboxPage
{
    public static IResult Handle(Mailbox mailbox, string? format, string? address)
    {
        // An empty ?address= counts as no filter; passed on as it is, it would be compared with
        // each entry's address and hide the delivered codes.
        var entries = mailbox.List(string.IsNullOrEmpty(address) ? null : address);
        if (string.Equals(format, "json", StringComparison.OrdinalIgnoreCase))
        {
            var array = new JsonArray(entries.Select(e => (JsonNode)new JsonObject
            {
                // The Z is literal text and converts nothing. It holds because List parses times
                // written with a Z, which gives them offset zero.
                ["time"] = e.Time.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
                ["address"] = e.Address,
                ["purpose"] = e.Purpose,
                ["code"] = e.Code,
            }).ToArray());
            return Results.Text(array.ToJsonString(), "application/json; charset=utf-8");
        }
        return Results.Text(Html(entries), "text/html; charset=utf-8");
    }

    /// <summary>
    /// Builds the whole page in memory; the table is left out when there are no entries.
    /// </summary>
    private static string Html(List<MailboxEntry> entries)
    {
        var page = new StringBuilder();
        page.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Brightward local mailbox</title>");
        page.Append("<style>body{font-family:Inter,system-ui,sans-serif;margin:2rem;color:#1d2433;background:#eef6fb}");
        page.Append("table{border-collapse:collapse;background:#fff;border-radius:8px}td,th{padding:.5rem 1rem;text-align:left}");
        page.Append("th{background:#dbe9f4}tr+tr td{border-top:1px solid #e3e8ee}.code{font-size:1.3rem;font-weight:600;letter-spacing:.15em}</style>");
        page.Append("</head><body><h1>Local mailbox</h1><p>Codes the local user pool would have e-mailed, newest first.</p>");
        if (entries.Count == 0)
        {
            page.Append("<p>No codes sent yet.</p>");
        }
        else
        {
            page.Append("<table><tr><th>Time (UTC)</th><th>Address</th><th>Purpose</th><th>Code</th></tr>");
            foreach (var e in entries)
            {
                // Addresses are encoded because Mailbox replaces only control characters in them,
                // so characters such as < and & reach this point unchanged.
                page.Append("<tr><td>").Append(WebUtility.HtmlEncode(e.Time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)))
                    .Append("</td><td>").Append(WebUtility.HtmlEncode(e.Address))
                    .Append("</td><td>").Append(WebUtility.HtmlEncode(e.Purpose))
                    .Append("</td><td class=\"code\">").Append(WebUtility.HtmlEncode(e.Code)).Append("</td></tr>");
            }
            page.Append("</table>");
        }
        return page.Append("</body></html>").ToString();
    }
}
