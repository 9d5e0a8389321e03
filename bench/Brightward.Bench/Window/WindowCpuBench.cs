using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Brightward.Bench.Measure;
using Brightward.Bench.Startup;

namespace Brightward.Bench.Window;

/// <summary>
/// What a window standing still costs: the processor time of the game's process (all its threads, the software
/// renderer's included) and of its virtual screen's server over ten seconds once it has settled, beside a bare
/// MonoGame DesktopGL window (bench/Brightward.BareWindow) measured the same way in the same run. Also with the
/// window hidden (unmapped, as minimised), and the game with its frame pacing switched off, as it was before.
/// </summary>
public sealed class WindowCpuBench : Benchmark
{
    const int Runs = 3, SettleSeconds = 7, MeasureSeconds = 10, HiddenLongSettleSeconds = 12;

    public override string Name => "window-cpu";
    public override string Summary => "processor use of the window standing still (home screen, first screen, hidden) beside a bare MonoGame window";

    // Started inside the virtual screen: the command in the background, then the two readings of its ticks and
    // of the screen server's, with the window unmapped first when asked.
    const string Script = """
        set -u
        "$@" > /dev/null 2>&1 &
        pid=$!
        sleep "$SETTLE"
        if [ "$HIDE" = 1 ]; then
          for w in $(xdotool search --name "$TITLE" 2>/dev/null); do xdotool windowunmap "$w" 2>/dev/null; done
          sleep "$HIDDEN_SETTLE"
        fi
        display_number=${DISPLAY#:}
        server=$(pgrep -f "Xvfb :$display_number " | head -1)
        ticks() { awk '{print $14+$15}' "/proc/$1/stat" 2>/dev/null || echo 0; }
        a=$(ticks $pid); x=$(ticks $server)
        sleep "$MEASURE"
        b=$(ticks $pid); y=$(ticks $server)
        echo "BENCH-CPU $((b-a)) $((y-x)) $(getconf CLK_TCK)"
        kill $pid 2>/dev/null; wait $pid 2>/dev/null
        exit 0
        """;

    sealed record Reading(double app, double server);

