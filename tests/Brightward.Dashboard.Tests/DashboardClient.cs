/*
 * Signs in to the dashboard and reads or posts its pages over plain HTTP. Signing in fetches the
 * sign-in page, lifts its hidden nonce and posts it back with the credentials; cookies set along
 * the way stay with the instance, so sign in first and use the same client for the calls that
 * follow.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Brightward.Dashboard.Tests;

/// <summary>A study-team member's HTTP session without a browser: cookies kept, redirects not followed, forms posted with their CSRF token.</summary>
public sealed partial class DashboardClient : IDisposable
{
    private readonly HttpClient http;

    public DashboardClient(string baseAddress)
    {
        Cookies = new CookieContainer();
        // The slash added to the base lets callers pass relative paths such as "dashboard/audit".
        // Redirects stay visible because a redirect is how a successful sign-in is recognised.
        http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false }) { BaseAddress = new Uri(baseAddress + "/") };
    }

    public CookieContainer Cookies { get; }

    public HttpClient Http => http;

    public async Task<HttpResponseMessage> SignInAsync(string username, string password)
    {
        var page = await GetTextAsync("dashboard/signin");
        var nonce = FieldValue(page, "_signin");
        return await http.PostAsync("dashboard/signin", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["_signin"] = nonce, ["username"] = username, ["password"] = password, ["next"] = "/dashboard/",
        }));
    }

    public async Task SignInOrFailAsync(string username, string password)
    {
        using var response = await SignInAsync(username, password);
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
    }

    /// <summary>
    /// The status is not checked: the body of a refusal or a redirect comes back as text too, and
    /// only the caller's own assertions notice.
    /// </summary>
    public async Task<string> GetTextAsync(string path)
    {
        using var response = await http.GetAsync(path);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Posts a form with the CSRF token read from <paramref name="pagePath"/>, as the page's own form would.</summary>
    public async Task<HttpResponseMessage> PostFormAsync(string pagePath, string action, Dictionary<string, string> fields)
    {
        var page = await GetTextAsync(pagePath);
        // This writes into the caller's dictionary and replaces a "_csrf" entry already there.
        fields["_csrf"] = FieldValue(page, "_csrf");
        return await http.PostAsync(action, new FormUrlEncodedContent(fields));
    }

    public static string FieldValue(string html, string name)
    {
        // The value attribute must directly follow the name, both in double quotes, and the first
        // match wins. The value is then HTML-decoded, so "a&amp;b" is posted as "a&b".
        var match = Regex.Match(html, "name=\"" + Regex.Escape(name) + "\" value=\"([^\"]*)\"", RegexOptions.None, TimeSpan.FromSeconds(1));
        Assert.True(match.Success, $"no field {name} on the page");
        return WebUtility.HtmlDecode(match.Groups[1].Value);
    }

    public void Dispose() => http.Dispose();
}
