/*
 * Checks that an arm change reaches the game, the arms page and the audit log, whether it is made
 * in the manager's form or with the admin key. ArmOfAsync reads the arm the way the participant's
 * game does, and SetArmWithAdminKeyAsync writes it without the dashboard's pages. The study is
 * shared with the other test classes of the collection, so each test notes the arm first and puts
 * it back in a finally block.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Brightward.DevServices.Study.Admin;

namespace Brightward.Dashboard.Tests;

/// <summary>A manager changes an arm in the browser; the participant's game is then told the new arm, and the change is in the history and the audit log.</summary>
[Collection(StudyCollection.Name)]
public sealed class ManagerTests(StudyFixture study)
{
    [Fact]
    public async Task AManagerChangesAnArmWithAReasonAndFindsTheAuditLine()
    {
        var ben = study.Participant("ben");
        var code = StudyFixture.CodeOf("ben");
        var from = await ArmOfAsync(ben);
        // The current arm is whatever the randomisation gave, so the target is the first one that
        // differs: "experimental" moves to "placebo", and both other arms move to "experimental".
        var to = new[] { "experimental", "placebo", "gameplay" }.First(a => a != from);
        var page = await study.SignedInPageAsync(StudyFixture.Manager);
        try
        {
            await page.GotoAsync("/dashboard/arms");
            var row = page.Locator($"#arms tr[data-code={code}]");

            // Without the confirmation nothing changes.
            await row.Locator("select[name=arm]").SelectOptionAsync(to);
            await row.Locator("input[name=reason]").FillAsync("wrong arm given at enrolment");
            await row.Locator("button").ClickAsync();
            Assert.Contains("Tick the confirmation box", await page.InnerTextAsync("main"));
            // The message alone would not prove the refusal, so the arm is also read back through
            // the game's own address.
            Assert.Equal(from, await ArmOfAsync(ben));

            // The form is filled in again from the start, so the second attempt does not depend on
            // the refused one keeping its input.
            row = page.Locator($"#arms tr[data-code={code}]");
            await row.Locator("select[name=arm]").SelectOptionAsync(to);
            await row.Locator("input[name=reason]").FillAsync("wrong arm given at enrolment");
            await row.Locator("input[name=confirm]").CheckAsync();
            await row.Locator("button").ClickAsync();
            Assert.Contains("The arm was changed", await page.InnerTextAsync("main"));
            Assert.Contains(Words.ArmName(to), await page.InnerTextAsync($"#arms tr[data-code={code}] td.arm"));
            Assert.Contains("wrong arm given at enrolment", await page.InnerTextAsync("#changes"));

            // The game asks and is told the new arm.
            Assert.Equal(to, await ArmOfAsync(ben));

            await page.GotoAsync("/dashboard/audit");
            // Playwright refuses to read the text of a locator that matches several rows, hence
            // First.
            var line = page.Locator("#audit tr", new() { HasTextString = "wrong arm given at enrolment" }).First;
            Assert.Contains($"{code} from {from} to {to}: wrong arm given at enrolment", await line.InnerTextAsync());
            Assert.Contains(StudyFixture.Manager, await line.InnerTextAsync());
        }
        finally
        {
            await page.Context.CloseAsync();
            // This runs after a failed assertion too. It leaves a history entry with its own
            // reason, so the texts searched for above belong to the change under test alone.
            await SetArmWithAdminKeyAsync(ben, from, "put back after the test");
        }
    }

    [Fact]
    public async Task AnArmSetWithTheAdminKeyJoinsTheHistoryAndTheAuditLog()
    {
        var eli = study.Participant("eli");
        var from = await ArmOfAsync(eli);
        var to = new[] { "experimental", "placebo", "gameplay" }.First(a => a != from);
        try
        {
            await SetArmWithAdminKeyAsync(eli, to, "moved by script");

            using var manager = new DashboardClient(study.BaseAddress);
            await manager.SignInOrFailAsync(StudyFixture.Manager, StudyFixture.StaffPassword);
            var arms = await manager.GetTextAsync("dashboard/arms");
            Assert.Contains("moved by script", arms);
            // The audit line has the same form as for a change made in the browser: code, old arm,
            // new arm, reason.
            Assert.Contains($"{StudyFixture.CodeOf("eli")} from {from} to {to}: moved by script", await manager.GetTextAsync("dashboard/audit"));
        }
        finally
        {
            await SetArmWithAdminKeyAsync(eli, from, "put back after the test");
        }
    }

    /// <summary>
    /// The request carries the participant's own id token, not a staff session, and the arm is the
    /// "data" member of the answer: {"data":"placebo"} gives "placebo".
    /// </summary>
    private async Task<string> ArmOfAsync(SimulatedParticipant p)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{study.BaseAddress}/consumers/{p.UserId}/mode");
        request.Headers.TryAddWithoutValidation("authorization", "Bearer " + await study.Study.IdTokenOfAsync(p));
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["data"]!;
    }

    /// <summary>
    /// The key comes from the running host, and the body has the form
    /// {"data":"placebo","reason":"..."}. The status is asserted so that a restore that did not
    /// work fails the test instead of leaving a changed arm for other tests.
    /// </summary>
    private async Task SetArmWithAdminKeyAsync(SimulatedParticipant p, string arm, string reason)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Put, $"{study.BaseAddress}/admin/consumers/{p.UserId}/mode")
        {
            Content = JsonContent.Create(new { data = arm, reason }),
        };
        request.Headers.Add(AdminKeyGuard.HeaderName, study.Host.Context.AdminKey);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }
}
