using System.Globalization;
using System.Text.Json;
using Brightward.Desktop.Tests.Window;
using Xunit.Abstractions;

namespace Brightward.Desktop.Tests.Journey;

/// <summary>
/// Turns played in the real window with real clicks: each turn leaves its timing record, stamped by the window's
/// own clock, with the press's time from the event queue. Prints the spread of the measured reaction time
/// (probe shown to press) against the game's own, the software's timing error on this machine.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTimingTests(ITestOutputHelper output) : IDisposable
{
    const string TurnStartLine = "New turn started event triggered.";
    readonly string dir = Directory.CreateTempSubdirectory("bw-window-timing-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [SkippableFact]
    public void Every_turn_played_in_the_window_has_its_timing_record_with_the_press_time()
    {
        var missing = HostExecutable.MissingForWindow(needXdotool: true);
        Skip.If(missing != null, missing);
        // More turns for a figure: BRIGHTWARD_WINDOW_TIMING_TURNS=40.
        int turns = int.TryParse(Environment.GetEnvironmentVariable("BRIGHTWARD_WINDOW_TIMING_TURNS"), out var n) && n > 0 ? n : 4;
        var data = Path.Combine(dir, "data");
        using var app = LiveApp.Start(data, Path.Combine(dir, "work"),
        [
            "--Play:Direct=true", "--Play:InitialMode=Phase1", $"--Tuning:numRounds={turns}", "--Tuning:newRoundDelay=0.1",
            "--Tuning:autoAdvanceTime=4", "--Tuning:medallionCollectionTime=0.5",
        ]);
        app.WaitForScreen(JourneyScreens.StartPanel, ParticipantSteps.ScreenWait, "the start panel");
        int mark = app.Mark();
        app.ClickUntilLog(JourneyScreens.StartButton.center, TurnStartLine, mark);
        for (int turn = 1; turn <= turns; turn++)
        {
            app.Until(() => app.Count(TurnStartLine, mark) >= turn, ParticipantSteps.ScreenWait, $"turn {turn} to start");
            // Seen from the X server, so that looking for the target does not hold up the game's frames.
            Shot? shot = null;
            app.Until(() => FieldReader.Target(shot = app.ScreenshotFromServer()) != null, ParticipantSteps.ScreenWait, $"the target of turn {turn}");
            app.Click(FieldReader.Target(shot!)!.Value);
        }
        var file = Path.Combine(data, "turn-timing.jsonl");
        app.Until(() => File.Exists(file) && File.ReadAllLines(file).Length >= turns, ParticipantSteps.ScreenWait, $"{turns} timing records");

        var records = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(turns, records.Count);
        var differences = new List<double>();
        foreach (var r in records)
        {
            Assert.Equal("host", r.GetProperty("clock").GetString());
            double probe = r.GetProperty("probeShown").GetDouble();
            Assert.True(probe > r.GetProperty("responseOpened").GetDouble() - 1e-9, "the probe was shown before the response opened");
            if (r.GetProperty("input").ValueKind == JsonValueKind.Null) continue; // the click landed after the turn ran out
            double input = r.GetProperty("input").GetDouble(), toInput = r.GetProperty("probeToInput").GetDouble();
            Assert.True(Math.Abs(input - probe - toInput) <= 2e-6, $"probeToInput {toInput} is not input - probeShown ({input - probe})"); // written to the microsecond
            Assert.True(toInput > 0, $"the press came {toInput * 1000:0} ms before the probe was shown");
            differences.Add(toInput - r.GetProperty("reactionTime").GetDouble());
        }
        // The clicks follow screenshots of the target, so most turns are answered; a slow screenshot may miss one.
        Assert.True(differences.Count * 2 >= turns, $"only {differences.Count} of {turns} turns were answered");

        differences.Sort();
        string Ms(double s) => (s * 1000).ToString("0.0", CultureInfo.InvariantCulture);
        output.WriteLine($"probeToInput - reactionTime over {differences.Count} answered turns of {turns}: "
                         + $"min {Ms(differences[0])} ms, median {Ms(differences[differences.Count / 2])} ms, max {Ms(differences[^1])} ms");
        output.WriteLine("each: " + string.Join(" ", differences.Select(Ms)));
        foreach (var r in records) output.WriteLine(r.GetRawText());
    }
}
