using System.Globalization;
using Brightward.Desktop.Simulation;
using Brightward.Desktop.Tests.Services;
using Brightward.Desktop.Tests.Window;
using Brightward.Engine;

namespace Brightward.Desktop.Tests.Simulation;

/// <summary>
/// The simulator's kill series, small: the built game as child processes, killed with SIGKILL at seeded random
/// moments (some runs meeting the backend down, the others with the backend's answers held back so that kills land
/// between a stored post and its answer) and started again until the sessions are played. Nothing raised may be
/// lost and a resent document is stored once. (The study check's verdict is asserted by the longer
/// <see cref="KillSeriesCheckTests"/>.)
/// </summary>
[Collection(PlatformCollection.Name)]
public sealed class KillSeriesTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose()
    {
        Platform.UseHeadless();
        temp.Dispose();
    }

    [SkippableFact]
    public void Killed_at_random_moments_with_the_backend_up_and_down_the_game_loses_no_event_and_stores_each_once()
    {
        var game = HostExecutable.GameDll();
        Skip.If(game == null, "the Desktop project's build output (Brightward.dll) was not found");
        string[] args =
        [
            "--fast", "--rounds", "4", "--phases", "2", "--arm", "placebo", "--miss-rate", "0.1", "--quiet",
            "--seed", "11", "--start", "2026-03-02T09:00:00Z", "--kills", "6", "--down-share", "0.4", "--sessions", "2",
            "--data", temp.File("data"), "--Simulate:Game=" + game,
        ];
        var output = new StringWriter();
        var errors = new StringWriter();

        int exit = SimulateCommand.Run(args, output, errors, temp.path, out var s);

        Assert.True(exit == SimulateCommand.ExitOk, output + errors.ToString());
        var k = s!.kills!;
        Assert.Equal(6, k.kills);
        Assert.True(k.downRuns > 0, "the seed gave no run with the backend down\n" + output);
        Assert.NotNull(s.check);
        Assert.Equal(0, k.figures.lost);
        Assert.Equal(0, k.figures.duplicated);
        Assert.True(k.figures.raised >= 16, output.ToString());
        // Every raised turn event is at the backend; beyond them only those of a turn begun in a killed frame.
        Assert.True(k.figures.delivered >= k.figures.raised, k.figures.Line);
        Assert.InRange(k.figures.delivered - k.figures.raised, 0, 2 * k.kills);
        Assert.Equal(0, s.eventFilesLeft);
        Assert.Contains(k.figures.Line, File.ReadAllText(temp.File("data", "report", ReportWriter.HtmlName)).Replace("&#39;", "'"));
    }
}
