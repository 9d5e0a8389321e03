using System.Diagnostics;
using System.Globalization;

namespace Brightward.Bench.Measure;

/// <summary>
/// Times single frames and counts the managed bytes each allocates on this thread (the loop, its handlers and
/// its routines all run here). Each frame is measured on its own so the median and the tail can be told apart.
/// </summary>
public sealed class FrameMeter(bool trackCollections = true, Func<long>? asideBytes = null)
{
    public Samples micros { get; } = new();
    public Samples bytes { get; } = new();
    /// <summary>Bytes set aside from <see cref="bytes"/> (Aether's own world step, counted by the engine's world).</summary>
    public Samples aside { get; } = new();
    public int gen0Collections { get; private set; }
    public int framesAllocating { get; private set; }

    int gen0AtStart = -1;

    /// <summary>Starts counting gen-0 collections (unless this meter only sees a part of the frames that ran).</summary>
    public void Begin()
    {
        if (trackCollections) gen0AtStart = GC.CollectionCount(0);
    }

    /// <summary>Runs and measures one frame; returns its time in microseconds and its allocated bytes.</summary>
    public (double micros, long bytes) Frame(Action step)
    {
        if (gen0AtStart < 0) Begin();
        long asideBefore = asideBytes?.Invoke() ?? 0;
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        step();
        long t1 = Stopwatch.GetTimestamp();
        long allocAfter = GC.GetAllocatedBytesForCurrentThread();
        long set = (asideBytes?.Invoke() ?? 0) - asideBefore;
        aside.Add(set);
        var sample = ((t1 - t0) * 1_000_000.0 / Stopwatch.Frequency, allocAfter - allocBefore - set);
        Record(sample);
        if (trackCollections) gen0Collections = GC.CollectionCount(0) - gen0AtStart;
        return sample;
    }

    /// <summary>Adds a frame measured elsewhere (a subset of another meter's frames; no collection count).</summary>
    public void Record((double micros, long bytes) sample)
    {
        micros.Add(sample.micros);
        bytes.Add(sample.bytes);
        if (sample.bytes > 0) framesAllocating++;
    }

    /// <summary>
    /// The row cells: frames, median, p95, p99, max, mean time, mean bytes per frame (Aether's step aside), the
    /// frames that allocated anything, Aether's own step per frame, gen-0 collections.
    /// </summary>
    public string[] Cells(string label) =>
    [
        label,
        micros.Count.ToString(CultureInfo.InvariantCulture),
        Samples.Us(micros.Median),
        Samples.Us(micros.P95),
        Samples.Us(micros.Percentile(99)),
        Samples.Us(micros.Max),
        Samples.Us(micros.Mean),
        Samples.Bytes(bytes.Mean),
        framesAllocating.ToString(CultureInfo.InvariantCulture),
        asideBytes == null || aside.Count == 0 ? "–" : Samples.Bytes(aside.Mean),
        gen0AtStart < 0 ? "–" : gen0Collections.ToString(CultureInfo.InvariantCulture),
    ];

    public static readonly string[] Headers =
        ["Measured", "Frames", "Median", "p95", "p99", "Max", "Mean", "Allocated / frame", "Frames allocating", "Aether's step / frame", "Gen-0 GCs"];

    /// <summary>
    /// Runs frames until both a frame count and a wall-clock time have passed (bounded by <paramref name="maxFrames"/>),
    /// so that the JIT has promoted the hot paths before anything is measured.
    /// </summary>
    public static void WarmUp(Action step, int minFrames, TimeSpan minTime, int maxFrames)
    {
        var clock = Stopwatch.StartNew();
        // The runtime compiles hot methods again, optimised, on a background thread some time after their 30th
        // call, and only once no new method has been compiled for a while: a warm-up that stops at a fixed time
        // measures partly unoptimised code (it made idle frames look dearer than play). Go on until no method
        // has been compiled for a second of frames, within the bounds.
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var quietSince = Stopwatch.StartNew();
        for (int i = 0; i < maxFrames; i++)
        {
            step();
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled) { compiled = now; quietSince.Restart(); }
            if (i + 1 >= minFrames && clock.Elapsed >= minTime && quietSince.Elapsed >= SettledFor) break;
            if (clock.Elapsed >= MaxWarmUp) break;
        }
    }

    static readonly TimeSpan SettledFor = TimeSpan.FromSeconds(1), MaxWarmUp = TimeSpan.FromSeconds(20);
}
