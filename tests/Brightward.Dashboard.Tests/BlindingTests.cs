using System.Net;

namespace Brightward.Dashboard.Tests;

/// <summary>A blinded account can reach no arm: not through any page it can follow a link to, nor any address it types, nor an export.</summary>
[Collection(StudyCollection.Name)]
public sealed class BlindingTests(StudyFixture study)
{
    /// <summary>Addresses that show arms, the randomisation, the code mapping or other staff; a blinded account is refused each.</summary>
    public static readonly TheoryData<string> Refused = new()
    {
        "/dashboard/arms", "/dashboard/export/randomisation.csv", "/dashboard/export/codes.csv", "/dashboard/accounts", "/dashboard/audit",
    };

    [Fact]
    public async Task NoPageABlindedAccountCanOpenNamesAnArmOrAProbeSide()
    {
        var page = await study.SignedInPageAsync(StudyFixture.Blinded);
        try
        {
            // Follow every link of every page reachable from the overview (sign-out is a form, not a link).
            var seen = new HashSet<string>();
            var queue = new Queue<string>(["/dashboard/"]);
            while (queue.Count > 0)
            {
                var path = queue.Dequeue();
                if (!seen.Add(path)) continue;
                if (path.EndsWith(".csv", StringComparison.Ordinal) || path.EndsWith(".jsonl", StringComparison.Ordinal)) continue;
                var response = await page.GotoAsync(path);
                Assert.Equal(200, response!.Status);
                var text = (await page.ContentAsync()).ToLowerInvariant();
                foreach (var word in Words.Unblinding)
                    Assert.False(text.Contains(word), $"{path} says \"{word}\"");
                foreach (var href in await page.EvalOnSelectorAllAsync<string[]>("a[href]", "links => links.map(a => a.getAttribute('href'))"))
                    if (href.StartsWith("/dashboard/", StringComparison.Ordinal)) queue.Enqueue(href);
            }
            Assert.Contains("/dashboard/quality", seen);
            Assert.Contains("/dashboard/fidelity", seen);
            Assert.Contains("/dashboard/participants/" + StudyFixture.CodeOf("dee"), seen);
            Assert.DoesNotContain("/dashboard/arms", seen);

            // Fidelity tells a blinded viewer only how many sessions are off prescription.
            await page.GotoAsync("/dashboard/fidelity");
            Assert.Equal("1 of 18 sessions are not as prescribed.", await page.InnerTextAsync("#fidelity-summary"));
            Assert.Equal(0, await page.Locator("#fidelity").CountAsync());
        }
        finally
        {
            await page.Context.CloseAsync();
        }
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task ABlindedAccountIsRefusedEveryAddressThatTellsArms(string path)
    {
        using var blinded = new DashboardClient(study.BaseAddress);
        await blinded.SignInOrFailAsync(StudyFixture.Blinded, StudyFixture.StaffPassword);

        using var response = await blinded.Http.GetAsync(path.TrimStart('/'));

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        var body = (await response.Content.ReadAsStringAsync()).ToLowerInvariant();
        Assert.All(Words.Unblinding, w => Assert.DoesNotContain(w, body));
    }

    [Theory]
    [InlineData("events.csv")]
    [InlineData("events.jsonl")]
    [InlineData("turns.csv")]
    [InlineData("sessions.csv")]
    public async Task ABlindedAccountsExportsLeaveOutPhasesArmsAndProbeSides(string file)
    {
        using var blinded = new DashboardClient(study.BaseAddress);
        await blinded.SignInOrFailAsync(StudyFixture.Blinded, StudyFixture.StaffPassword);
        using var unblinded = new DashboardClient(study.BaseAddress);
        await unblinded.SignInOrFailAsync(StudyFixture.Unblinded, StudyFixture.StaffPassword);

        var hidden = (await blinded.GetTextAsync("dashboard/export/" + file)).ToLowerInvariant();
        var shown = (await unblinded.GetTextAsync("dashboard/export/" + file)).ToLowerInvariant();

        Assert.All(Words.Unblinding, w => Assert.DoesNotContain(w, hidden));
        Assert.Contains("participant", hidden);
        Assert.True(hidden.Split('\n').Length > 18, "the blinded export holds the rows");
        // The same rows for unblinded staff do carry what the blinded ones must not see.
        Assert.Equal(hidden.Split('\n').Length, shown.Split('\n').Length);
        if (file != "sessions.csv") Assert.Contains("happy", shown);
    }
}
