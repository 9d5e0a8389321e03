using Brightward.Desktop.Tests.Journey;
using Brightward.Engine;

namespace Brightward.Desktop.Tests.Window;

/// <summary>While the window is away (no focus), no game frame runs: everything that moves stands still until it is back.</summary>
[Collection(WindowCollection.Name)]
public sealed class PausedPlayTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("bw-paused-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [SkippableFact]
    public void Losing_the_focus_stops_the_clock_and_getting_it_back_restarts_it()
    {
        var missing = HostExecutable.MissingForWindow(needXdotool: true);
        Skip.If(missing != null, missing);
        // The demo's day ring fills as game time goes by.
        var ring = new Rect(0, 0, 120, 120);
        using var app = LiveApp.Start(Path.Combine(dir, "data"), Path.Combine(dir, "work"), ["--Host:Scene=demo"]);

        int moving = Changes(app, ring);
        int mark = app.Mark();
        app.FocusAway();
        app.WaitForLog("Window lost the focus: the game is paused", mark, TimeSpan.FromSeconds(10));
        int away = Changes(app, ring);
        app.FocusBack();
        app.WaitForLog("Window back: the game resumes", mark, TimeSpan.FromSeconds(10));
        int back = Changes(app, ring);

        Assert.True(moving > 20, $"the ring did not move before: {moving} pixels changed");
        Assert.Equal(0, away);
        Assert.True(back > 20, $"the ring did not move after the return: {back} pixels changed");
    }

    /// <summary>Pixels of <paramref name="area"/> that change within a second.</summary>
    static int Changes(LiveApp app, Rect area)
    {
        var first = app.Screenshot();
        Thread.Sleep(1000);
        return app.Screenshot().Differences(first, area);
    }
}
