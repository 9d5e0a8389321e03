namespace Brightward.Dashboard.Tests;

/// <summary>A clock the test sets by hand: the seeded study is played on chosen days and the dashboard read on a chosen morning.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset now = start;
    private readonly Lock gate = new();

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate) return now;
    }

    public void Set(DateTimeOffset to)
    {
        lock (gate) now = to;
    }

    public void Advance(TimeSpan by)
    {
        lock (gate) now += by;
    }
}
