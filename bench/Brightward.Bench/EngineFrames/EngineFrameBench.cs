/*
 * Runs each mix of scene content through its own headless GameLoop and tabulates the time and
 * allocation of its frames. RunAsync builds the scene for a case, passes a single Step as a
 * delegate to Run, which warms it up and then meters it, and adds the result as a row. The bare
 * Aether world comes last because it needs the fixed step read from those loops. Handler errors
 * are printed as each case finishes, ahead of the table.
 */
using Brightward.Bench.Measure;
using Brightward.Engine;

namespace Brightward.Bench.EngineFrames;

/// <summary>
/// The engine's own cost per frame (GameLoop.Step) for a representative headless scene, beside the empty loop,
/// each part on its own, and the same physics stepped on Aether directly.
/// </summary>
public sealed class EngineFrameBench : Benchmark
{
    public const float Dt = 1f / 60f;
    public const int Sprites = 200, Bodies = 50, Routines = 100, Seed = 1;
    const int MeasuredFrames = 3000;

    public override string Name => "engine";
    public override string Summary => $"GameLoop.Step with {Sprites} moving sprites, {Bodies} bouncing bodies and {Routines} running routines";

    public override Task<bool> RunAsync()
    {
        Heading();
        Platform.UseHeadless();
        var table = new Table(FrameMeter.Headers);
        float fixedStep = 0;
        (string label, int sprites, int bodies, int routines)[] cases =
        [
            ($"Full scene ({Sprites} sprites + {Bodies} bodies + {Routines} routines)", Sprites, Bodies, Routines),
            ($"{Sprites} moving sprites only", Sprites, 0, 0),
            ($"{Bodies} bouncing bodies only", 0, Bodies, 0),
            ($"{Routines} running routines only", 0, 0, Routines),
            ("Reference: empty scene", 0, 0, 0),
        ];
        foreach (var (label, sprites, bodies, routines) in cases)
        {
            // A new loop per case keeps the objects and recorded errors of one case out of the
            // next one's row.
            var loop = new GameLoop();
            fixedStep = loop.Clock.fixedStep;
            loop.RegisterScene(0, s => BenchScene.Build(s, sprites, bodies, routines, Seed));
            loop.LoadSceneNow(0);
            var meter = Run(() => loop.Step(Dt));
            table.Row(meter.Cells(label));
            if (loop.Errors.Count > 0) Console.WriteLine($"  ({label}: {loop.Errors.Count} handler errors, first: {loop.Errors[0].what})");
        }

        var raw = new RawAetherWorld(Bodies, Seed, fixedStep);
        table.Row(Run(() => raw.Frame(Dt)).Cells($"Reference: raw Aether world, same {Bodies} bodies and walls"));
        table.Print();
        Console.WriteLine($"Frames of {Dt * 1000:0.###} ms game time; physics at the loop's fixed step of {fixedStep * 1000:0.#} ms (some frames take no step).");
        Console.WriteLine($"Warm-up of at least 0.5 s per case before {MeasuredFrames} measured frames.\n");
        return Task.FromResult(true);
    }

    static FrameMeter Run(Action frame)
    {
        // Warm-up frames advance the same world without being recorded, so measuring continues
        // from a scene already in motion.
        FrameMeter.WarmUp(frame, minFrames: 300, minTime: TimeSpan.FromSeconds(0.5), maxFrames: 200_000);
        var meter = new FrameMeter();
        // Taken after the warm-up, so that gen-0 collections caused there stay out of the count.
        meter.Begin();
        for (int i = 0; i < MeasuredFrames; i++) meter.Frame(frame);
        return meter;
    }
}
