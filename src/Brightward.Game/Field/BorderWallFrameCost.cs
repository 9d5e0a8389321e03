using System.Diagnostics;
using Brightward.Engine;

namespace Brightward.Game.Field;

/// <summary>What one frame of a wall with travelling gaps costs: time and managed allocation on this thread.</summary>
public readonly record struct BorderWallFrameCost(int frames, int gaps, double microsecondsPerFrame, long bytesAllocated)
{
    public long bytesPerFrame => frames == 0 ? 0 : bytesAllocated / frames;

    /// <summary>
    /// Runs the wall's own frame work (gap travel and the drawing pass, colliders included) for
    /// <paramref name="frames"/> frames of 1/60 s after a warm-up, with the gaps held at full size so that every
    /// one of them keeps travelling. A figure for benchmarks and one deterministic check, not a timed test.
    /// </summary>
    public static BorderWallFrameCost Measure(BorderWallController wall, int frames, float dt = 1f / 60f)
    {
        float collapse = wall.gapCollapseSpeed;
        bool opening = wall.isOpening, closing = wall.isClosing;
        wall.gapCollapseSpeed = 0;
        wall.isOpening = wall.isClosing = false;
        wall.isCurrentlyDrawing = true;
        try
        {
            for (int i = 0; i < 120; i++) wall.StepGaps(dt);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) wall.StepGaps(dt);
            long end = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            double micros = (end - start) * 1e6 / Stopwatch.Frequency / Math.Max(1, frames);
            return new BorderWallFrameCost(frames, wall.startPoints.Count, micros, bytes);
        }
        finally
        {
            wall.gapCollapseSpeed = collapse;
            wall.isOpening = opening;
            wall.isClosing = closing;
        }
    }
}
