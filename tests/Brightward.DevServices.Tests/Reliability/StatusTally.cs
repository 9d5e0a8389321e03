using System.Diagnostics;

namespace Brightward.DevServices.Tests.Reliability;

/// <summary>Counts answers by status class for the figures in the reliability notes; thread-safe.</summary>
public sealed class StatusTally
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly int[] classes = new int[6];

    public int Sent => classes.Sum();

    public void Add(Answer answer) => Interlocked.Increment(ref classes[Math.Clamp(answer.Status / 100, 0, 5)]);

    public override string ToString() =>
        $"{Sent} requests in {watch.Elapsed.TotalSeconds:F1} s: 2xx {classes[2]}, 4xx {classes[4]}, 5xx {classes[5]}, no answer {classes[0]}";
}
