namespace Brightward.TestSupport;

/// <summary>
/// The local services' clock, set and moved by hand by the test (the game's is the engine's ManualClock): expiries
/// are tested by advancing it, never by waiting. The services read it on their request threads while the test
/// moves it, so every access takes the lock (a DateTimeOffset is too wide to be read whole without one).
/// </summary>
public sealed class ManualTimeProvider(DateTimeOffset start) : TimeProvider
{
    private readonly Lock gate = new();
    private DateTimeOffset now = start;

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
