/*
 * Checks access, sessions, form tokens, account locking, redirects and logging by sending requests
 * straight to the running study host and reading status codes, headers and page text. The tests
 * share one host, clock and log through the collection's fixture, so those that need an account to
 * lock or change create one under a name of their own, and the one that moves the clock puts it
 * back. Most work through DashboardClient, which keeps a session's cookies, and use separate
 * clients to stand for separate people or sessions. Two go round it: the admin key is sent with a
 * bare HttpClient, and the manager switch is called directly on the study's data folder.
 */
using System.Net;
using Brightward.DevServices.Dashboard;
using Brightward.DevServices.Dashboard.Security;
using Brightward.DevServices.Study.Admin;
using Microsoft.AspNetCore.Http;

namespace Brightward.Dashboard.Tests;

/// <summary>The security rules over plain HTTP, without a browser.</summary>
[Collection(StudyCollection.Name)]
public sealed class SecurityTests(StudyFixture study)
{
    /// <summary>
    /// Paths have no leading slash because they are resolved against the client's base address. A
    /// new page or export is covered by the unsigned-request test only once it is listed here.
    /// </summary>
    public static readonly TheoryData<string> Pages = new()
    {
        "dashboard/", "dashboard/participants", "dashboard/participants/P001", "dashboard/quality", "dashboard/fidelity", "dashboard/arms",
        "dashboard/export", "dashboard/export/events.csv", "dashboard/export/events.jsonl", "dashboard/export/turns.csv",
        "dashboard/export/sessions.csv", "dashboard/export/dictionary", "dashboard/export/consents.csv", "dashboard/export/randomisation.csv",
        "dashboard/export/codes.csv", "dashboard/accounts", "dashboard/audit",
    };

