namespace Brightward.Engine;

/// <summary>
/// When each engine frame was shown: the host records the moment of its present call for each frame it draws,
/// on the input clock (so that presents and input timestamps can be subtracted). Without a host (headless, the
/// simulator) every frame counts as shown at the loop's real time when it ran. Kept for the last
/// <see cref="Capacity"/> presents; reading and recording allocate nothing.
/// </summary>
public sealed class PresentLog
{
    public const int Capacity = 4096;

    readonly long[] frames = new long[Capacity];
    readonly double[] times = new double[Capacity];
    long count;

    /// <summary>A host presents frames itself; until one records, each frame is taken as shown when it ran.</summary>
    public bool recordedByHost { get; private set; }

    /// <summary>Presents recorded so far.</summary>
    public long presents => count;

    /// <summary>The host showed the picture of engine frame <paramref name="frame"/> at <paramref name="time"/> seconds.</summary>
    public void Presented(long frame, double time)
    {
        recordedByHost = true;
        Add(frame, time);
    }

    internal void FrameRan(long frame, double time)
    {
        if (!recordedByHost) Add(frame, time);
    }

    void Add(long frame, double time)
    {
        int i = (int)(count % Capacity);
        frames[i] = frame;
        times[i] = time;
        count++;
    }

    /// <summary>
    /// When the picture of <paramref name="frame"/> was first on screen: the first present of that frame or of a
    /// later one (a host may leave unchanged frames undrawn). False when none is recorded (yet) or it has gone.
    /// </summary>
    public bool TryGetShown(long frame, out double time, out long shownFrame)
    {
        time = 0; shownFrame = -1;
        long first = Math.Max(0, count - Capacity);
        // Presents are in frame order: a binary search over the kept ones.
        long lo = first, hi = count - 1, found = -1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            if (frames[(int)(mid % Capacity)] >= frame) { found = mid; hi = mid - 1; }
            else lo = mid + 1;
        }
        if (found < 0) return false;
        if (found == first && count > Capacity && frames[(int)(found % Capacity)] > frame) return false;
        time = times[(int)(found % Capacity)];
        shownFrame = frames[(int)(found % Capacity)];
        return true;
    }

    /// <summary>The presents of frames first..last (inclusive), in order, into <paramref name="into"/> (cleared first).</summary>
    public void Between(long firstFrame, long lastFrame, List<(long frame, double time)> into)
    {
        into.Clear();
        long first = Math.Max(0, count - Capacity);
        for (long k = first; k < count; k++)
        {
            int i = (int)(k % Capacity);
            if (frames[i] >= firstFrame && frames[i] <= lastFrame) into.Add((frames[i], times[i]));
        }
    }
}
