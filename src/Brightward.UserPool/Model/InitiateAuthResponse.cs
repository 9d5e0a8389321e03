namespace Brightward.UserPool.Model;

/// <summary>Output of InitiateAuth: either a challenge or the tokens. Member names are the service's.</summary>
public sealed class InitiateAuthResponse
{
    /// <summary>One of <see cref="ChallengeNames"/>.</summary>
    public string? ChallengeName { get; set; }

    public string? Session { get; set; }

    public Dictionary<string, string>? ChallengeParameters { get; set; }

    public AuthenticationResultType? AuthenticationResult { get; set; }

    public List<string>? AvailableChallenges { get; set; }
}
