using Brightward.Desktop.Simulation;
using Brightward.Desktop.Tests.Services;
using Brightward.Desktop.Tests.Window;
using Brightward.Engine;

namespace Brightward.Desktop.Tests.Simulation;

/// <summary>
/// The kill series with the study check's verdict asserted: thirty kills at random moments, some runs meeting the
/// backend down, and the documents the backend stored must pass the study check (each once, phases bracketed, turn
/// numbers without gaps, a new session id each day) with nothing lost.
/// </summary>
[Collection(PlatformCollection.Name)]
public sealed class KillSeriesCheckTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose()
    {
        Platform.UseHeadless();
        temp.Dispose();
    }

    [SkippableFact]
    public void Killed_thirty_times_with_the_backend_up_and_down_the_stored_documents_pass_the_study_check()
    {
        var game = HostExecutable.GameDll();
        Skip.If(game == null, "the Desktop project's build output (Brightward.dll) was not found");
        string[] args =
        [
            "--fast", "--strict", "--rounds", "4", "--phases", "2", "--arm", "placebo", "--miss-rate", "0.1", "--quiet",
            "--seed", "7", "--start", "2026-03-02T09:00:00Z", "--kills", "30", "--down-share", "0.35", "--sessions", "3",
            "--data", temp.File("data"), "--Simulate:Game=" + game,
        ];
        var output = new StringWriter();

        int exit = SimulateCommand.Run(args, output, new StringWriter(), temp.path, out var s);

        Assert.True(s!.check!.Passed, s.check.Format());
        Assert.Equal(SimulateCommand.ExitOk, exit);
        Assert.Equal(0, s.kills!.figures.lost);
    }
}
