/*
 * Visits a table of pages in a browser, checks that each one loads, fits the device's width and is
 * not blank, and saves a full-page picture of it. The theory runs once per device: the laptop run
 * takes the whole table, the tablet run only three pages. Each page gets a browser context of its
 * own, signed in with the role from the table or anonymous when the role is empty, and that
 * context is closed before the next page opens.
 */
using Microsoft.Playwright;

namespace Brightward.Dashboard.Tests;

/// <summary>
/// A picture of every page over the simulated week, on a laptop and a tablet, so a person can look at them. They go
/// to the test output; with BRIGHTWARD_DASHBOARD_SHOTS set to a folder (docs/dashboard for the README), there too.
/// </summary>
[Collection(StudyCollection.Name)]
public sealed class ScreenshotTests(StudyFixture study)
{
    /// <summary>
    /// An empty role means the page is opened without signing in. Name becomes the picture's file
    /// name, so it must be unique, and the tablet run selects its pages by it: renaming "quality"
    /// here alone would silently drop that page from the tablet run.
    /// </summary>
    public static readonly (string Name, string Role, string Path)[] Pages =
    [
        ("signin", "", "/dashboard/signin"),
        ("overview", StudyFixture.Manager, "/dashboard/"),
        ("participant", StudyFixture.Unblinded, "/dashboard/participants/" + StudyFixture.CodeOf("fay")),
        ("participant-blinded", StudyFixture.Blinded, "/dashboard/participants/" + StudyFixture.CodeOf("fay")),
        ("participants", StudyFixture.Manager, "/dashboard/participants"),
        ("quality", StudyFixture.Blinded, "/dashboard/quality"),
        ("fidelity", StudyFixture.Unblinded, "/dashboard/fidelity"),
        ("fidelity-blinded", StudyFixture.Blinded, "/dashboard/fidelity"),
        ("arms", StudyFixture.Manager, "/dashboard/arms"),
        ("timing", StudyFixture.Blinded, "/dashboard/timing"),
        ("export", StudyFixture.Unblinded, "/dashboard/export"),
        ("dictionary", StudyFixture.Unblinded, "/dashboard/export/dictionary"),
        ("accounts", StudyFixture.Manager, "/dashboard/accounts"),
        ("audit", StudyFixture.Manager, "/dashboard/audit"),
    ];

    [Theory]
    [InlineData("laptop", 1280, 800)]
    [InlineData("tablet", 820, 1180)]
    public async Task EveryPageIsPictured(string device, int width, int height)
    {
        var folders = new List<string> { Path.Combine(AppContext.BaseDirectory, "screenshots") };
        if (Environment.GetEnvironmentVariable("BRIGHTWARD_DASHBOARD_SHOTS") is { Length: > 0 } shots) folders.Add(shots);
        foreach (var (name, role, path) in Pages)
        {
            if (device == "tablet" && name is not ("overview" or "participant" or "quality")) continue;
            IPage page;
            if (role.Length == 0)
            {
                // A new context starts without cookies, so the sign-in page is seen as a stranger
                // sees it; BaseURL lets the table hold relative paths.
                var context = await study.Browser.NewContextAsync(new() { ViewportSize = new() { Width = width, Height = height }, BaseURL = study.BaseAddress });
                page = await context.NewPageAsync();
            }
            else page = await study.SignedInPageAsync(role, width, height);
            try
            {
                var response = await page.GotoAsync(path);
                Assert.Equal(200, response!.Status);
                // The page fits the device's width: nothing but the wide tables scrolls sideways.
                var overflow = await page.EvaluateAsync<bool>("document.documentElement.scrollWidth > window.innerWidth + 1");
                // One pixel of excess is tolerated for rounding: at a width of 820 a scroll width
                // of 821 passes and 822 fails.
                Assert.False(overflow, $"{name} is wider than the {device}");
                var png = await page.ScreenshotAsync(new() { FullPage = true });
                // A nearly blank page compresses to a small PNG, so the byte count serves as a
                // rough test for content.
                Assert.True(png.Length > 10_000, $"{name} looks empty");
                foreach (var folder in folders)
                {
                    Directory.CreateDirectory(folder);
                    // The laptop picture has the plain name and the other device a suffix, as in
                    // overview.png and overview-tablet.png, so the two runs do not overwrite each
                    // other.
                    await File.WriteAllBytesAsync(Path.Combine(folder, device == "laptop" ? name + ".png" : $"{name}-{device}.png"), png);
                }
            }
            finally
            {
                await page.Context.CloseAsync();
            }
        }
    }
}
