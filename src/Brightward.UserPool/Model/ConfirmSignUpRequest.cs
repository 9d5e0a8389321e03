namespace Brightward.UserPool.Model;

/// <summary>Input of ConfirmSignUp. Member names are the service's.</summary>
public sealed class ConfirmSignUpRequest
{
    /// <summary>Filled in by the client when left empty.</summary>
    public string? ClientId { get; set; }

    public string Username { get; set; } = "";

    public string ConfirmationCode { get; set; } = "";

    public string? SecretHash { get; set; }

    public bool? ForceAliasCreation { get; set; }

    public string? Session { get; set; }

    public Dictionary<string, string>? ClientMetadata { get; set; }
}
