namespace Brightward.DevServices.Tests.UserPool;

/// <summary>A clock the test moves by hand; expiries are tested by advancing it, never by waiting.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset now = start;

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}
