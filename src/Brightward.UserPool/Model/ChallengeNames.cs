/*
 * Supplies the strings to match against a response's ChallengeName and to send back in
 * RespondToAuthChallengeRequest.
 */
namespace Brightward.UserPool.Model;

/// <summary>Challenge names the service can answer InitiateAuth and RespondToAuthChallenge with.</summary>
public static class ChallengeNames
{
    /// <summary>
    /// The SRP step: the answer carries PASSWORD_CLAIM_SIGNATURE, made with a key derived from the
    /// shared secret, instead of the password.
    /// </summary>
    public const string PasswordVerifier = "PASSWORD_VERIFIER";
    public const string NewPasswordRequired = "NEW_PASSWORD_REQUIRED";
    public const string SmsMfa = "SMS_MFA";
    public const string SoftwareTokenMfa = "SOFTWARE_TOKEN_MFA";
    public const string MfaSetup = "MFA_SETUP";
    public const string SelectMfaType = "SELECT_MFA_TYPE";
    public const string DeviceSrpAuth = "DEVICE_SRP_AUTH";
    public const string CustomChallenge = "CUSTOM_CHALLENGE";
}
