/*
 * Runs the tests that alter participants against a small study of its own, so the counts other
 * test classes rely on stay as they are. The fixture seeds hal, ivy and jon, who get the codes
 * P001, P002 and P003 in that order, and xUnit shares it among the tests of the class. Their order
 * is not to be relied on, so each test that changes something has its own participant: hal gets a
 * new code, ivy is withdrawn and jon plays another session.
 */
namespace Brightward.Dashboard.Tests;

/// <summary>Two participants of their own, since these tests change codes and withdraw people.</summary>
public sealed class SmallStudyFixture() : StudyFixture([
    new ParticipantPlan("hal", [new SessionPlan(0), new SessionPlan(1, SessionFault.LostTurnEnd)]),
    new ParticipantPlan("ivy", [new SessionPlan(0), new SessionPlan(2)]),
    new ParticipantPlan("jon", [new SessionPlan(1)]),
]);

/// <summary>A manager sets study codes and withdraws participants on the participants page; consent records are shown and exported.</summary>
public sealed class ParticipantsTests(SmallStudyFixture study) : IClassFixture<SmallStudyFixture>
{
    [Fact]
    public async Task AManagerSetsAStudyCodeThatIsThenShownEverywhere()
    {
        var page = await study.SignedInPageAsync(StudyFixture.Manager);
        try
        {
            await page.GotoAsync("/dashboard/participants");
            var row = page.Locator("#participants tr[data-code=P001]");
            await row.Locator("input[name=newcode]").FillAsync("SITE1-07");
            await row.Locator("button", new() { HasTextString = "Set code" }).ClickAsync();
            Assert.Contains("The study code was changed.", await page.InnerTextAsync("main"));

            await page.GotoAsync("/dashboard/");
            Assert.Equal(1, await page.Locator("#plan tr[data-code=SITE1-07]").CountAsync());
            await page.GotoAsync("/dashboard/participants/SITE1-07");
            // Both of hal's planned sessions must be found under the new code, including the one
            // with the lost turn end.
            Assert.Equal("2", await page.InnerTextAsync("#fig-sessions"));
            await page.GotoAsync("/dashboard/audit");
            Assert.Contains("P001 to SITE1-07", await page.InnerTextAsync("#audit"));
        }
        finally
        {
            await page.Context.CloseAsync();
        }
    }

    [Fact]
    public async Task AWithdrawalWithItsDataDeletedStopsCountingTheParticipantAndEmptiesTheirExport()
    {
        var ivy = study.Participant("ivy");
        // Ivy must own timing records beforehand, otherwise their absence at the end would prove
        // nothing.
        Assert.Contains(ivy.UserId, study.TimingRecordOwners());
        var page = await study.SignedInPageAsync(StudyFixture.Manager);
        try
        {
            await page.GotoAsync("/dashboard/participants");
            var row = page.Locator("#participants tr[data-code=P002]");
            await row.Locator("select[name=data]").SelectOptionAsync("delete");
            await row.Locator("input[name=confirm]").CheckAsync();
            await row.Locator("button", new() { HasTextString = "Withdraw" }).ClickAsync();
            Assert.Contains("withdrawn and their events deleted", await page.InnerTextAsync("main"));
            Assert.Contains("data deleted", await page.InnerTextAsync("#participants tr[data-code=P002]"));

            await page.GotoAsync("/dashboard/");
            // Three were seeded, so two remain enrolled and ivy moves to the withdrawn figure.
            Assert.Equal("2", await page.InnerTextAsync("#fig-enrolled"));
            Assert.Equal("1", await page.InnerTextAsync("#fig-withdrawn"));
        }
        finally
        {
            await page.Context.CloseAsync();
        }
        // The export is read as a manager because the rows are matched by "user_id", a column that
        // unblinded staff do not get.
        using var manager = new DashboardClient(study.BaseAddress);
        await manager.SignInOrFailAsync(StudyFixture.Manager, StudyFixture.StaffPassword);
        var events = ExportTests.CsvRows(await manager.GetTextAsync("dashboard/export/events.csv"));
        // An empty export would pass the next check trivially, so the others' events must still be
        // there.
        Assert.NotEmpty(events);
        Assert.DoesNotContain(events, e => e["user_id"] == ivy.UserId);
        // Their timing records go with their events; the others' stay.
        var owners = study.TimingRecordOwners();
        Assert.DoesNotContain(ivy.UserId, owners);
        Assert.Contains(study.Participant("hal").UserId, owners);
        Assert.Contains("P002, data deleted", await manager.GetTextAsync("dashboard/audit"));
    }

