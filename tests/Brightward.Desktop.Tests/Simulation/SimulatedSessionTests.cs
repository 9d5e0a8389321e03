using System.Globalization;
using Brightward.Desktop.Simulation;
using Brightward.Desktop.Tests.Services;
using Brightward.DevServices;
using Brightward.Engine;

namespace Brightward.Desktop.Tests.Simulation;

/// <summary>
/// Whole simulated sessions against the local services started in-process: the bot registers through the account
/// screens, plays from the home screen, and the study backend's own export is read back afterwards.
/// </summary>
[Collection(PlatformCollection.Name)]
public sealed class SimulatedSessionTests : IDisposable
{
    const double RtMean = 0.3;

    readonly TempFolder temp = new();

    public void Dispose()
    {
        Platform.UseHeadless();
        temp.Dispose();
    }

    (int exit, SimulationSummary summary, string output) Simulate(params string[] extra)
    {
        string[] args =
        [
            // Seed 1 unless a test gives its own (a later flag wins).
            "--fast", "--rounds", "3", "--phases", "1", "--arm", "experimental", "--quiet", "--seed", "1",
            "--rt-mean", RtMean.ToString(CultureInfo.InvariantCulture), "--rt-spread", "0",
            "--data", temp.File("data"), .. extra,
        ];
        var output = new StringWriter();
        var errors = new StringWriter();
        int exit = SimulateCommand.Run(args, output, errors, temp.path, out var summary);
        Assert.True(summary != null, errors.ToString());
        return (exit, summary!, output + errors.ToString());
    }

    [Fact]
    public void A_short_tap_session_with_misses_counts_replays_apart_and_the_backend_stores_every_event()
    {
        var (exit, s, output) = Simulate("--miss-rate", "0.4", "--seed", "4", "--start", "2026-03-02T10:00:00Z");

        Assert.True(exit == SimulateCommand.ExitOk, output);
        Assert.Equal("registered", s.signInPath);
        Assert.Equal(3, s.countedTurns);
        Assert.True(s.autoAdvancedTurns > 0, "the seed should give at least one miss");
        Assert.Equal(s.countedTurns + s.autoAdvancedTurns, s.turnCount);
        // A miss lands beside the target, so exactly the missed turns run out and are played again.
        Assert.All(s.turns, t => Assert.Equal(t.botHit == false, t.autoAdvanced));
        Assert.All(s.turns, t => Assert.Equal("experimental", t.arm));
        Assert.Equal((3, 0), (s.happyResponses, s.angryResponses));

        // A good turn is quick and collects the whole trail (one step up); a turn that ran out is slow enough not to
        // count as a failure and leaves the difficulty where it was.
        int counted = 0;
        foreach (var t in s.turns)
        {
            if (t.counted) counted++;
            Assert.Equal(counted, t.difficultyAfter);
            Assert.Equal(t.counted, t.reactionSeconds.HasValue);
        }

        // The game measures from the opening of the window, a tenth of a second before the target shows, in whole frames.
        var median = s.reactionMedian!.Value;
        Assert.InRange(median, RtMean + 0.1, RtMean + 0.1 + 3.0 / 60);

        // Everything the game raised reached the backend; the backend's export agrees, read back independently.
        Assert.Equal(0, s.eventsPending);
        Assert.Equal(0, s.eventFilesLeft);
        var rows = StoredEvents(s.userId);
        Assert.Equal(s.eventsSent, rows.Count);
        Assert.Equal(s.eventsStored, rows.Count);
        var types = rows.GroupBy(r => r["event_subtype"]).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(s.turnCount, types["turnstart"]);
        Assert.Equal(3, types["turnend"]);
        Assert.Equal(1, types["phasestart"]);
        Assert.Equal(1, types["phaseend"]);
        var turnEnds = rows.Where(r => r["event_subtype"] == "turnend").OrderBy(r => r["turn_num"]).ToList();
        Assert.Equal(["1", "2", "3"], turnEnds.Select(r => r["turn_num"]));
        Assert.All(turnEnds, r => Assert.Equal("experimental", r["play_mode"]));
        var recorded = s.turns.Where(t => t.counted).Select(t => t.reactionSeconds!.Value).ToList();
        for (int i = 0; i < 3; i++)
            Assert.Equal(recorded[i], double.Parse(turnEnds[i]["reaction_time"], CultureInfo.InvariantCulture), 4);
        Assert.All(rows, r => Assert.StartsWith("2026-03-02", r["event_ts"]));

        // The report: three inline plots and the turns' timing section with three histograms, no script, one CSV
        // row per turn.
        var html = File.ReadAllText(temp.File("data", "report", ReportWriter.HtmlName));
        Assert.Equal(3 + 3, html.Split("<svg").Length - 1);
        Assert.Contains($"{s.turnCount} turns with a timing record", html);
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        var csv = File.ReadAllLines(temp.File("data", "report", ReportWriter.CsvName));
        Assert.Equal(s.turnCount + 1, csv.Length);
        Assert.Contains("3 counted", output);
    }

