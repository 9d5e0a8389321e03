/*
 * Fixes the wire spelling of keys for maps typed as plain string dictionaries, where the compiler
 * cannot catch a misspelt key.
 */
namespace Brightward.UserPool.Model;

/// <summary>Keys of the AuthParameters, ChallengeParameters and ChallengeResponses maps.</summary>
public static class AuthParameterNames
{
    public const string Username = "USERNAME";
    public const string SrpA = "SRP_A";
    public const string RefreshToken = "REFRESH_TOKEN";
    public const string SecretHash = "SECRET_HASH";
    public const string Salt = "SALT";
    public const string SrpB = "SRP_B";
    public const string SecretBlock = "SECRET_BLOCK";
    public const string UserIdForSrp = "USER_ID_FOR_SRP";
    public const string PasswordClaimSecretBlock = "PASSWORD_CLAIM_SECRET_BLOCK";
    public const string PasswordClaimSignature = "PASSWORD_CLAIM_SIGNATURE";
    /// <summary>
    /// Must be the exact text given to ComputeClaim, because the signature is an HMAC that covers
    /// its UTF-8 bytes.
    /// </summary>
    public const string Timestamp = "TIMESTAMP";
}
