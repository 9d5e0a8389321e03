/*
 * Caps the protocol requests of the whole pool; Handle calls Acquire for each one and refuses the
 * request if the lease was not acquired.
 */
using System.Threading.RateLimiting;

namespace Brightward.DevServices.UserPool;

/// <summary>A request-rate quota over the whole pool (the service's TooManyRequestsException), a token bucket.</summary>
public sealed class UserPoolRateLimiter(UserPoolSettings settings) : IDisposable
{
    /// <summary>
    /// By default it starts full with 1000 tokens and regains 100 a second. Math.Max guards against
    /// settings of zero or less, which the limiter rejects; without a queue, an empty bucket
    /// refuses at once.
    /// </summary>
    private readonly TokenBucketRateLimiter bucket = new(new TokenBucketRateLimiterOptions
    {
        TokenLimit = Math.Max(1, settings.RequestsPerSecond * 10),
        TokensPerPeriod = Math.Max(1, settings.RequestsPerSecond),
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    });

    public RateLimitLease Acquire() => bucket.AttemptAcquire();

    public void Dispose() => bucket.Dispose();
}
