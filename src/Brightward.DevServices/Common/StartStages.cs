using System.Diagnostics;
using System.Globalization;

namespace Brightward.DevServices.Common;

/// <summary>
/// How long each stage of one start took, on the monotonic clock: the game waits for the services' address, so their
/// start is part of its own, and a slow stage should be visible in the log rather than guessed at. Stages on the
/// starting thread follow one another; work done beside them on other threads is timed on its own.
/// </summary>
public sealed class StartStages
{
    private readonly long begun = Stopwatch.GetTimestamp();
    private readonly List<(string Stage, TimeSpan Took)> stages = [];
    private readonly List<(string Stage, TimeSpan Took)> beside = [];
    private readonly Lock gate = new();
    private long last;

    public StartStages() => last = begun;

    /// <summary>The stages of the starting thread in order, each with the time since the previous one.</summary>
    public IReadOnlyList<(string Stage, TimeSpan Took)> Stages
    {
        get { lock (gate) return [.. stages]; }
    }

    /// <summary>Work that ran on other threads meanwhile, each with its own duration, in the order it finished.</summary>
    public IReadOnlyList<(string Stage, TimeSpan Took)> Beside
    {
        get { lock (gate) return [.. beside]; }
    }

    /// <summary>From the start to the last mark of the starting thread.</summary>
    public TimeSpan Total
    {
        get { lock (gate) return Stopwatch.GetElapsedTime(begun, last); }
    }

    /// <summary>Ends the starting thread's stage <paramref name="stage"/> now.</summary>
    public void Mark(string stage)
    {
        var now = Stopwatch.GetTimestamp();
        lock (gate)
        {
            stages.Add((stage, Stopwatch.GetElapsedTime(last, now)));
            last = now;
        }
    }

    /// <summary>Runs <paramref name="work"/> (on whatever thread calls this) and records how long it took.</summary>
    public T Time<T>(string stage, Func<T> work)
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            return work();
        }
        finally
        {
            var took = Stopwatch.GetElapsedTime(start);
            lock (gate) beside.Add((stage, took));
        }
    }

    /// <summary>Awaits <paramref name="work"/> and records how long it took, from this call to its end.</summary>
    public async Task TimeAsync(string stage, Func<Task> work)
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            await work();
        }
        finally
        {
            var took = Stopwatch.GetElapsedTime(start);
            lock (gate) beside.Add((stage, took));
        }
    }

    /// <summary>"12 ms (builder 3, build 4, …; beside: storage 5, …)": whole milliseconds, the total first.</summary>
    public override string ToString()
    {
        static string List(IEnumerable<(string Stage, TimeSpan Took)> items) =>
            string.Join(", ", items.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Stage} {s.Took.TotalMilliseconds:0}")));
        lock (gate)
        {
            var text = string.Create(CultureInfo.InvariantCulture, $"{Stopwatch.GetElapsedTime(begun, last).TotalMilliseconds:0} ms (") + List(stages);
            if (beside.Count > 0) text += "; beside: " + List(beside);
            return text + ")";
        }
    }
}