    static Reading? Once(IReadOnlyList<string> command, string title, bool hide, int hiddenSettle, string dir)
    {
        var script = Path.Combine(Path.GetTempPath(), $"brightward-bench-cpu-{Guid.NewGuid():N}.sh");
        File.WriteAllText(script, Script);
        try
        {
            var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {XvfbRun.Screen}", "bash", script }) psi.ArgumentList.Add(a);
            foreach (var a in command) psi.ArgumentList.Add(a);
            psi.Environment["SETTLE"] = SettleSeconds.ToString(CultureInfo.InvariantCulture);
            psi.Environment["MEASURE"] = MeasureSeconds.ToString(CultureInfo.InvariantCulture);
            psi.Environment["HIDE"] = hide ? "1" : "0";
            psi.Environment["HIDDEN_SETTLE"] = hiddenSettle.ToString(CultureInfo.InvariantCulture);
            psi.Environment["TITLE"] = title;
            psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("BENCH-CPU ", StringComparison.Ordinal));
            if (line == null) return null;
            var f = line.Split(' ');
            double tck = double.Parse(f[3], CultureInfo.InvariantCulture);
            return new Reading(double.Parse(f[1], CultureInfo.InvariantCulture) / tck / MeasureSeconds,
                               double.Parse(f[2], CultureInfo.InvariantCulture) / tck / MeasureSeconds);
        }
        finally { File.Delete(script); }
    }

    public override Task<bool> RunAsync()
    {
        Heading();
        if (!XvfbRun.Available() || !File.Exists("/usr/bin/xdotool"))
        {
            Console.WriteLine("skipped: xvfb-run and xdotool are needed (apt-get install xvfb xauth xdotool).\n");
            return Task.FromResult(false);
        }
        var root = RepoRoot.Find();
        var (gameDll, bareDll) = root == null ? (null, null) : BuildOutputs.Of(root);
        if (gameDll == null || bareDll == null)
        {
            Console.WriteLine("skipped: build src/Brightward.Desktop and bench/Brightward.BareWindow in Release first.\n");
            return Task.FromResult(false);
        }
        var gameDir = Path.GetDirectoryName(gameDll)!;
        var home = Directory.CreateTempSubdirectory("brightward-bench-home-").FullName;
        var fresh = Directory.CreateTempSubdirectory("brightward-bench-first-").FullName;
        try
        {
            // A participant who has played today's session: the next start signs in by itself and stays on the home screen.
            var sim = Process.Start(new ProcessStartInfo("dotnet") { ArgumentList = { gameDll, "simulate", "--sessions", "1", "--fast", "--quiet", "--data", home }, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = gameDir })!;
            sim.StandardOutput.ReadToEnd();
            sim.WaitForExit();

            string[] Game(string data, params string[] more) => ["dotnet", gameDll, $"--App:DataFolder={data}", .. more];
            string[] bare = ["dotnet", bareDll];
            // Hidden: measured from 2 s after the window is unmapped, and again from 12 s after, when the runtime
            // has done compiling optimised code for what runs about once a second (timers, the thread pool): in
            // the first seconds that compiling is most of what a hidden game costs, and it is done once a process.
            var cases = new (string label, string[] command, string title, bool hide, int hiddenSettle)[]
            {
                ("Game, home screen (signed in, today's session done)", Game(home), "Brightward", false, 0),
                ("… the same with frame pacing off (every frame drawn, as before)", Game(home, "--Host:FramePacing=false"), "Brightward", false, 0),
                ("Game, first screen of a new install (registration, e-mail field focused)", Game(fresh), "Brightward", false, 0),
                ("Game, home screen, window hidden (unmapped, as minimised)", Game(home), "Brightward", true, 2),
                ("… the same, measured from 12 s after hiding", Game(home), "Brightward", true, HiddenLongSettleSeconds),
                ("Reference: bare MonoGame window", bare, "bare window", false, 0),
                ("Reference: bare MonoGame window, hidden", bare, "bare window", true, 2),
            };
            var results = cases.Select(c => (c.label, app: new Samples(), server: new Samples())).ToArray();
            // In turn, run by run, so that a drift of the machine touches every case alike.
            for (int r = 0; r < Runs; r++)
                for (int i = 0; i < cases.Length; i++)
                    if (Once(cases[i].command, cases[i].title, cases[i].hide, cases[i].hiddenSettle, gameDir) is { } reading)
                    {
                        results[i].app.Add(reading.app * 100);
                        results[i].server.Add(reading.server * 100);
                    }
            double bareApp = results[5].app.Median + results[5].server.Median;
            var table = new Table("Measured", "Runs", "Process CPU, median", "Screen server CPU, median", "Together", "× bare window");
            foreach (var (label, app, server) in results)
            {
                double together = app.Median + server.Median;
                table.Row(label, app.Count.ToString(CultureInfo.InvariantCulture), Pct(app.Median), Pct(server.Median), Pct(together),
                    (together / bareApp).ToString("0.00", CultureInfo.InvariantCulture) + "×");
            }
            table.Print();
            Console.WriteLine($"Processor time (user + system, all threads) over {MeasureSeconds} s after {SettleSeconds} s of settling (hidden: and 2 s or {HiddenLongSettleSeconds} s after unmapping), "
                              + $"100 % = one core; each case {Runs} times in turn; xvfb-run -a -s \"-screen 0 {XvfbRun.Screen}\".\n");
            return Task.FromResult(true);
        }
        finally
        {
            foreach (var d in new[] { home, fresh }) try { Directory.Delete(d, recursive: true); } catch (IOException) { }
        }
    }

    static string Pct(double v) => v.ToString(v < 10 ? "0.0" : "0", CultureInfo.InvariantCulture) + " %";
}

/// <summary>Where the Release (or Debug) build outputs of the game and of the bare window are.</summary>
public static class BuildOutputs
{
#if DEBUG
    const string Configuration = "Debug";
#else
    const string Configuration = "Release";
#endif

    public static (string? game, string? bare) Of(string root)
    {
        var game = Path.Combine(root, "src", "Brightward.Desktop", "bin", Configuration, "net10.0", "Brightward.dll");
        var bare = Path.Combine(root, "bench", "Brightward.BareWindow", "bin", Configuration, "net10.0", "Brightward.BareWindow.dll");
        return (File.Exists(game) ? game : null, File.Exists(bare) ? bare : null);
    }
}
