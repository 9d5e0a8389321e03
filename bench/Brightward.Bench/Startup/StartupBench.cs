using System.Globalization;
using System.Reflection;
using Brightward.Bench.Measure;

namespace Brightward.Bench.Startup;

/// <summary>
/// Time from starting the desktop executable to its first drawn frame ("Window ready: …") on a virtual screen,
/// and its peak resident memory by the end of a short run, beside a trivial console program started the same way.
/// </summary>
public sealed class StartupBench : Benchmark
{
    const int Runs = 5, Frames = 30;
    const string ReadyLine = "Window ready:";
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    public override string Name => "startup";
    public override string Summary => $"start-up to the first drawn frame of the real window (median of {Runs}) and peak resident memory";

    sealed record Series(Samples starts, Samples peaks, int failed, string? timeline = null)
    {
        public string[] Cells(string label) =>
        [
            label + (failed > 0 ? $" ({failed} runs without the line)" : ""),
            starts.Count.ToString(CultureInfo.InvariantCulture),
            Samples.Ms(starts.Median),
            Samples.Ms(starts.Min),
            Samples.Ms(starts.Max),
            peaks.Count > 0 ? Samples.MiB(peaks.Median) : "–",
        ];
    }

    static Series Repeat(IReadOnlyList<string> command, string line, string workingDirectory)
    {
        var starts = new Samples();
        var peaks = new Samples();
        int failed = 0;
        string? timeline = null;
        for (int i = 0; i < Runs; i++)
        {
            var run = XvfbRun.Run(command, line, Timeout, workingDirectory);
            if (run.secondsToLine is { } s) starts.Add(s * 1000);
            else failed++;
            if (run.peakResidentKiB is { } kib) peaks.Add(kib * 1024.0);
            timeline = run.output.Split('\n').FirstOrDefault(l => l.StartsWith("Start-up:", StringComparison.Ordinal)) ?? timeline;
        }
        return new Series(starts, peaks, failed, timeline);
    }

