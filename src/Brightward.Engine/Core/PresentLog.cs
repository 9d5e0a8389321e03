namespace Brightward.Engine;

/// <summary>
/// What became of each engine frame's picture, for the last <see cref="Capacity"/> frames: shown (the host's
/// present call returned at a time on the input clock, so presents and input timestamps can be subtracted),
/// left undrawn because it showed nothing new, or never drawn (the host fell behind and stepped on without
/// drawing). Without a host (headless, the simulator) every frame counts as shown at the loop's real time when it
/// ran. Reading and recording allocate nothing.
/// </summary>
public sealed class PresentLog
{
    public const int Capacity = 4096;

    public enum Fate : byte { Unknown, Shown, Unchanged }

    readonly long[] frames = new long[Capacity];
    readonly double[] times = new double[Capacity];
    readonly Fate[] fates = new Fate[Capacity];
    long latest = -1;

    /// <summary>A host presents frames itself; until one records, each frame is taken as shown when it ran.</summary>
    public bool recordedByHost { get; private set; }

    /// <summary>The host showed the picture of engine frame <paramref name="frame"/> at <paramref name="time"/> seconds.</summary>
    public void Presented(long frame, double time)
    {
        recordedByHost = true;
        Set(frame, time, Fate.Shown);
    }

    /// <summary>The host left the frame undrawn on purpose: nothing new in it, or decoration paced to a lower rate.</summary>
    public void Unchanged(long frame) => Set(frame, 0, Fate.Unchanged);

    internal void FrameRan(long frame, double time)
    {
        if (!recordedByHost) Set(frame, time, Fate.Shown);
    }

    void Set(long frame, double time, Fate fate)
    {
        int i = (int)(frame % Capacity);
        if (frames[i] == frame && fates[i] == Fate.Shown) return; // the first present counts
        if (frame > latest) latest = frame;
        frames[i] = frame;
        times[i] = time;
        fates[i] = fate;
    }

    /// <summary>What became of the frame; Unknown when it was never drawn or is no longer kept.</summary>
    public Fate FateOf(long frame, out double time)
    {
        int i = (int)(frame % Capacity);
        time = times[i];
        return frames[i] == frame ? fates[i] : Fate.Unknown;
    }

    /// <summary>
    /// When the picture of <paramref name="frame"/> was first on screen: that frame's present or, when it was not
    /// drawn, the next frame's that was (within the kept frames). False when none is recorded (yet).
    /// </summary>
    public bool TryGetShown(long frame, out double time, out long shownFrame)
    {
        for (long f = Math.Max(frame, latest - Capacity + 1); f <= latest; f++)
        {
            int i = (int)(f % Capacity);
            if (frames[i] == f && fates[i] == Fate.Shown) { time = times[i]; shownFrame = f; return true; }
        }
        time = 0; shownFrame = -1;
        return false;
    }

    /// <summary>The presents of frames first..last (inclusive), in order, into <paramref name="into"/> (cleared first).</summary>
    public void Between(long firstFrame, long lastFrame, List<(long frame, double time)> into)
    {
        into.Clear();
        for (long f = Math.Max(firstFrame, lastFrame - Capacity + 1); f <= lastFrame; f++)
            if (FateOf(f, out var t) == Fate.Shown) into.Add((f, t));
    }

    /// <summary>Frames of first..last that changed the picture but were never drawn (the host fell behind).</summary>
    public int NeverDrawn(long firstFrame, long lastFrame)
    {
        int n = 0;
        for (long f = Math.Max(firstFrame, lastFrame - Capacity + 1); f <= lastFrame; f++)
            if (FateOf(f, out _) == Fate.Unknown) n++;
        return n;
    }
}
