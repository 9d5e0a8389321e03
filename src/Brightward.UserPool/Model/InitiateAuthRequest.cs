namespace Brightward.UserPool.Model;

/// <summary>Input of InitiateAuth. Member names are the service's.</summary>
public sealed class InitiateAuthRequest
{
    /// <summary>One of <see cref="AuthFlowTypes"/>.</summary>
    public string AuthFlow { get; set; } = "";

    /// <summary>Filled in by the client when left empty.</summary>
    public string? ClientId { get; set; }

    /// <summary>See <see cref="AuthParameterNames"/>.</summary>
    public Dictionary<string, string>? AuthParameters { get; set; }

    public Dictionary<string, string>? ClientMetadata { get; set; }

    public string? Session { get; set; }
}