    [Fact]
    public async Task ALostTurnEndShowsAsMissingTurnNumbersOnTheDataQualityPage()
    {
        var page = await study.SignedInPageAsync(StudyFixture.Blinded);
        try
        {
            await page.GotoAsync("/dashboard/quality");
            Assert.Equal("1", await page.InnerTextAsync("#fig-gaps"));
            var gap = page.Locator("#findings tr[data-check='turn numbers']");
            // The fault is in hal's second session, where the end of turn 3 was lost. The blinded
            // viewer is told only of "a phase", not which one.
            Assert.Contains("a phase: turn number(s) 3 missing", await gap.InnerTextAsync());
            await gap.Locator("a").ClickAsync();
            // Only the start of the address is checked, since hal's code is P001 or SITE1-07
            // depending on whether the code-changing test has already run.
            Assert.Contains("/dashboard/participants/", page.Url);
        }
        finally
        {
            await page.Context.CloseAsync();
        }
    }

    [Fact]
    public async Task ASessionPlayedAfterAVisitIsJudgedOnTheNextOne()
    {
        using var unblinded = new DashboardClient(study.BaseAddress);
        await unblinded.SignInOrFailAsync(StudyFixture.Unblinded, StudyFixture.StaffPassword);
        // Counts occurrences by how much shorter the text gets without them: removing "ab" from
        // "abab" takes 4 characters, and 4 / 2 = 2. The searched text must not be empty.
        static int Count(string html, string text) => (html.Length - html.Replace(text, "").Length) / text.Length;
        // The flagged text contains the plain one, so a flagged row is counted in both: (2, 1)
        // means two rows, one of them flagged.
        const string row = "data-code=\"P003\"", flagged = "class=\"flag\" data-code=\"P003\"";

        // This first visit is part of the test: the page has to be read once before the new
        // session is played, to show that a later visit still picks that session up.
        var before = await unblinded.GetTextAsync("dashboard/fidelity");
        await study.Study.PlayMoreAsync(study.Participant("jon"), new SessionPlan(3, SessionFault.OffPrescription));
        var after = await unblinded.GetTextAsync("dashboard/fidelity");

        Assert.Equal((1, 0), (Count(before, row), Count(before, flagged)));
        Assert.Equal((2, 1), (Count(after, row), Count(after, flagged)));
    }

    [Fact]
    public async Task ConsentRecordsAreShownAndExported()
    {
        using var blinded = new DashboardClient(study.BaseAddress);
        await blinded.SignInOrFailAsync(StudyFixture.Blinded, StudyFixture.StaffPassword);

        var page = await blinded.GetTextAsync("dashboard/participants");
        var consents = ExportTests.CsvRows(await blinded.GetTextAsync("dashboard/export/consents.csv"));

        Assert.Contains("terms accepted and data use given at 2026-12-14 08:00 UTC", page);
        // One record for each of the three seeded participants.
        Assert.Equal(3, consents.Count);
        Assert.All(consents, c => Assert.Equal("given", c["data_consent"]));
        Assert.All(consents, c => Assert.Equal("true", c["email_confirmed"]));
        // The prefix stops inside the minutes, so a sign-up from 08:00 to 08:09 passes.
        Assert.StartsWith("2026-12-14T08:0", consents[0]["signed_up_at"]);
    }
}
