using System.Diagnostics;
using Brightward.Bench;
using Brightward.Bench.Allocation;
using Brightward.Bench.EngineFrames;
using Brightward.Bench.Play;
using Brightward.Bench.Services;
using Brightward.Bench.Session;
using Brightward.Bench.Startup;
using Brightward.Bench.Window;

// The start-up benchmark's reference: a console program that does nothing but print.
if (args is [TrivialProgram.Argument])
{
    Console.WriteLine(TrivialProgram.Line);
    return 0;
}

// One measured start of the embedded local services (the svcstart benchmark runs this in child processes).
if (args is [ServicesStartBench.ChildArgument or ServicesStartBench.WarmChildArgument, _, ..])
    return await ServicesStartBench.RunChildAsync(args);

Benchmark[] all =
[
    new EngineFrameBench(),
    new PlayTurnBench(Brightward.Game.GameMode.Phase1),
    new PlayTurnBench(Brightward.Game.GameMode.Phase2),
    new PlayTurnBench(Brightward.Game.GameMode.Ricochet),
    new WallFrameBench(),
    new SignInBench(),
    new IngestBench(),
    new ServicesStartBench(),
    new StartupBench(),
    new WindowCpuBench(),
    new SessionMemoryBench(),
    new AllocationSourcesBench(),
    new Brightward.Bench.Backend.BackendThroughputBench(),
    new Brightward.Bench.Backend.TableSizeBench(),
    new Brightward.Bench.Backend.StudyLoadBench(),
];

var name = args.Length > 0 ? args[0].ToLowerInvariant() : "";
var chosen = name == "all" ? all : all.Where(b => b.Name == name).ToArray();
if (chosen.Length == 0)
{
    Console.WriteLine("usage: dotnet run -c Release --project bench/Brightward.Bench -- <name>|all");
    foreach (var b in all) Console.WriteLine($"  {b.Name,-15} {b.Summary}");
    return args.Length == 0 ? 0 : 2;
}

#if DEBUG
Console.WriteLine("warning: a Debug build; figures are only meaningful with -c Release\n");
#endif

var clock = Stopwatch.StartNew();
foreach (var b in chosen)
{
    try
    {
        await b.RunAsync();
    }
    catch (Exception e)
    {
        // A benchmark reports; it never fails a build. Say what broke and go on with the next one.
        Console.WriteLine($"{b.Name} could not be measured: {e.GetType().Name}: {e.Message}\n");
    }
}
Console.WriteLine($"Finished in {clock.Elapsed.TotalSeconds:0.0} s");
return 0;
