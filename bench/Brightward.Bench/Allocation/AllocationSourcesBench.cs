using Brightward.Bench.Measure;
using Brightward.Bench.Play;
using Brightward.Game;

namespace Brightward.Bench.Allocation;

/// <summary>
/// Where the managed bytes of play come from: a played phase of each mode with the runtime's allocation sampling
/// on, printed as the share of each sampled type. A diagnosis, not a figure to quote: the samples are coarse.
/// </summary>
public sealed class AllocationSourcesBench : Benchmark
{
    public override string Name => "alloc-sources";
    public override string Summary => "which types the play frames allocate (runtime allocation sampling over a played phase of each mode)";

    public override Task<bool> RunAsync()
    {
        Heading();
        using var sampler = new AllocationSampler();
        foreach (var mode in new[] { GameMode.Phase1, GameMode.Phase2, GameMode.Ricochet })
        {
            using var h = new PlayHarness(mode, 20, seed: 3);
            for (int i = 0; i < 600; i++) h.Step();
            h.PressStart();
            var meter = new FrameMeter();
            var probe = new Brightward.Engine.AllocationProbe();
            h.Loop.AllocationProbe = probe;
            long aether = h.Loop.Physics.worldStepAllocatedBytes;
            int frames = 0;
            sampler.bytesByType.Clear();
            foreach (var _ in PlayBot.Play(h, mode))
            {
                sampler.listening = true;
                meter.Frame(h.Step);
                sampler.listening = false;
                if (h.gameEnds > 0 || ++frames > 20_000) break;
            }
            Console.WriteLine($"### {mode}: {meter.micros.Count} frames, {Samples.Bytes(meter.bytes.Mean)} a frame on average");
            Console.WriteLine($"Aether's own world step: {(h.Loop.Physics.worldStepAllocatedBytes - aether) / (double)meter.micros.Count:0} B a frame");
            Console.WriteLine("By handler (the loop's own attribution):");
            Console.WriteLine(probe.Describe(15));
            sampler.Print();
        }
        return Task.FromResult(true);
    }
}
