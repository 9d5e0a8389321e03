using System.Numerics;
using Brightward.Desktop.Tests.Journey;
using Brightward.Desktop.Tests.Window;
using Brightward.Engine;
using Brightward.Game.Scene;
using Xunit.Abstractions;

namespace Brightward.Desktop.Tests.PuckWindow;

/// <summary>
/// The ricochet field in the real window: obstacles and flowers lie in the play area, and a mouse flick straight
/// at a flower with no obstacle in the way picks it up, which the score at the top of the field shows.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RicochetFlickTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Where the ricochet score's figures stand in the window (scale 1): just inside the wall's top, from the scene's
    /// own position of the label (canvas units from the middle, y up).
    /// </summary>
    static readonly Rect ScoreFigures = new(270 + PlayScene.RicochetScorePosition.X - 45, 480 - PlayScene.RicochetScorePosition.Y - 21, 90, 42);

    /// <summary>
    /// Pixels of the score's figures that are dark ink in one shot and not in the other. The figures stand on the
    /// field's mat; only a change of figures changes the ink there.
    /// </summary>
    static int FiguresChanged(Shot a, Shot b)
    {
        int n = 0;
        for (int y = (int)ScoreFigures.yMin; y < (int)ScoreFigures.yMax; y++)
            for (int x = (int)ScoreFigures.xMin; x < (int)ScoreFigures.xMax; x++)
                if (Shot.Ink(a.At(x, y)) != Shot.Ink(b.At(x, y))) n++;
        return n;
    }

    readonly string dir = Directory.CreateTempSubdirectory("bw-ricochet-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    sealed record Aim(Vector2 puck, Vector2 flower, Vector2 at, int obstaclePixels);

    /// <summary>The last screenshot of the wait for the puck, to see the score stand still.</summary>
    Shot? lastSeen;

    [SkippableFact]
    public void A_flick_at_a_flower_in_the_ricochet_field_picks_it_up_and_scores()
    {
        PuckSession.SkipWithoutWindow();
        // Three obstacles instead of six: with more, many fields leave no flower a straight way from most places.
        using var session = PuckSession.Start(dir, "Ricochet", rounds: 2, "--Tuning:numObstacles=3");
        var app = session.app;
        var misses = new List<string>();
        int flicks = 0, skipped = 0, turn = 0;
        while (flicks < 2 && skipped < 10) // a field with no clear way to any flower is played again
        {
            var seen = session.WaitForPuck(turn + 1, (s, puck) =>
            {
                // The score must stand still before the flick, so that only the flick can change it.
                var previous = lastSeen;
                lastSeen = s;
                if (previous == null || FiguresChanged(s, previous) > 5 || FieldPicture.PuckOnObstacle(s, puck)) return null;
                // The nearest flower (seen in the same place in both shots) with a clear way to it.
                var stillThere = FieldPicture.Flowers(previous, puck);
                var target = FieldPicture.Flowers(s, puck).Where(f => stillThere.Any(g => Vector2.Distance(f, g) < 0.05f))
                    .OrderBy(f => Vector2.Distance(f, puck))
                    .Select(f => (flower: f, aim: FieldPicture.FlowerAim(s, puck, f))).FirstOrDefault(c => c.aim != null);
                int obstacles = s.Count(new Rect(0, 0, s.width, s.height), FieldPicture.ObstacleBlue);
                return target.aim is { } a ? new Aim(puck, target.flower, a, obstacles) : null;
            });
            turn = session.turnsStarted;
            if (seen is not { } found)
            {
                // The turn runs out and is played again, with the puck somewhere else.
                skipped++;
                misses.Add($"turn {turn}: no flower with a clear way to it (or the puck lay on an obstacle); left to run out");
                continue;
            }
            var (before, aim) = found;
            flicks++;
            // Three obstacles of about 80 pixels across: far more blue than any other piece of the field shows.
            Assert.True(aim.obstaclePixels > 3000, $"only {aim.obstaclePixels} obstacle pixels on the field");
            PuckSession.Keep(before, "screen-ricochet.png");

            app.Drag(FlickPlan.Drag(aim.puck, aim.at), stepSeconds: 0.02f);
            try
            {
                // The figures change: the flower's points are added.
                app.WaitForScreen(s => FiguresChanged(s, before) > 30, TimeSpan.FromSeconds(3), "the score to show the flower's points");
                foreach (var m in misses) output.WriteLine(m);
                output.WriteLine($"turn {turn}: flick at the flower at {aim.flower} scored ({aim.obstaclePixels} obstacle pixels)");
                return;
            }
            catch (Xunit.Sdk.XunitException e)
            {
                misses.Add($"turn {turn}, flower at {aim.flower}: {e.Message.Split('\n')[0]}");
            }
        }
        Assert.Fail("No flick picked a flower up:\n" + string.Join('\n', misses));
    }
}
