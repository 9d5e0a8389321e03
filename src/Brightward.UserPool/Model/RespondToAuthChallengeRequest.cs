namespace Brightward.UserPool.Model;

/// <summary>Input of RespondToAuthChallenge. Member names are the service's.</summary>
public sealed class RespondToAuthChallengeRequest
{
    /// <summary>Filled in by the client when left empty.</summary>
    public string? ClientId { get; set; }

    /// <summary>One of <see cref="ChallengeNames"/>.</summary>
    public string ChallengeName { get; set; } = "";

    public string? Session { get; set; }

    /// <summary>See <see cref="AuthParameterNames"/>.</summary>
    public Dictionary<string, string>? ChallengeResponses { get; set; }

    public Dictionary<string, string>? ClientMetadata { get; set; }
}
