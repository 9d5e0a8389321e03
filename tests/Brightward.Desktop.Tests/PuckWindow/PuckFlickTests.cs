using System.Diagnostics;
using Brightward.Desktop.Tests.Journey;
using Brightward.Desktop.Tests.Window;
using Brightward.Game.Scene;
using Xunit.Abstractions;

namespace Brightward.Desktop.Tests.PuckWindow;

/// <summary>
/// The gap phase in the real window, played with the real mouse: the test sees the puck and the wall's openings
/// in screenshots, flicks the puck at an opening (press on it, a few quick moves along the line, release) and
/// follows it in screenshots until it has gone; then the game ends the turn and the medallion counter shows
/// what the puck collected in the opening.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PuckFlickTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>Seconds from the screenshot a flick is planned on to the release (the drag itself takes about a quarter).</summary>
    const float Latency = 0.3f;

    readonly string dir = Directory.CreateTempSubdirectory("bw-puck-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [SkippableFact]
    public void A_mouse_flick_at_an_open_gap_sends_the_puck_out_through_it()
    {
        PuckSession.SkipWithoutWindow();
        // Without the speed bonus the medallion counter moves only for medallions the puck collects.
        using var session = PuckSession.Start(dir, "Phase2", rounds: 2, "--Tuning:coinBonus=0");
        var app = session.app;

        // Two flicks at most, one per turn: a miss is retried once, in the next turn.
        var misses = new List<string>();
        int flicks = 0, skipped = 0, turn = 0;
        while (flicks < 2 && skipped < 3)
        {
            var seen = session.WaitForPuck(turn + 1,
                (s, puck) => FlickPlan.Choose(puck, FieldPicture.Gaps(s, puck), Latency, PuckTuning.minGapSpeed));
            turn = session.turnsStarted;
            if (seen is not { } found)
            {
                skipped++;
                misses.Add($"turn {turn}: no opening with room for the puck; left to run out");
                continue;
            }
            var (before, plan) = found;
            flicks++;
            app.Drag(plan.drag, stepSeconds: 0.02f);
            var (track, inFlight) = Follow(session, plan);
            if (track.WhyNotThrough() is { } why)
            {
                misses.Add($"turn {turn}, flick {plan}: {why}; puck seen at {track}");
                continue;
            }

            // The game ended the turn: the next one starts, or after the last turn the results come up.
            app.Until(() => session.turnsStarted > turn || JourneyScreens.Results(app.Screenshot()),
                TimeSpan.FromSeconds(10), "the end of the turn");
            // The counter counts up the medallions the puck collected on its way out.
            var counter = JourneyLayout.Of("HudCanvas", "SessionMedallions");
            app.Until(() => app.Screenshot().Differences(before, counter) > 20, TimeSpan.FromSeconds(5),
                "the medallion counter to show the medallions collected in the opening");
            PuckSession.Keep(inFlight ?? before, "screen-phase2.png");
            foreach (var m in misses) output.WriteLine(m);
            output.WriteLine($"turn {turn}, flick {plan}: left through the gap; puck seen at {track}");
            return;
        }
        Assert.Fail("No flick left through a gap:\n" + string.Join('\n', misses));
    }

    /// <summary>
    /// The puck in quick screenshots after the release, until it has been out of the field for six in a row; and
    /// the second screenshot that saw it in the field, flying (the faces have gone by then: the documentation's picture).
    /// </summary>
    static (FlickTrack track, Shot? inFlight) Follow(PuckSession session, FlickPlan plan)
    {
        var track = new FlickTrack(plan.puck, plan.aim);
        Shot? inFlight = null;
        int gone = 0, inField = 0;
        var clock = Stopwatch.StartNew();
        while (gone < 6 && clock.Elapsed < TimeSpan.FromSeconds(12))
        {
            var shot = session.QuickScreenshot();
            var puck = FieldPicture.Puck(shot);
            track.Add(puck, clock.Elapsed.TotalSeconds);
            bool seen = puck is { } p && PuckField.Inside(p);
            if (seen && ++inField == 2) inFlight = shot;
            gone = seen ? 0 : gone + 1;
        }
        return (track, inFlight);
    }
}