    /// <summary>
    /// Paths that take a POST and change something; a new one has to be added here to be covered by
    /// the test for unsigned changes.
    /// </summary>
    public static readonly TheoryData<string> Changes = new()
    {
        "dashboard/signout", "dashboard/participants/code", "dashboard/participants/pilot", "dashboard/participants/withdraw", "dashboard/arms/change",
        "dashboard/accounts/create", "dashboard/accounts/role", "dashboard/accounts/disable", "dashboard/accounts/enable",
        "dashboard/accounts/unlock", "dashboard/accounts/password",
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task EveryPageSendsAnUnsignedRequestToTheSignInPageAndNothingElse(string path)
    {
        using var anonymous = new DashboardClient(study.BaseAddress);
        var participant = await study.Study.IdTokenOfAsync(study.Participant("ann"));

        using var plain = await anonymous.Http.GetAsync(path);
        // A participant's ID token, the admin key or a made-up session cookie open no page either.
        using var withToken = await anonymous.Http.SendAsync(With(path, r => r.Headers.TryAddWithoutValidation("authorization", "Bearer " + participant)));
        // This is the host's real admin key, the one that opens admin/events.csv in a later test,
        // so the redirect shows that its reach ends before the dashboard.
        using var withKey = await anonymous.Http.SendAsync(With(path, r => r.Headers.Add(AdminKeyGuard.HeaderName, study.Host.Context.AdminKey)));
        // The first 40 characters of the ID token serve as a plausible value that no sign-in
        // issued.
        using var withCookie = await anonymous.Http.SendAsync(With(path, r => r.Headers.Add("Cookie", Gate.CookieName + "=" + participant[..40])));

        foreach (var response in new[] { plain, withToken, withKey, withCookie })
        {
            // Seeing the 302 itself depends on the client not following redirects. The empty body
            // checked below shows that no page content leaks out along with it.
            Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
            Assert.StartsWith("/dashboard/signin", response.Headers.Location?.ToString());
            Assert.Equal("", await response.Content.ReadAsStringAsync());
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task EveryChangeRefusesAnUnsignedRequest(string path)
    {
        using var anonymous = new DashboardClient(study.BaseAddress);

        using var response = await anonymous.Http.PostAsync(path, new FormUrlEncodedContent(new Dictionary<string, string> { ["code"] = "P001", ["arm"] = "placebo" }));

        // Without a session the answer is 401, while a signed-in request with a bad form token
        // gets 403 in the next test, so the two refusals can be told apart.
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task AChangeWithoutTheSessionsCsrfTokenOrFromAnotherSiteIsRefused()
    {
        using var manager = new DashboardClient(study.BaseAddress);
        await manager.SignInOrFailAsync(StudyFixture.Manager, StudyFixture.StaffPassword);
        using var other = new DashboardClient(study.BaseAddress);
        await other.SignInOrFailAsync(StudyFixture.Manager, StudyFixture.StaffPassword);
        // The second client is signed in to the same account, so this token is genuine but belongs
        // to another session. Its refusal shows that tokens are bound to the session and not to
        // the user.
        var othersToken = DashboardClient.FieldValue(await other.GetTextAsync("dashboard/accounts"), "_csrf");
        // A null token is sent as an empty field, not left out. The names share the prefix "csrf."
        // so that one search at the end covers the three attempts.
        Dictionary<string, string> Fields(string name, string? csrf) => new()
        {
            ["username"] = name, ["role"] = "manager", ["password"] = StudyFixture.StaffPassword, ["_csrf"] = csrf ?? "",
        };

        using var none = await manager.Http.PostAsync("dashboard/accounts/create", new FormUrlEncodedContent(Fields("csrf.none", null)));
        using var foreign = await manager.Http.PostAsync("dashboard/accounts/create", new FormUrlEncodedContent(Fields("csrf.foreign", othersToken)));
        var ownToken = DashboardClient.FieldValue(await manager.GetTextAsync("dashboard/accounts"), "_csrf");
        // Carries the session's own valid token, which leaves the foreign Origin header as the
        // only reason to refuse it.
        using var crossSite = new HttpRequestMessage(HttpMethod.Post, "dashboard/accounts/create") { Content = new FormUrlEncodedContent(Fields("csrf.crosssite", ownToken)) };
        crossSite.Headers.Add("Origin", "https://elsewhere.example");
        using var fromElsewhere = await manager.Http.SendAsync(crossSite);

        Assert.All([none, foreign, fromElsewhere], r => Assert.Equal(HttpStatusCode.Forbidden, r.StatusCode));
        var accounts = await manager.GetTextAsync("dashboard/accounts");
        // A 403 alone would not prove that nothing was written, so the account list is searched as
        // well.
        Assert.DoesNotContain("csrf.", accounts);
    }

    [Fact]
    public async Task TheSessionCookieIsHttpOnlySameSiteAndSecureOverTls()
    {
        using var client = new DashboardClient(study.BaseAddress);

        using var signedIn = await client.SignInAsync(StudyFixture.Blinded, StudyFixture.StaffPassword);

        var cookie = signedIn.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(Gate.CookieName + "=", StringComparison.Ordinal)).ToLowerInvariant();
        Assert.Contains("httponly", cookie);
        Assert.Contains("samesite=strict", cookie);
        Assert.Contains("path=/dashboard", cookie);
        // The test host speaks plain HTTP, where a Secure cookie would not be sent back. The https
        // case is therefore checked below on the cookie options, with a request made up for the
        // purpose.
        Assert.DoesNotContain("secure", cookie);
        var overTls = new DefaultHttpContext();
        overTls.Request.Scheme = "https";
        Assert.True(Gate.CookieOptions(overTls.Request).Secure);
        using var page = await client.Http.GetAsync("dashboard/");
        Assert.Equal("no-store", page.Headers.CacheControl?.ToString());
        Assert.Contains("frame-ancestors 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Equal("DENY", page.Headers.GetValues("X-Frame-Options").Single());
    }

    [Fact]
    public async Task RepeatedFailuresLockAnAccountUntilAManagerUnlocksItOrTheLockRunsOut()
    {
        using var manager = new DashboardClient(study.BaseAddress);
        await manager.SignInOrFailAsync(StudyFixture.Manager, StudyFixture.StaffPassword);
        // The lock falls on an account made for this test, because locking a shared one would
        // break the other tests in the collection.
        await CreateAsync(manager, "lock.me", "blinded");
        using var guesser = new DashboardClient(study.BaseAddress);

        // Five is the limit named in the audit text below; the fifth failure still gets the
        // ordinary 401.
        for (var i = 0; i < 5; i++)
        {
            using var wrong = await guesser.SignInAsync("lock.me", "not the password " + i);
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        }
        // The password is right this time, so only the lock can explain the refusal.
        using var locked = await guesser.SignInAsync("lock.me", StudyFixture.StaffPassword);
        using var unknown = await guesser.SignInAsync("no.such.user", StudyFixture.StaffPassword);

        // Locked, wrong and unknown read alike, so the answer tells nothing about the account.
        Assert.Equal(HttpStatusCode.Unauthorized, locked.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, unknown.StatusCode);
        // The page text is decoded first because HTML encoding may have replaced characters of the
        // message.
        Assert.Contains(Brightward.DevServices.Dashboard.Pages.SignInPage.Refused, WebUtility.HtmlDecode(await locked.Content.ReadAsStringAsync()));
        Assert.Contains(Brightward.DevServices.Dashboard.Pages.SignInPage.Refused, WebUtility.HtmlDecode(await unknown.Content.ReadAsStringAsync()));
        // Imitates someone typing a password into the name field; the audit page, which managers
        // read, must not repeat such a name.
        using var passwordAsName = await guesser.SignInAsync("my.secret.word", "whatever it is");
        var audit = await manager.GetTextAsync("dashboard/audit");
        Assert.Contains("wrong password; account locked after 5 failures", audit);
        Assert.DoesNotContain("my.secret.word", audit);
        Assert.Contains("account locked", audit);

        // The lock runs out after its time.
        study.Clock.Advance(TimeSpan.FromMinutes(16));
        try
        {
            // The same client and password were refused before the clock moved 16 minutes, so
            // success here shows that the lock ended by time alone, without a manager.
            await guesser.SignInOrFailAsync("lock.me", StudyFixture.StaffPassword);
        }
        finally
        {
            // The clock is shared with the other tests in the collection, so it is set back even
            // when the sign-in fails.
            study.Clock.Set(SimulatedStudy.SaturdayMorning);
        }
    }

    [Fact]
    public async Task ARoleChangeEndsTheAccountsSessions()
    {
        using var manager = new DashboardClient(study.BaseAddress);
        await manager.SignInOrFailAsync(StudyFixture.Manager, StudyFixture.StaffPassword);
        await CreateAsync(manager, "moved.rater", "blinded");
        using var rater = new DashboardClient(study.BaseAddress);
        await rater.SignInOrFailAsync("moved.rater", StudyFixture.StaffPassword);
        // Gives 403, meaning the session is known but its role may not see the page. The later
        // request gives a redirect instead, so the old session has ended and did not simply take
        // on the new role.
        using var before = await rater.Http.GetAsync("dashboard/arms");

        using var changed = await manager.PostFormAsync("dashboard/accounts", "dashboard/accounts/role", new() { ["username"] = "moved.rater", ["role"] = "unblinded" });
        using var after = await rater.Http.GetAsync("dashboard/arms");

        Assert.Equal(HttpStatusCode.Forbidden, before.StatusCode);
        Assert.Equal("/dashboard/accounts?msg=role-changed", changed.Headers.Location?.ToString());
        Assert.Equal(HttpStatusCode.Redirect, after.StatusCode);
    }

    /// <summary>
    /// The third case begins with the dashboard's own path and only leaves it through the dots and
    /// the double slash, so a plain prefix check would let it through. Each refused address falls
    /// back to the dashboard's start page.
    /// </summary>
    [Theory]
    [InlineData("//elsewhere.example/")]
    [InlineData("https://elsewhere.example/dashboard/")]
    [InlineData("/dashboard/..//elsewhere.example")]
    [InlineData("/other/")]
    public void SignInGoesBackOnlyToOurOwnPages(string next)
    {
        Assert.Equal("/dashboard/", Brightward.DevServices.Dashboard.Pages.SignInPage.SafeNext(next));
    }

    [Fact]
    public async Task NoPasswordTokenOrKeyReachesTheLog()
    {
        using var client = new DashboardClient(study.BaseAddress);
        using var signedIn = await client.SignInAsync(StudyFixture.Manager, StudyFixture.StaffPassword);
        // The cookie container only returns cookies whose path matches, so the address has to
        // include the dashboard path.
        var session = client.Cookies.GetCookies(new Uri(study.BaseAddress + "/dashboard/"))[Gate.CookieName]!.Value;
        var idToken = await study.Study.IdTokenOfAsync(study.Participant("ann"));
        await client.GetTextAsync("dashboard/export/events.csv");

        string[] log;
        // The host may add lines while this test runs, so the list is copied under its lock and
        // searched afterwards without holding it.
        lock (study.Log) log = [.. study.Log];
        // An empty log would pass the search below without proving anything.
        Assert.NotEmpty(log);
        foreach (var secret in new[] { StudyFixture.StaffPassword, SimulatedStudy.Password, session, idToken, study.Host.Context.AdminKey })
            Assert.DoesNotContain(log, line => line.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheAdminKeyStillServesTheCsvEndpoints()
    {
        // A bare client holds no session, so the key header is the only credential this request
        // carries.
        using var http = new HttpClient { BaseAddress = new Uri(study.BaseAddress + "/") };
        using var request = new HttpRequestMessage(HttpMethod.Get, "admin/events.csv");
        request.Headers.Add(AdminKeyGuard.HeaderName, study.Host.Context.AdminKey);

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains(study.Participant("ann").UserId, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task TheFirstManagerSwitchRefusesAShortPasswordAndAnExistingName()
    {
        var output = new StringWriter();
        var shortPassword = await DashboardCommandLine.RunAsync([DashboardCommandLine.Switch, "second", "--App:DataFolder=" + study.Folder], new StringReader("short\n"), output);
        var taken = await DashboardCommandLine.RunAsync(
            [DashboardCommandLine.Switch, StudyFixture.Manager, "--App:DataFolder=" + study.Folder], new StringReader("another long password\n"), output);
        // Arguments without the switch give null and not an exit code, which tells the caller that
        // this was not an account command. With the switch, 0 means created, 1 a name already
        // taken and 2 a password that is too short.
        var none = await DashboardCommandLine.RunAsync(["--urls", "http://127.0.0.1:0"]);

        Assert.Equal(2, shortPassword);
        Assert.Equal(1, taken);
        Assert.Null(none);
        Assert.Contains("at least 12 characters", output.ToString());
        using var manager = new DashboardClient(study.BaseAddress);
        // The refused attempt offered a different password for this name, so signing in with the
        // old one shows that it was not overwritten.
        await manager.SignInOrFailAsync(StudyFixture.Manager, StudyFixture.StaffPassword);
    }

    /// <summary>
    /// Checks the redirect's message too, so a failed creation shows up here and not as a puzzling
    /// sign-in failure later in the test.
    /// </summary>
    private static async Task CreateAsync(DashboardClient manager, string name, string role)
    {
        using var made = await manager.PostFormAsync("dashboard/accounts", "dashboard/accounts/create",
            new() { ["username"] = name, ["role"] = role, ["password"] = StudyFixture.StaffPassword });
        Assert.Equal("/dashboard/accounts?msg=account-created", made.Headers.Location?.ToString());
    }

    /// <summary>
    /// Builds a new message for each call because an HttpRequestMessage cannot be sent twice; the
    /// callback adds the one credential that sets the request apart.
    /// </summary>
    private static HttpRequestMessage With(string path, Action<HttpRequestMessage> add)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        add(request);
        return request;
    }
}