    [Fact]
    public void A_second_session_comes_a_day_later_through_the_stored_sign_in()
    {
        var (_, s, output) = Simulate("--sessions", "2", "--miss-rate", "0", "--start", "2026-03-02T10:00:00Z");

        // The run itself finishes cleanly. (The study check's verdict on a session left after the tap phase is the
        // study-integrity tests' business: the next day's session reuses the unfinished one's session id.)
        Assert.True(s.failure == null && s.errors.Count == 0, output);
        Assert.Equal([1, 2], s.sessions.Select(p => p.number));
        Assert.All(s.sessions, p => Assert.Equal((3, 3), (p.turns, p.countedTurns)));
        Assert.Equal([new DateTime(2026, 3, 2), new DateTime(2026, 3, 3)], s.sessions.Select(p => p.deviceDate));
        Assert.Equal(1, s.daysAdvanced);
        // Every session starts at difficulty 0 again.
        Assert.Equal([0, 0], s.turns.Where(t => t.index is 1 or 4).Select(t => t.difficultyBefore));

        var rows = StoredEvents(s.userId);
        Assert.Equal(s.eventsSent, rows.Count);
        var byDay = rows.Where(r => r["event_subtype"] == "turnend").GroupBy(r => r["event_ts"][..10]).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(3, byDay["2026-03-02"]);
        Assert.Equal(3, byDay["2026-03-03"]);
        Assert.Equal(2, rows.Count(r => r["event_subtype"] == "phasestart"));
    }

    [SkippableFact]
    public void Whole_sessions_play_the_tap_phase_then_the_puck_phase_home_again_and_the_next_day_from_home()
    {
        Skip.If(PuckPhase.missingHooks.Length > 0, "this build's turn loop has no puck hooks yet: " + string.Join(", ", PuckPhase.missingHooks));

        var (exit, s, output) = Simulate("--phases", "2", "--rounds", "2", "--miss-rate", "0", "--sessions", "2");

        Assert.True(exit == SimulateCommand.ExitOk, output);
        Assert.All(s.sessions, p => Assert.Equal((2, 4), (p.phases, p.countedTurns)));
        // The app resumed on the home screen the next day, and the weekly plan offered the session at once.
        Assert.Equal(2, s.sessions.Count);
        Assert.Equal(1, s.daysAdvanced);
        var rows = StoredEvents(s.userId);
        Assert.Equal(4, rows.Count(r => r["event_subtype"] == "phaseend"));
        var turnEnds = rows.Where(r => r["event_subtype"] == "turnend").ToList();
        Assert.Equal(["1", "1", "1", "1", "2", "2", "2", "2"], turnEnds.Select(r => r["phase"]).Order());
        // A new study session id once the puck phase ends.
        Assert.Equal(2, turnEnds.Select(r => r["session_id"]).Distinct().Count());
    }

