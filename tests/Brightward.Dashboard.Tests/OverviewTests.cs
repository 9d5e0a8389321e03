using Microsoft.Playwright;

namespace Brightward.Dashboard.Tests;

/// <summary>The overview read in a real browser by each role, against the figures the simulated week must give.</summary>
[Collection(StudyCollection.Name)]
public sealed class OverviewTests(StudyFixture study)
{
    [Theory]
    [InlineData(StudyFixture.Blinded)]
    [InlineData(StudyFixture.Unblinded)]
    [InlineData(StudyFixture.Manager)]
    public async Task EveryRoleReadsTheWeeksAdherence(string role)
    {
        var page = await study.SignedInPageAsync(role);
        try
        {
            // Six participants count (the pilot is left out); all played this week; 4+1+3+3+3+3 of 6×4 sessions done.
            Assert.Equal("6", await page.InnerTextAsync("#fig-enrolled"));
            Assert.Equal("6", await page.InnerTextAsync("#fig-active"));
            Assert.Equal("17 / 24", await page.InnerTextAsync("#fig-sessions"));
            Assert.Equal("1", await page.InnerTextAsync("#fig-behind"));
            var behind = page.Locator("#plan tr.behind");
            Assert.Equal(1, await behind.CountAsync());
            Assert.Equal(StudyFixture.CodeOf("ben"), await behind.GetAttributeAsync("data-code"));
            Assert.Contains("4 / 4", await page.InnerTextAsync($"#plan tr[data-code={StudyFixture.CodeOf("ann")}]"));
            Assert.Equal(0, await page.Locator($"#plan tr[data-code={StudyFixture.CodeOf("gus")}]").CountAsync());
            // The grid holds one row per counted participant and a completed square for each of ann's four days.
            Assert.Contains("P001 2026-12-17: 1 played, 1 completed", await page.InnerHTMLAsync("#day-grid"));
        }
        finally
        {
            await page.Context.CloseAsync();
        }
    }

    [Fact]
    public async Task PilotParticipantsAppearOnlyWhenAskedFor()
    {
        var page = await study.SignedInPageAsync(StudyFixture.Blinded);
        try
        {
            await page.ClickAsync("text=Include them");
            Assert.Equal(1, await page.Locator($"#plan tr[data-code={StudyFixture.CodeOf("gus")}]").CountAsync());
            // A pilot is listed but never counted.
            Assert.Equal("6", await page.InnerTextAsync("#fig-enrolled"));
        }
        finally
        {
            await page.Context.CloseAsync();
        }
    }
}
