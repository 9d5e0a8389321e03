/*
 * Works as both parent and child: RunAsync starts this same program again and again, and
 * RunChildAsync is what those processes execute. Start launches one child and waits for it; the
 * child starts the services, sends two raw requests, stops the services and prints a ChildResult
 * as one prefixed JSON line, which Start finds and parses. Repeat collects Runs such results, and
 * Median and Range reduce them to table cells. All children share one temporary data folder, and
 * an extra first start fills it before any repeated run. When no ReadyToRun bundle can be made,
 * its columns show dashes or stay empty and the JIT figures are still printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Brightward.Bench.Measure;
using Brightward.DevServices;
using Microsoft.Extensions.Configuration;

namespace Brightward.Bench.Services;

/// <summary>
/// How long the embedded local services take to start in a fresh process, stage by stage, as the game starts them
/// (SQLite, an existing data folder, port 0, the game's kind of configuration). Each start is its own process, since
/// the first start of a process is the one the game pays for (loading and compiling the framework's code); runs both
/// as built (JIT) and published as the release bundle is (self-contained, ReadyToRun).
/// </summary>
public sealed class ServicesStartBench : Benchmark
{
    /// <summary>The first argument that makes this executable one measured start (<see cref="RunChildAsync"/>).</summary>
    public const string ChildArgument = "svcstart-child";

    /// <summary>The same, asking the host to answer its own first request as soon as it is up (DevServicesHost.WarmUpAsync).</summary>
    public const string WarmChildArgument = "svcstart-child-warm";

    /// <summary>
    /// Written by the child and searched for by the parent, so other text on the child's standard
    /// output does no harm.
    /// </summary>
    const string ResultPrefix = "svcstart-result: ";
    const int Runs = 7;
    /// <summary>
    /// Also the time that WarmUpAsync has to work in before the first request of a warm run.
    /// </summary>
    static readonly TimeSpan FirstRequestDelay = TimeSpan.FromMilliseconds(300);

    public override string Name => "svcstart";
    public override string Summary => $"the embedded local services' start in a fresh process, by stage (median of {Runs})";

    public override async Task<bool> RunAsync()
    {
        Heading();
        // Null when no repository root is found; publishing is then skipped and bundle, r2r and
        // r2rWarm all stay null.
        var root = RepoRoot.Find();
        var folder = Directory.CreateTempSubdirectory("brightward-svcstart-").FullName;
        try
        {
            // Run through the dotnet host, this is the build now executing, so the "as built"
            // figures belong to the configuration the bench itself was built in.
            var dll = Path.Combine(AppContext.BaseDirectory, "Brightward.Bench.dll");
            // The game starts its services on a data folder it has used before; the very first start creates it.
            var first = Start(["dotnet", dll], folder);
            // Runs after the first start has ended, so the keys and databases already exist and
            // their creation is not in the medians.
            var jit = Repeat(["dotnet", dll], folder);
            var bundle = root is null ? null : PublishReadyToRun(root);
            var r2r = bundle is null ? null : Repeat([bundle], folder);
            // A separate set of processes, used only for the WarmUpAsync row; the other ReadyToRun
            // figures come from the unwarmed runs.
            var r2rWarm = bundle is null ? null : Repeat([bundle], folder, WarmChildArgument);

            var table = new Table("Stage", "As built (JIT), median", "ReadyToRun bundle, median", "ReadyToRun min–max");
            // Stage names and their order come from the first JIT run. The other runs must report
            // the same names, since a missing key throws and ends the benchmark.
            foreach (var stage in jit[0].Stages.Keys)
                table.Row(stage, Samples.Ms(Median(jit, r => r.Stages[stage])),
                    r2r is null ? "–" : Samples.Ms(Median(r2r, r => r.Stages[stage])),
                    r2r is null ? "" : Range(r2r, r => r.Stages[stage]));
            // These stages ran on worker threads during the start, so they overlap the ones above
            // and must not be added to the total.
            foreach (var stage in jit[0].Beside.Keys)
                table.Row("beside: " + stage, Samples.Ms(Median(jit, r => r.Beside[stage])),
                    r2r is null ? "–" : Samples.Ms(Median(r2r, r => r.Beside[stage])),
                    r2r is null ? "" : Range(r2r, r => r.Beside[stage]));
            table.Row("**StartAsync, call to return**", Samples.Ms(Median(jit, r => r.TotalMs)),
                r2r is null ? "–" : Samples.Ms(Median(r2r, r => r.TotalMs)), r2r is null ? "" : Range(r2r, r => r.TotalMs));
            table.Row("Process time at the call", Samples.Ms(Median(jit, r => r.CalledAtMs)),
                r2r is null ? "–" : Samples.Ms(Median(r2r, r => r.CalledAtMs)), r2r is null ? "" : Range(r2r, r => r.CalledAtMs));
            // A count, not a time, hence the empty unit passed to Range.
            table.Row("Methods compiled at run time by the return (all threads)", Samples.Number(Median(jit, r => r.JitMethods)),
                r2r is null ? "–" : Samples.Number(Median(r2r, r => r.JitMethods)), r2r is null ? "" : Range(r2r, r => r.JitMethods, ""));
            table.Row("… their compile time (all threads)", Samples.Ms(Median(jit, r => r.JitMs)),
                r2r is null ? "–" : Samples.Ms(Median(r2r, r => r.JitMs)), r2r is null ? "" : Range(r2r, r => r.JitMs));
            table.Row(string.Create(CultureInfo.InvariantCulture, $"First request, {FirstRequestDelay.TotalMilliseconds:0} ms after the return (GET /ready, bare HTTP/1.1)"), Samples.Ms(Median(jit, r => r.FirstReadyMs)),
                r2r is null ? "–" : Samples.Ms(Median(r2r, r => r.FirstReadyMs)), r2r is null ? "" : Range(r2r, r => r.FirstReadyMs));
            // The JIT column is left empty because no warm runs are made with the build as it
            // stands.
            table.Row("… the same with WarmUpAsync called at the return", "", r2rWarm is null ? "–" : Samples.Ms(Median(r2rWarm, r => r.FirstReadyMs)),
                r2rWarm is null ? "" : Range(r2rWarm, r => r.FirstReadyMs));
            table.Row("… the next one (GET /health)", Samples.Ms(Median(jit, r => r.NextHealthMs)),
                r2r is null ? "–" : Samples.Ms(Median(r2r, r => r.NextHealthMs)), r2r is null ? "" : Range(r2r, r => r.NextHealthMs));
            table.Print();
            Console.WriteLine($"Very first start (new data folder: keys and databases created), as built: {Samples.Ms(first.TotalMs)}.");
            Console.WriteLine($"Each figure a median of {Runs} processes, each started with `{ChildArgument}` on the same data folder: "
                              + "one call of DevServicesHost.StartAsync with the game's options (port 0, SQLite, the services folder "
                              + "of a used data folder, configuration from appsettings.json, BRIGHTWARD_ variables and the command "
                              + "line), timed with the host's own stage marks (\"beside\": on worker threads meanwhile); then "
                              + string.Create(CultureInfo.InvariantCulture, $"{FirstRequestDelay.TotalMilliseconds:0} ms later GET /ready and GET /health written to a socket, so that no HTTP client's first use is counted. ")
                              + "Process time from the kernel's start time of the process (10 ms steps).\n");
            return true;
        }
        finally
        {
            // Start waits for each child to exit, so no measured process is still using the folder
            // here. An IOException is swallowed so that clean-up cannot replace the benchmark's
            // own outcome.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>One measured start in this process: prints the stages as one JSON line and stops the services.</summary>
    public static async Task<int> RunChildAsync(string[] args)
    {
        // Taken before the configuration is built, so CalledAtMs covers the process from its start
        // up to this point only.
        var calledAt = DateTime.UtcNow;
        // Later sources override earlier ones: the command line wins over BRIGHTWARD_ variables,
        // and those win over the optional appsettings.json. args[2..] is empty when only the mode
        // and the folder were given; both of those must be present.
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables("BRIGHTWARD_")
            .AddCommandLine(args[2..])
            .Build();
        var lines = new List<string>();
        var host = await DevServicesHost.StartAsync(new DevServicesOptions
        {
            Url = "http://127.0.0.1:0",
            DataFolder = Path.Combine(args[1], "services"),
            Configuration = config,
            // Kept, not printed: the figures are the services', not the console's.
            Log = line => { lock (lines) lines.Add(line); },
        });
        var returnedAt = DateTime.UtcNow;
        // Not awaited on purpose of the measurement: the warm-up runs during the delay below, as
        // it would beside a game that is already drawing.
        if (args[0] == WarmChildArgument) _ = host.WarmUpAsync();
        // Read before any request is sent, so code compiled to answer /ready and /health is left
        // out. The counters cover the whole process, including this child's own set-up code.
        var (jitted, jitTime) = (System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime());
        double readyMs, healthMs;
        try
        {
            // A participant's first request comes after the game has drawn its first frame, a few hundred milliseconds
            // after the services are up. A bare HTTP/1.1 exchange over a socket, so that the figure is the server's and
            // not an HTTP client's first use.
            await Task.Delay(FirstRequestDelay);
            var t = Stopwatch.StartNew();
            // RawGetAsync returns only after the server has closed the connection, so the figure
            // spans connecting, sending and reading the full answer.
            var status = await RawGetAsync(host.BaseAddress, "/ready");
            readyMs = t.Elapsed.TotalMilliseconds;
            // Any other answer makes the run void: the exception passes through the finally block,
            // no result line is printed, and the parent's Start throws with the child's output in
            // its message.
            if (!status.StartsWith("HTTP/1.1 200", StringComparison.Ordinal)) throw new InvalidOperationException($"/ready answered {status}");
            t.Restart();
            await RawGetAsync(host.BaseAddress, "/health");
            healthMs = t.Elapsed.TotalMilliseconds;
        }
        finally
        {
            // Outside both timings, and reached after a failed request too, so the host is stopped
            // either way.
            await host.StopAsync();
        }
        var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        // ToDictionary throws on a repeated key, so stage names must be unique within Stages and
        // within Beside.
        var result = new ChildResult
        {
            Stages = host.StartTimes.Stages.ToDictionary(s => s.Stage, s => s.Took.TotalMilliseconds),
            Beside = host.StartTimes.Beside.ToDictionary(s => s.Stage, s => s.Took.TotalMilliseconds),
            TotalMs = host.StartTimes.Total.TotalMilliseconds,
            CalledAtMs = (calledAt - processStart).TotalMilliseconds,
            ReturnedAtMs = (returnedAt - processStart).TotalMilliseconds,
            FirstReadyMs = readyMs,
            NextHealthMs = healthMs,
            JitMethods = jitted,
            JitMs = jitTime.TotalMilliseconds,
        };
        // The serializer's default output has no line breaks, which the parent needs because it
        // splits the output at newlines and parses a single line.
        Console.WriteLine(ResultPrefix + JsonSerializer.Serialize(result));
        return 0;
    }

    /// <summary>Sends one GET and returns the status line once the whole answer has arrived (the server closes).</summary>
    static async Task<string> RawGetAsync(string baseAddress, string path)
    {
        var uri = new Uri(baseAddress);
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        await socket.ConnectAsync(uri.Host, uri.Port);
        // "Connection: close" is what ends the read loop below: the server closes after answering
        // and ReceiveAsync then returns 0. On a connection kept alive, the loop would go on
        // waiting and the time would be wrong. Authority includes the port, as the Host header
        // needs for a port other than the default.
        await socket.SendAsync(System.Text.Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n"));
        var answer = new MemoryStream();
        var buffer = new byte[4096];
        int read;
        while ((read = await socket.ReceiveAsync(buffer)) > 0) answer.Write(buffer, 0, read);
        var text = System.Text.Encoding.ASCII.GetString(answer.ToArray());
        // "HTTP/1.1 200 OK" followed by headers gives just that first line; an empty answer gives
        // an empty string, which fails the /ready check.
        return text.Split("\r\n", 2)[0];
    }

    /// <summary>
    /// Crosses the process boundary as JSON, serialized in the child and read back in the parent,
    /// so a renamed property must change in both builds. The published bundle is a build of its
    /// own. Times are in milliseconds.
    /// </summary>
    sealed class ChildResult
    {
        public Dictionary<string, double> Stages { get; init; } = [];
        public Dictionary<string, double> Beside { get; init; } = [];
        public double TotalMs { get; init; }
        /// <summary>
        /// Counted from the process's start time, unlike TotalMs, which is the host's own measure
        /// of its start.
        /// </summary>
        public double CalledAtMs { get; init; }
        public double ReturnedAtMs { get; init; }
        public double FirstReadyMs { get; init; }
        public double NextHealthMs { get; init; }
        public double JitMethods { get; init; }
        public double JitMs { get; init; }
    }

    /// <summary>
    /// Strictly one process after another, so starts do not compete for the processor or for the
    /// shared data folder.
    /// </summary>
    static List<ChildResult> Repeat(string[] command, string folder, string child = ChildArgument)
    {
        var results = new List<ChildResult>();
        for (var i = 0; i < Runs; i++) results.Add(Start(command, folder, child));
        return results;
    }

    /// <summary>
    /// Appends the mode and the folder to the command, which become args[0] and args[1] in the
    /// child: ["dotnet", dll] runs as dotnet, dll, svcstart-child, folder. Success is judged by the
    /// result line, not by the exit code.
    /// </summary>
    static ChildResult Start(string[] command, string folder, string child = ChildArgument)
    {
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1).Concat([child, folder])) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes must be drained at once. If standard error were read only after standard
        // output, a child filling the error pipe would block, never close its output, and leave
        // both processes waiting.
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(ResultPrefix, StringComparison.Ordinal))
                   ?? throw new InvalidOperationException($"a measured start printed no result (exit {p.ExitCode}): {errors.Result}{output}");
        // The prefix is cut off, leaving only the JSON text.
        return JsonSerializer.Deserialize<ChildResult>(line[ResultPrefix.Length..])!;
    }

    /// <summary>This benchmark published as the release bundle is, into the bench's own output; null when that fails.</summary>
    static string? PublishReadyToRun(string root)
    {
        var output = Path.Combine(AppContext.BaseDirectory, "bundles", "svcstart");
        // The project path passed below is relative to the repository root, hence the working
        // directory.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        // The runtime identifier is this machine's own, since the bundle is run here straight
        // after publishing.
        foreach (var a in new[] { "publish", Path.Combine("bench", "Brightward.Bench", "Brightward.Bench.csproj"), "-c", "Release",
                     "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "-p:PublishReadyToRun=true", "-o", output, "-nologo", "-v", "q" })
            psi.ArgumentList.Add(a);
        Console.WriteLine("Publishing this benchmark self-contained and ReadyToRun …");
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var exe = Path.Combine(output, "Brightward.Bench");
        // Exit code 0 alone is not enough; the executable must be there too, because Repeat
        // launches it directly without the dotnet host.
        if (p.ExitCode == 0 && File.Exists(exe)) return exe;
        // Only the last eight lines of the joined output are shown. The caller treats null as "no
        // bundle" and goes on with the JIT figures.
        Console.WriteLine($"Publishing failed (exit {p.ExitCode}): {string.Join('\n', (text + errors.Result).Split('\n').TakeLast(8))}");
        return null;
    }

    /// <summary>
    /// Each figure gets its own median across the runs, so the stage medians can come from
    /// different processes and need not add up to the median total.
    /// </summary>
    static double Median(List<ChildResult> runs, Func<ChildResult, double> value)
    {
        var s = new Samples();
        foreach (var r in runs) s.Add(value(r));
        return s.Median;
    }

    /// <summary>
    /// Smallest and largest run to one decimal, in the invariant culture: 12.34 and 20 give
    /// "12.3–20.0 ms". The list must not be empty, as Min and Max would throw.
    /// </summary>
    static string Range(List<ChildResult> runs, Func<ChildResult, double> value, string unit = " ms") =>
        string.Create(CultureInfo.InvariantCulture, $"{runs.Min(value):0.0}–{runs.Max(value):0.0}{unit}");
}
