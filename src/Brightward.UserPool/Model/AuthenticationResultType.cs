namespace Brightward.UserPool.Model;

/// <summary>The tokens of a finished sign-in. Member names are the service's.</summary>
public sealed class AuthenticationResultType
{
    public string? AccessToken { get; set; }

    /// <summary>Lifetime of the access and ID tokens in seconds.</summary>
    public int ExpiresIn { get; set; }

    /// <summary>Normally "Bearer".</summary>
    public string? TokenType { get; set; }

    /// <summary>Absent after a refresh sign-in: keep using the old one.</summary>
    public string? RefreshToken { get; set; }

    public string? IdToken { get; set; }

    public NewDeviceMetadataType? NewDeviceMetadata { get; set; }
}