    public override Task<bool> RunAsync()
    {
        Heading();
        if (!XvfbRun.Available())
        {
            Console.WriteLine("skipped: xvfb-run is not installed (apt-get install xvfb xauth).\n");
            return Task.FromResult(false);
        }
        var root = RepoRoot.Find();
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        var gameDll = root == null ? null : Path.Combine(root, "src", "Brightward.Desktop", "bin", configuration, "net10.0", "Brightward.dll");
        if (gameDll == null || !File.Exists(gameDll))
        {
            Console.WriteLine($"skipped: the desktop build output was not found (build src/Brightward.Desktop in {configuration}).\n");
            return Task.FromResult(false);
        }
        var benchDll = Assembly.GetEntryAssembly()!.Location;
        var dataFolder = Directory.CreateTempSubdirectory("brightward-bench-startup-").FullName;
        try
        {
            string[] Game(string scene) =>
            [
                "dotnet", gameDll, "--scene", scene, "--Host:ManualClock=true", $"--Host:Frames={Frames}",
                $"--App:DataFolder={dataFolder}",
            ];
            // As a participant starts it: the real clock and paced drawing, quitting after a few seconds.
            string[] Player() => ["dotnet", gameDll, "--Host:QuitAfterSeconds=3", $"--App:DataFolder={dataFolder}"];
            string[] trivial = ["dotnet", benchDll, TrivialProgram.Argument];
            var (_, bareDll) = Window.BuildOutputs.Of(root!);
            var gameDir = Path.GetDirectoryName(gameDll)!;

            // The first start creates the data folder (keys, databases); it is reported on its own.
            var first = XvfbRun.Run(Game("demo"), ReadyLine, Timeout, gameDir);
            if (first.secondsToLine == null)
            {
                Console.WriteLine($"The game did not report its first frame (exit {first.exitCode}{(first.timedOut ? ", timed out" : "")}). Its output:");
                Console.WriteLine(string.Join('\n', first.output.Split('\n').TakeLast(20)));
                return Task.FromResult(false);
            }
            var demo = Repeat(Game("demo"), ReadyLine, gameDir);
            var play = Repeat(Game("game"), ReadyLine, gameDir);
            var player = Repeat(Player(), ReadyLine, gameDir);
            // As a participant's bundle runs: self-contained and ReadyToRun, as scripts/release.sh publishes it,
            // beside the bare window published the same way.
            var bundles = Bundles.Publish(root!);
            Series? bundle = null, bareBundle = null;
            if (bundles is var (gameExe, bareExe))
            {
                var bundleData = Path.Combine(dataFolder, "bundle");
                XvfbRun.Run([gameExe, "--Host:QuitAfterSeconds=3", $"--App:DataFolder={bundleData}"], ReadyLine, Timeout, gameDir); // creates its data folder
                bundle = Repeat([gameExe, "--Host:QuitAfterSeconds=3", $"--App:DataFolder={bundleData}"], ReadyLine, gameDir);
                bareBundle = Repeat([bareExe, "--frames", Frames.ToString(CultureInfo.InvariantCulture)], ReadyLine, gameDir);
            }
            var reference = Repeat(trivial, TrivialProgram.Line, gameDir);
            var bare = bareDll == null ? null : Repeat(["dotnet", bareDll, "--frames", Frames.ToString(CultureInfo.InvariantCulture)], ReadyLine, gameDir);

            new Table("Measured", "Runs", "Median", "Min", "Max", "Peak resident (VmHWM), median")
                .Row(demo.Cells($"Desktop executable to \"{ReadyLine} …\", demo scene"))
                .Row("… very first start (demo scene, new data folder: keys and databases created)", "1", Samples.Ms(first.secondsToLine.Value * 1000),
                    "", "", first.peakResidentKiB is { } fk ? Samples.MiB(fk * 1024.0) : "–")
                .Row(play.Cells("Desktop executable to its first frame, the game's own scene (account screens over the field)"))
                .Row(player.Cells("… the same as a participant starts it (real clock, paced drawing)"))
                .Row(bare != null ? bare.Cells("Reference: bare MonoGame DesktopGL window (540x960) to its first frame") : ["Reference: bare window not built", "", "", "", "", ""])
                .Row(bundle != null ? bundle.Cells("Release bundle (self-contained, ReadyToRun) as a participant starts it") : ["Release bundle: not published", "", "", "", "", ""])
                .Row(bareBundle != null ? bareBundle.Cells("Reference: bare window published the same way") : ["Reference: bare window bundle not published", "", "", "", "", ""])
                .Row(reference.Cells("Reference: dotnet running a trivial console program"))
                .Print();
            if (bundle != null && bareBundle != null)
                Console.WriteLine($"The release bundle to its first frame: {(bundle.starts.Median / bareBundle.starts.Median).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}× the bare window's bundle (medians).");
            if (bundle?.timeline != null) Console.WriteLine($"The bundle's own milestones in its last run (process time): {bundle.timeline["Start-up:".Length..].Trim()}");
            if (bare != null)
                Console.WriteLine($"The game's own scene to its first frame, as a participant starts it: {(player.starts.Median / bare.starts.Median).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}× the bare window's (medians).");
            if (player.timeline != null) Console.WriteLine($"The game's own milestones in its last run (process time): {player.timeline["Start-up:".Length..].Trim()}");
            Console.WriteLine($"Each run on its own virtual screen (xvfb-run -a -s \"-screen 0 {XvfbRun.Screen}\"), timed from the moment the "
                              + "command is started inside it; the game with its embedded local services, --Host:ManualClock=true "
                              + $"--Host:Frames={Frames}, quitting after {Frames} frames. Peak memory read from /proc/<pid>/status while it runs.\n");
            return Task.FromResult(true);
        }
        finally
        {
            try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { }
        }
    }
}
