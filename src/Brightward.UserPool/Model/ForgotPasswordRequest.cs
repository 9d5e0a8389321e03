namespace Brightward.UserPool.Model;

/// <summary>Input of ForgotPassword. Member names are the service's.</summary>
public sealed class ForgotPasswordRequest
{
    /// <summary>Filled in by the client when left empty.</summary>
    public string? ClientId { get; set; }

    public string Username { get; set; } = "";

    public string? SecretHash { get; set; }

    public Dictionary<string, string>? ClientMetadata { get; set; }
}
