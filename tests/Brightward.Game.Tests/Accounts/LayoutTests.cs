/*
 * Compares resolved canvas rectangles, in a space 540 wide and 960 high whose y grows upwards. One
 * frame is stepped before the named screen is looked up and activated, then its panel, the spinner
 * and the panel's direct children are measured.
 */
using Brightward.Engine;
using Brightward.Game.Accounts;

namespace Brightward.Game.Tests.Accounts;

/// <summary>The screens' rows sit on their panels without overlapping, and the panels fit the screen above the spinner.</summary>
public sealed class LayoutTests : IDisposable
{
    readonly AccountsRig rig = new();

    public void Dispose() => rig.Dispose();

    public static TheoryData<string> Screens() =>
        new("RegistrationScreen", "LoginScreen", "ConfirmationCodeScreen", "InitiatePasswordResetScreen", "PasswordResetScreen");

    [Theory]
    [MemberData(nameof(Screens))]
    public void Rows_do_not_overlap_and_stay_on_the_panel(string screenName)
    {
        rig.Step();
        var screen = rig.Game.Scene.AllObjects().Single(o => o.name == screenName);
        screen.SetActive(true);
        // Single also requires exactly one child whose name ends in "Panel".
        var panel = screen.Children.Single(c => c.name.EndsWith("Panel", StringComparison.Ordinal));
        var panelRect = panel.GetComponent<UIRect>()!.canvasRect;
        var spinner = rig.Game.Scene.FindComponent<LoadingAnimation>()!.GetComponent<UIRect>()!.canvasRect;

        // The bottom edge is left to the next assertion, which demands that the panel start at or
        // above the spinner's top.
        Assert.True(panelRect.xMin >= 0 && panelRect.xMax <= 540 && panelRect.yMax <= 960, $"panel {panelRect} leaves the screen");
        Assert.True(panelRect.yMin >= spinner.yMax, $"panel {panelRect} covers the spinner {spinner}");

        var rows = panel.Children.Select(c => (c.name, rect: c.GetComponent<UIRect>()!.canvasRect)).ToList();
        foreach (var (name, r) in rows)
            Assert.True(r.xMin >= panelRect.xMin && r.xMax <= panelRect.xMax && r.yMin >= panelRect.yMin && r.yMax <= panelRect.yMax,
                $"{name} {r} leaves the panel {panelRect}");
        // Starting j at i + 1 compares each pair once and no row with itself.
        for (int i = 0; i < rows.Count; i++)
            for (int j = i + 1; j < rows.Count; j++)
                Assert.False(Overlap(rows[i].rect, rows[j].rect), $"{rows[i].name} {rows[i].rect} overlaps {rows[j].name} {rows[j].rect}");
    }

    /// <summary>
    /// Rows may touch or intrude by up to 0.01 on an axis, which absorbs float rounding: edges at
    /// 100 and 100.005 pass, while an intrusion of 0.02 on both axes counts as overlap.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax - 0.01f && b.xMin < a.xMax - 0.01f && a.yMin < b.yMax - 0.01f && b.yMin < a.yMax - 0.01f;
}
