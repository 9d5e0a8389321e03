using System.Globalization;
using System.Text;
using System.Text.Json;
using Brightward.Desktop.Services;
using Brightward.Desktop.Simulation;
using Brightward.Desktop.Tests.Services;
using Brightward.Desktop.Tests.Window;
using Brightward.DevServices;
using Brightward.Engine;
using Brightward.UserPool;
using Xunit.Abstractions;

namespace Brightward.Desktop.Tests.Faults;

/// <summary>
/// The real game, headless through the "simulate" command with the real desktop services on a data folder of the
/// test's own, is killed with SIGKILL at seeded random moments of a session and started again. The study backend
/// runs in the test process, so it outlives every kill. After each kill the game's durable state (event files,
/// counted turns in the preferences) is compared with what the backend holds; a last run that is not killed must
/// leave every stored event delivered, each once, and the data folder without event files.
/// </summary>
[Collection(PlatformCollection.Name)]
public sealed class KilledSessionTests(ITestOutputHelper output) : IDisposable
{
    const int Kills = 10;
    const int RoundsPerPhase = 6;
    const int SessionTurns = 2 * RoundsPerPhase;
    const string Email = "killed@example.com", Password = "Killed-Pass1!";
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);
    static readonly DateTime FirstStart = new(2026, 3, 2, 9, 0, 0, DateTimeKind.Utc);

    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    string DataFolder => temp.File("game");
    string PreferencesFile => Path.Combine(DataFolder, DesktopServices.SettingsFolderName, FilePreferences.FileName);

    [SkippableFact]
    public void Killed_at_random_moments_the_game_loses_no_stored_event_and_no_counted_turn_and_delivers_each_once()
    {
        Skip.If(HostExecutable.GameDll() == null, "the Desktop project's build output (Brightward.dll) was not found");
        var host = DevServicesHost.StartAsync(new DevServicesOptions
        {
            Url = "http://127.0.0.1:0",
            DataFolder = temp.File("services"),
            Log = _ => { },
        }).GetAwaiter().GetResult();
        var gate = EventGate.StartAsync(host.BaseAddress).GetAwaiter().GetResult();
        try
        {
            Run(host, gate);
        }
        finally
        {
            gate.DisposeAsync().AsTask().GetAwaiter().GetResult();
            host.StopAsync().GetAwaiter().GetResult();
        }
    }

    void Run(DevServicesHost host, EventGate gate)
    {
        var userId = Register(host);
        using var study = new StudyServices(host.BaseAddress, host.BaseAddress, host.Context.AdminKey, TimeSpan.FromSeconds(10));
        var rng = new Random(20260302);
        // Every event file the game was seen to hold at a kill: its name and text.
        var everStored = new Dictionary<string, string>(StringComparer.Ordinal);
        var start = FirstStart;
        int day = 0, lastCounted = 0, killsInSession = 0, missingTurnEnds = 0;
        var resentAfterKill = new HashSet<string>(StringComparer.Ordinal);
        bool outageInSession = false;
        var figures = new List<string>();

        int kills = 0, endedBeforeKill = 0;
        for (int round = 0; ; round++)
        {
            Assert.True(round < 3 * Kills, "too many runs ended before their kill");
            bool kill = kills < Kills;
            int remaining = SessionTurns - lastCounted;
            // Counted turns this run reports before the kill (0: during start-up and sign-in), then up to 0.4 s more.
            int killAfter = rng.Next(0, remaining);
            int extraMs = rng.Next(0, killAfter == 0 ? 1500 : 400);
            // Some runs meet the backend down, so that event files pile up; the others have each post held a while,
            // so that kills land between a post and its answer. The last run meets a healthy backend.
            gate.down = kill && rng.Next(3) == 0;
            gate.hold = kill ? TimeSpan.FromMilliseconds(rng.Next(5, 40)) : TimeSpan.Zero;
            if (gate.down) outageInSession = true;
            using var child = SimulatorProcess.Start(Args(host, gate, start, seed: round + 1));
            if (kill)
            {
                Assert.True(child.WaitForTurns(killAfter, RunLimit), $"round {round}: the run did not reach {killAfter} counted turns\n{child.Output}");
                Thread.Sleep(extraMs);
                if (child.hasExited)
                {
                    // The moment drawn lay after the session's end: a clean run, which must have succeeded.
                    Assert.True(child.exitCode == SimulateCommand.ExitOk, $"round {round}: the run failed with {child.exitCode}\n{child.Output}");
                    kill = false;
                    endedBeforeKill++;
                }
                else
                {
                    child.Kill();
                    kills++;
                }
            }
            else
            {
                Assert.True(child.WaitForExit(RunLimit), $"the last run did not end\n{child.Output}");
                Assert.True(child.exitCode == SimulateCommand.ExitOk, $"the last run failed with {child.exitCode}\n{child.Output}");
            }

            // The game's durable state as the kill (or the end) left it.
            var files = EventFiles();
            var prefs = ReadPreferences();
            int counted = prefs.ints.GetValueOrDefault("turnsinsession");
            var rows = study.StoredEvents(userId);
            var delivered = rows.Select(r => r["raw"]).ToList();
            var deliveredNames = delivered.Select(d => Hash128.Compute(d) + ".json").ToHashSet(StringComparer.Ordinal);

            // Nothing once stored is gone: each file seen before is still on disk or at the backend.
            foreach (var (name, text) in everStored)
                Assert.True(files.ContainsKey(name) || deliveredNames.Contains(name), $"round {round}: the stored event {name} was lost: {text}");
            resentAfterKill.UnionWith(files.Keys.Where(deliveredNames.Contains));
            foreach (var (name, text) in files) everStored[name] = text;

            // The backend holds each document once, and no counted turn twice: one session a day at most here, so a turn is
            // its day, phase and number.
            Assert.Equal(delivered.Count, deliveredNames.Count);
            var turnEnds = rows.Where(r => r["event_subtype"] == "turnend")
                .Select(r => (day: r["event_ts"][..10], phase: r["phase"], num: int.Parse(r["turn_num"], CultureInfo.InvariantCulture)))
                .ToList();
            var twice = turnEnds.GroupBy(t => t).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
            Assert.True(twice.Count == 0, $"round {round}: counted turns delivered twice: {string.Join(", ", twice)}");

            // Counted turns never go back within a session, and none is ahead of the game's own count: a turn-end the
            // game stored or delivered today was counted before it.
            Assert.True(counted >= lastCounted, $"round {round}: the counted turns went back from {lastCounted} to {counted}");
            var today = start.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            var durable = turnEnds.Concat(files.Values.Select(Document).Where(d => d.subtype == "turnend").Select(d => (d.day, d.phase, d.num)))
                .Where(t => t.day == today)
                .Select(t => t.phase == "1" ? t.num : RoundsPerPhase + t.num)
                .Distinct()
                .ToList();
            Assert.All(durable, n => Assert.True(n <= counted, $"round {round}: a turn-end for turn {n} is stored but only {counted} turns are counted"));
            // A kill takes the events still in memory with it (they are stored only when the posting loop reaches
            // them). With the backend answering, that is at most the turn-end of the turn just counted.
            int missing = counted - durable.Count;
            if (!outageInSession)
                Assert.True(missing <= killsInSession + (kill ? 1 : 0), $"round {round}: {counted} turns counted, turn-ends of only {durable.Count} stored or delivered");
            figures.Add($"round {round}: {(gate.down ? "backend down" : $"posts held {gate.hold.TotalMilliseconds:0} ms")}, " +
                        (kill ? $"killed after {killAfter} turns +{extraMs} ms" : "not killed") +
                        $"; {counted} counted, {files.Count} event files on disk, {rows.Count} at the backend, turn-ends missing {missing}");

            if (kill) killsInSession++;
            lastCounted = counted;
            // A finished session is followed by one a week later (the weekly plan allows only so many); an unfinished
            // one goes on the same day.
            if (counted >= SessionTurns)
            {
                missingTurnEnds += missing;
                day += 7;
                lastCounted = 0;
                killsInSession = 0;
                outageInSession = false;
            }
            start = FirstStart.AddDays(day).AddMinutes(5 * (round + 1));
            if (!kill && kills == Kills) break;
        }

        // After the last run: every event ever stored was delivered and its file deleted.
        var finalRows = study.StoredEvents(userId);
        var finalNames = finalRows.Select(r => Hash128.Compute(r["raw"]) + ".json").ToHashSet(StringComparer.Ordinal);
        Assert.Empty(EventFiles());
        Assert.All(everStored.Keys, n => Assert.Contains(n, finalNames));
        Assert.Equal(finalRows.Count, finalNames.Count);
        output.WriteLine($"posts answered 201 {gate.storedCount}, 200 (already stored) {gate.duplicateCount}, refused while down {gate.refusedCount}");
        output.WriteLine($"{Kills} kills, {endedBeforeKill} runs ended before their kill; {everStored.Count} event files seen at kills, {resentAfterKill.Count} of them already delivered " +
                          $"(resent after the restart); {finalRows.Count} events at the backend, each once; " +
                          $"turn-ends of finished sessions lost with the memory of a killed run {missingTurnEnds}\n" + string.Join("\n", figures));
    }

    IEnumerable<string> Args(DevServicesHost host, EventGate gate, DateTime start, int seed)
    {
        var ctx = host.Context;
        return
        [
            "--fast", "--rounds", RoundsPerPhase.ToString(CultureInfo.InvariantCulture), "--phases", "2", "--arm", "experimental",
            "--miss-rate", "0.1", "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--start", start.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
            "--email", Email, "--password", Password,
            "--data", DataFolder, "--report", temp.File("report"), "--services", "remote",
            "--UserPool:Region=" + ctx.Region, "--UserPool:PoolId=" + ctx.PoolId, "--UserPool:ClientId=" + ctx.ClientId,
            "--UserPool:Endpoint=" + host.BaseAddress + "/",
            "--Study:EventBaseUrl=" + gate.baseAddress, "--Study:ParticipantBaseUrl=" + host.BaseAddress,
            "--DevServices:AdminKey=" + ctx.AdminKey,
        ];
    }

    /// <summary>A confirmed account made straight with the user pool; its id is the one the backend files events under.</summary>
    static string Register(DevServicesHost host)
    {
        var ctx = host.Context;
        using var pool = new UserPoolClient(new Uri(host.BaseAddress + "/"), ctx.Region, ctx.ClientId);
        pool.SignUpAsync(Email, Password, Brightward.Game.Accounts.LoginFlowManager.SignUpAttributes(Email)).GetAwaiter().GetResult();
        using var mailbox = new StudyServices(host.BaseAddress, null, null, TimeSpan.FromSeconds(10));
        pool.ConfirmSignUpAsync(Email, mailbox.ConfirmationCode(Email)).GetAwaiter().GetResult();
        var srp = new SrpAuthenticator(pool, ctx.PoolId);
        var tokens = srp.SignInAsync(Email, Password).GetAwaiter().GetResult();
        return pool.GetUserAsync(tokens.AccessToken!).GetAwaiter().GetResult().FindAttribute("sub")!;
    }

    /// <summary>The event files in the data folder (name equals the hash of the text).</summary>
    Dictionary<string, string> EventFiles()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(DataFolder, "*.json"))
        {
            var text = Encoding.UTF8.GetString(File.ReadAllBytes(path));
            var name = Path.GetFileName(path);
            Assert.Equal(Hash128.Compute(text) + ".json", name);
            result[name] = text;
        }
        return result;
    }

    /// <summary>The preferences as the file holds them; atomic writes mean it always parses.</summary>
    (Dictionary<string, int> ints, Dictionary<string, string> strings) ReadPreferences()
    {
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(PreferencesFile)) return (ints, strings);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PreferencesFile));
        foreach (var p in doc.RootElement.GetProperty("ints").EnumerateObject()) ints[p.Name] = p.Value.GetInt32();
        foreach (var p in doc.RootElement.GetProperty("strings").EnumerateObject()) strings[p.Name] = p.Value.GetString()!;
        return (ints, strings);
    }

    static (string subtype, string day, string phase, int num) Document(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var data = root.GetProperty("eventData")[0];
        string Get(string name) => data.TryGetProperty(name, out var v) ? v.GetString() ?? "" : "";
        var num = Get("turnnum");
        return (root.GetProperty("eventSubtype").GetString()!, root.GetProperty("eventTs").GetString()![..10], Get("phase"),
            num.Length > 0 ? int.Parse(num, CultureInfo.InvariantCulture) : 0);
    }
}