    [SkippableTheory]
    [InlineData(0.0, 6, 10)]
    [InlineData(1.0, 0, 4)]
    public void Aimed_flicks_mostly_pass_a_gap_and_turned_away_ones_mostly_do_not(double missRate, int least, int most)
    {
        Skip.If(PuckPhase.missingHooks.Length > 0, "this build's turn loop has no puck hooks yet: " + string.Join(", ", PuckPhase.missingHooks));

        // The gameplay arm plays one double-length puck phase: ten shots.
        var (exit, s, output) = Simulate("--arm", "gameplay", "--rounds", "5", "--phases", "2", "--seed", "3",
            "--miss-rate", missRate.ToString(CultureInfo.InvariantCulture), "--rt-spread", "0.05");

        Assert.True(exit == SimulateCommand.ExitOk, output);
        var shots = s.turns.Where(t => t.counted).ToList();
        Assert.Equal(10, shots.Count);
        Assert.All(shots, t => Assert.Equal("Phase2", t.phase));
        Assert.InRange(shots.Count(t => t.throughGap == true), least, most);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_existing_account_signs_in_through_the_sign_in_screen(bool rightPassword)
    {
        var (address, password) = RegisterDirectly();

        var (exit, s, output) = Simulate("--email", address, "--password", rightPassword ? password : password + "x", "--miss-rate", "0");

        if (rightPassword)
        {
            Assert.True(exit == SimulateCommand.ExitOk, output);
            Assert.Equal(("signed in", address), (s.signInPath, s.email));
            Assert.Equal(3, s.countedTurns);
        }
        else
        {
            Assert.Equal(SimulateCommand.ExitFailed, exit);
            Assert.Contains("instead of the sign-in", s.failure);
            Assert.Empty(s.turns);
        }
    }

    /// <summary>An account made and confirmed straight with the local user pool, before the simulator runs.</summary>
    (string address, string password) RegisterDirectly()
    {
        const string address = "known@example.com", password = "Known-Pass1!";
        var host = DevServicesHost.StartAsync(new DevServicesOptions { Url = "http://127.0.0.1:0", DataFolder = temp.File("data", "services"), Log = _ => { } })
            .GetAwaiter().GetResult();
        try
        {
            var ctx = host.Context;
            using var pool = new Brightward.UserPool.UserPoolClient(new Uri(host.BaseAddress + "/"), ctx.Region, ctx.ClientId);
            pool.SignUpAsync(address, password, Brightward.Game.Accounts.LoginFlowManager.SignUpAttributes(address)).GetAwaiter().GetResult();
            using var services = new StudyServices(host.BaseAddress, null, null, TimeSpan.FromSeconds(10));
            pool.ConfirmSignUpAsync(address, services.ConfirmationCode(address)).GetAwaiter().GetResult();
        }
        finally
        {
            host.StopAsync().GetAwaiter().GetResult();
        }
        return (address, password);
    }

    [Fact]
    public void Each_memory_reading_after_a_session_comes_after_the_game_handed_memory_back_at_the_home_screen()
    {
        var (exit, _, output) = Simulate("--phases", "2", "--rounds", "2", "--sessions", "2", "--memory");

        Assert.True(exit == SimulateCommand.ExitOk, output);
        // The session's end is seen in the frame that builds the scene anew; a reading then would come before the
        // new scene's first frame, where the game gives the memory back.
        var logs = temp.File("data", "logs");
        var moments = Directory.GetFiles(logs).Order(StringComparer.Ordinal).SelectMany(File.ReadLines)
            .Select(l => l.Contains(Brightward.Game.Sessions.SessionMemory.HandedBackLine, StringComparison.Ordinal) ? "handed back"
                : l.IndexOf(MemoryReading.Prefix, StringComparison.Ordinal) is var at and >= 0 ? l[(at + MemoryReading.Prefix.Length)..].Split(':')[0]
                : null)
            .OfType<string>().ToList();
        Assert.Equal(["before session 1", "handed back", "after session 1", "before session 2", "handed back", "after session 2"], moments);
    }

    /// <summary>The participant's rows of the backend's CSV export, from the local services started again on their data.</summary>
    List<IReadOnlyDictionary<string, string>> StoredEvents(string userId)
    {
        var folder = temp.File("data", "services");
        var key = File.ReadAllText(Path.Combine(folder, DevServicesHost.AdminKeyFileName)).Trim();
        var host = DevServicesHost.StartAsync(new DevServicesOptions { Url = "http://127.0.0.1:0", DataFolder = folder, Log = _ => { } })
            .GetAwaiter().GetResult();
        try
        {
            using var http = new HttpClient();
            using var request = new HttpRequestMessage(HttpMethod.Get, host.BaseAddress + "/admin/events.csv?user=" + Uri.EscapeDataString(userId));
            request.Headers.Add("X-Admin-Key", key);
            using var response = http.Send(request);
            Assert.True(response.IsSuccessStatusCode, response.StatusCode.ToString());
            return CsvTable.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult()).ToList();
        }
        finally
        {
            host.StopAsync().GetAwaiter().GetResult();
        }
    }
}
