namespace Brightward.UserPool.Model;

/// <summary>Output of RespondToAuthChallenge: the tokens or the next challenge. Member names are the service's.</summary>
public sealed class RespondToAuthChallengeResponse
{
    public string? ChallengeName { get; set; }

    public string? Session { get; set; }

    public Dictionary<string, string>? ChallengeParameters { get; set; }

    public AuthenticationResultType? AuthenticationResult { get; set; }
}
