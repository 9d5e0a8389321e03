using System.Diagnostics;

namespace Brightward.Bench.Measure;

/// <summary>
/// Times single frames and counts the managed bytes each allocates on this thread (the loop, its handlers and
/// its routines all run here). Each frame is measured on its own so the median and the tail can be told apart.
/// </summary>
public sealed class FrameMeter(bool trackCollections = true)
{
    public Samples micros { get; } = new();
    public Samples bytes { get; } = new();
    public int gen0Collections { get; private set; }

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
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        step();
        long t1 = Stopwatch.GetTimestamp();
        long allocAfter = GC.GetAllocatedBytesForCurrentThread();
        var sample = ((t1 - t0) * 1_000_000.0 / Stopwatch.Frequency, allocAfter - allocBefore);
        Record(sample);
        if (trackCollections) gen0Collections = GC.CollectionCount(0) - gen0AtStart;
        return sample;
    }

    /// <summary>Adds a frame measured elsewhere (a subset of another meter's frames; no collection count).</summary>
    public void Record((double micros, long bytes) sample)
    {
        micros.Add(sample.micros);
        bytes.Add(sample.bytes);
    }

    /// <summary>The row cells: frames, median, p95, max, mean time, mean bytes per frame, gen-0 collections.</summary>
    public string[] Cells(string label) =>
    [
        label,
        micros.Count.ToString(),
        Samples.Us(micros.Median),
        Samples.Us(micros.P95),
        Samples.Us(micros.Max),
        Samples.Us(micros.Mean),
        Samples.Bytes(bytes.Mean),
        gen0AtStart < 0 ? "–" : gen0Collections.ToString(),
    ];

    public static readonly string[] Headers = ["Measured", "Frames", "Median", "p95", "Max", "Mean", "Allocated / frame", "Gen-0 GCs"];

    /// <summary>
    /// Runs frames until both a frame count and a wall-clock time have passed (bounded by <paramref name="maxFrames"/>),
    /// so that the JIT has promoted the hot paths before anything is measured.
    /// </summary>
    public static void WarmUp(Action step, int minFrames, TimeSpan minTime, int maxFrames)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < maxFrames; i++)
        {
            step();
            if (i + 1 >= minFrames && clock.Elapsed >= minTime) break;
        }
    }
}
