namespace Brightward.Dashboard.Tests;

/// <summary>Figures read off the participant, data-quality and fidelity pages in a real browser.</summary>
[Collection(StudyCollection.Name)]
public sealed class PageTests(StudyFixture study)
{
    [Fact]
    public async Task TheParticipantPageShowsSessionsMissesAndTheReactionTimePlot()
    {
        var page = await study.SignedInPageAsync(StudyFixture.Unblinded);
        try
        {
            await page.GotoAsync("/dashboard/participants/" + StudyFixture.CodeOf("fay"));
            Assert.Equal("3", await page.InnerTextAsync("#fig-sessions"));
            Assert.Equal("3", await page.InnerTextAsync("#fig-completed"));
            Assert.Equal("1", await page.InnerTextAsync("#fig-misses"));
            Assert.Equal(3, await page.Locator("#sessions tbody tr").CountAsync());
            // Played at 17:35 UTC by a phone on UTC+1 whose clock ran 10 minutes ahead: 18:45 on its own clock.
            Assert.StartsWith("2026-12-14 18:45", await page.InnerTextAsync("#sessions tbody tr >> nth=0"));
            var arm = await page.InnerTextAsync("#arm");
            Assert.Contains(Words.ArmName(study.Participant("fay").Arm), arm);
            // One dot per counted turn of the three sessions: every arm plays twice the phase length a session
            // (two phases, or game-only's one phase of twice as many turns).
            var turns = 2 * SimulatedStudy.TurnsPerPhase;
            Assert.Equal(3 * turns, await page.Locator(".chart >> nth=0 >> circle").CountAsync());
        }
        finally
        {
            await page.Context.CloseAsync();
        }
    }

    [Fact]
    public async Task DataQualityFindsTheOpenPhaseTheDuplicateTheLateUploadAndTheFastClock()
    {
        var page = await study.SignedInPageAsync(StudyFixture.Blinded);
        try
        {
            await page.GotoAsync("/dashboard/quality");
            Assert.Equal("1", await page.InnerTextAsync("#fig-open"));
            Assert.Equal("1", await page.InnerTextAsync("#fig-duplicates"));
            Assert.Equal("1", await page.InnerTextAsync("#fig-late"));
            Assert.Equal("3", await page.InnerTextAsync("#fig-skew"));
            var open = page.Locator("#findings tr[data-check=phases]");
            Assert.Equal(StudyFixture.CodeOf("cai"), await open.GetAttributeAsync("data-code"));
            Assert.Contains("never ends", await open.InnerTextAsync());
            Assert.Equal(StudyFixture.CodeOf("fay"), await page.GetAttributeAsync("#duplicates tbody tr", "data-code"));
            Assert.Contains("2.0 days", await page.InnerTextAsync($"#late tr[data-code={StudyFixture.CodeOf("eli")}]"));
            Assert.Contains("10 min", await page.InnerTextAsync($"#skew tr[data-code={StudyFixture.CodeOf("fay")}] >> nth=0"));
            // Each row leads to its participant.
            await page.ClickAsync($"#late a");
            Assert.EndsWith("/dashboard/participants/" + StudyFixture.CodeOf("eli"), page.Url);
        }
        finally
        {
            await page.Context.CloseAsync();
        }
    }

    [Fact]
    public async Task FidelityFlagsTheOneSessionOffPrescription()
    {
        var page = await study.SignedInPageAsync(StudyFixture.Unblinded);
        try
        {
            await page.GotoAsync("/dashboard/fidelity");
            // 18 sessions played by the six counted participants; dee's Tuesday session had its probes on the wrong side.
            Assert.Equal("1 of 18 sessions are not as prescribed.", await page.InnerTextAsync("#fidelity-summary"));
            var flagged = page.Locator("#fidelity tr.flag");
            Assert.Equal(1, await flagged.CountAsync());
            Assert.Equal(StudyFixture.CodeOf("dee"), await flagged.GetAttributeAsync("data-code"));
            Assert.Contains("2026-12-15", await flagged.InnerTextAsync());
            Assert.Contains(Words.ArmName(study.Participant("dee").Arm), await flagged.InnerTextAsync());
        }
        finally
        {
            await page.Context.CloseAsync();
        }
    }
}
