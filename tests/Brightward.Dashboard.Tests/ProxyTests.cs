/*
 * Plays the part of a TLS-ending proxy by talking plain HTTP to a host that is configured with an
 * https public address. It creates a manager through the command line, starts the host on the same
 * data folder, and signs in with cookies copied by hand from one response to the next request. The
 * session token and form token obtained that way are then posted twice, once with the public
 * origin and once with a foreign one, and only the first may succeed.
 */
using System.Net;
using Brightward.DevServices;
using Brightward.DevServices.Dashboard;
using Brightward.DevServices.Dashboard.Security;

namespace Brightward.Dashboard.Tests;

/// <summary>Behind a proxy that ends TLS, the cookie is still Secure and forms from the public address are our own.</summary>
public sealed class ProxyTests
{
    [Fact]
    public async Task WithAnHttpsPublicAddressTheCookieIsSecureAndItsOriginIsAccepted()
    {
        var folder = Directory.CreateTempSubdirectory("dashboard-proxy-").FullName;
        // The command line and the host get the same settings, so the account is created under the
        // configuration it is later used with.
        string[] settings = ["--DevServices:PublicBaseAddress=https://study.example.org"];
        try
        {
            // The password is read from the input as a line, and exit code 0 means the account
            // exists before the host starts.
            Assert.Equal(0, await DashboardCommandLine.RunAsync(
                [DashboardCommandLine.Switch, "boss", "--App:DataFolder=" + folder, .. settings], new StringReader(StudyFixture.StaffPassword + "\n"), TextWriter.Null));
            // Declared inside the try so that the host is disposed before the finally block
            // deletes its folder.
            await using var host = await DevServicesHost.StartAsync(new DevServicesOptions { DataFolder = folder, Args = settings, Log = _ => { } });
            using var client = new DashboardClient(host.BaseAddress);

            // An HttpClient keeps Secure cookies for https addresses only, so here they go along by hand.
            using var form = await client.Http.GetAsync("dashboard/signin");
            var nonceCookie = form.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(Gate.SignInCookieName + "=", StringComparison.Ordinal));
            Assert.Contains("secure", nonceCookie.ToLowerInvariant());
            // Cuts out the text between the equals sign and the first semicolon, so "name=abc;
            // path=/" yields "abc".
            var nonce = nonceCookie[(Gate.SignInCookieName.Length + 1)..nonceCookie.IndexOf(';')];
            using var signIn = new HttpRequestMessage(HttpMethod.Post, "dashboard/signin")
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["_signin"] = nonce, ["username"] = "boss", ["password"] = StudyFixture.StaffPassword, ["next"] = "/dashboard/",
                }),
            };
            // The sign-in nonce travels twice, as this cookie and as the _signin field, and both
            // copies come from the same form.
            signIn.Headers.Add("Cookie", Gate.SignInCookieName + "=" + nonce);
            signIn.Headers.Add("Origin", "https://study.example.org");
            using var signedIn = await client.Http.SendAsync(signIn);
            Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
            var cookie = signedIn.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(Gate.CookieName + "=", StringComparison.Ordinal)).ToLowerInvariant();
            Assert.Contains("secure", cookie);

            // Read from the header again because the copy above was lowercased for the attribute
            // check, which would corrupt a case-sensitive token.
            var token = signedIn.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(Gate.CookieName + "=", StringComparison.Ordinal));
            token = token[(Gate.CookieName.Length + 1)..token.IndexOf(';')];
            var page = await Send(client, HttpMethod.Get, "dashboard/accounts", token, null, null);
            var csrf = DashboardClient.FieldValue(await page.Content.ReadAsStringAsync(), "_csrf");
            var fields = new Dictionary<string, string> { ["_csrf"] = csrf, ["username"] = "via.proxy", ["role"] = "blinded", ["password"] = StudyFixture.StaffPassword };
            using var fromPublic = await Send(client, HttpMethod.Post, "dashboard/accounts/create", token, "https://study.example.org", fields);
            // Differs from the request before it only in its origin, and the expected 403 shows
            // that a valid session and form token do not make up for a foreign one.
            using var fromElsewhere = await Send(client, HttpMethod.Post, "dashboard/accounts/create", token, "https://other.example.org", fields);

            Assert.Equal(HttpStatusCode.Redirect, fromPublic.StatusCode);
            Assert.Equal("/dashboard/accounts?msg=account-created", fromPublic.Headers.Location?.ToString());
            Assert.Equal(HttpStatusCode.Forbidden, fromElsewhere.StatusCode);
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the host has
            // stopped, and on Windows an open file would make the delete fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A null origin sends no Origin header and a null form sends no body, as the GET above does.
    /// </summary>
    private static Task<HttpResponseMessage> Send(DashboardClient client, HttpMethod method, string path, string token, string? origin, Dictionary<string, string>? form)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Add("Cookie", Gate.CookieName + "=" + token);
        if (origin is not null) request.Headers.Add("Origin", origin);
        if (form is not null) request.Content = new FormUrlEncodedContent(form);
        return client.Http.SendAsync(request);
    }
}
