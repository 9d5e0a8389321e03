namespace Brightward.DevServices.UserPool;

/// <summary>The local pool's configuration: identity from the "UserPool" section, limits from "UserPool:Limits".</summary>
public sealed class UserPoolSettings
{
    public const string DefaultRegion = "us-east-1";
    public const string DefaultPoolId = "us-east-1_LocalPool";
    public const string DefaultClientId = "brightwardlocalclient00000";

    public string Region { get; init; } = DefaultRegion;
    public string PoolId { get; init; } = DefaultPoolId;
    public string ClientId { get; init; } = DefaultClientId;

    /// <summary>The part of the pool id after "_", hashed into every verifier and claim signature.</summary>
    public string PoolName => PoolId[(PoolId.IndexOf('_') + 1)..];

    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromHours(1);
    public TimeSpan RefreshTokenLifetime { get; init; } = TimeSpan.FromDays(30);
    public TimeSpan CodeLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>How long a secret block may wait for its PASSWORD_VERIFIER answer.</summary>
    public TimeSpan ChallengeLifetime { get; init; } = TimeSpan.FromMinutes(3);

    /// <summary>How far a client's TIMESTAMP may be from the server clock.</summary>
    public TimeSpan TimestampTolerance { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Failed sign-ins in a row before the account is locked for a while.</summary>
    public int MaxFailedSignIns { get; init; } = 5;

    /// <summary>First lock; each further failure doubles it, up to <see cref="MaxLockout"/>.</summary>
    public TimeSpan FirstLockout { get; init; } = TimeSpan.FromSeconds(30);
    public TimeSpan MaxLockout { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>Wrong codes accepted against one code before it is withdrawn.</summary>
    public int MaxCodeAttempts { get; init; } = 5;

    /// <summary>Codes sent per user and purpose within <see cref="CodeSendWindow"/>.</summary>
    public int MaxCodesPerWindow { get; init; } = 5;
    public TimeSpan CodeSendWindow { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Requests per second the whole pool answers (a token bucket with this refill and ten times the burst).</summary>
    public int RequestsPerSecond { get; init; } = 100;

    public static UserPoolSettings FromConfiguration(IConfiguration configuration)
    {
        var section = configuration.GetSection("UserPool");
        var limits = section.GetSection("Limits");
        var defaults = new UserPoolSettings();
        var settings = new UserPoolSettings
        {
            Region = NonEmpty(section["Region"], DefaultRegion),
            PoolId = NonEmpty(section["PoolId"], DefaultPoolId),
            ClientId = NonEmpty(section["ClientId"], DefaultClientId),
            MaxFailedSignIns = limits.GetValue("MaxFailedSignIns", defaults.MaxFailedSignIns),
            MaxCodeAttempts = limits.GetValue("MaxCodeAttempts", defaults.MaxCodeAttempts),
            MaxCodesPerWindow = limits.GetValue("MaxCodesPerWindow", defaults.MaxCodesPerWindow),
            RequestsPerSecond = limits.GetValue("RequestsPerSecond", defaults.RequestsPerSecond),
        };
        if (!settings.PoolId.Contains('_') || settings.PoolName.Length == 0)
            throw new InvalidOperationException($"UserPool:PoolId must look like \"<region>_<name>\", got \"{settings.PoolId}\".");
        return settings;
    }

    private static string NonEmpty(string? value, string fallback) => string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();
}
