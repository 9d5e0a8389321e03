/*
 * Builds the exceptions the pool answers with; each factory returns a new UserPoolException and
 * leaves throwing it to the caller. The exception name and the message are both part of the
 * answer, and neither is unique: several conditions share a name, and some share a text. The
 * status falls back to the constructor's default of 400 unless a factory passes its own, as
 * Internal does.
 */
namespace Brightward.DevServices.UserPool.Protocol;

/// <summary>The errors the local pool answers with, named and worded as the real service sends them (status 400 on the wire).</summary>
public static class UserPoolErrors
{
    public const string IncorrectCredentials = "Incorrect username or password.";
    /// <summary>
    /// Used by UserNotFound and ClientNotFound, whose answers then differ in exception name alone;
    /// editing the text changes both.
    /// </summary>
    public const string UserNotFoundForClient = "Username/client id combination not found.";

    public static UserPoolException UsernameExists() => new("UsernameExistsException", "User already exists");
    public static UserPoolException CodeMismatch() => new("CodeMismatchException", "Invalid verification code provided, please try again.");
    public static UserPoolException ExpiredCode() => new("ExpiredCodeException", "Invalid code provided, please request a code again.");
    public static UserPoolException IncorrectPassword() => new("NotAuthorizedException", IncorrectCredentials);
    /// <summary>
    /// Has the same exception name as IncorrectPassword, so only the message tells a client that
    /// further tries are being refused.
    /// </summary>
    public static UserPoolException PasswordAttemptsExceeded() => new("NotAuthorizedException", "Password attempts exceeded");
    public static UserPoolException AlreadyConfirmed() => new("NotAuthorizedException", "User cannot be confirmed. Current status is CONFIRMED");
    /// <summary>
    /// The same account state as AlreadyConfirmed, but under InvalidParameterException instead of
    /// NotAuthorizedException, so the two cannot be swapped.
    /// </summary>
    public static UserPoolException ResendToConfirmed() => new("InvalidParameterException", "User is already confirmed.");
    public static UserPoolException UserNotConfirmed() => new("UserNotConfirmedException", "User is not confirmed.");
    /// <summary>
    /// Shares its name with UserNotFound but not its text; choose by the wording the operation has
    /// to give.
    /// </summary>
    public static UserPoolException UserDoesNotExist() => new("UserNotFoundException", "User does not exist.");
    public static UserPoolException UserNotFound() => new("UserNotFoundException", UserNotFoundForClient);
    /// <summary>
    /// The rule is appended unchanged, so pass a complete phrase: "Password not long enough" gives
    /// "Password did not conform with policy: Password not long enough".
    /// </summary>
    public static UserPoolException InvalidPassword(string rule) => new("InvalidPasswordException", "Password did not conform with policy: " + rule);
    public static UserPoolException AttemptLimitExceeded() => new("LimitExceededException", "Attempt limit exceeded, please try after some time.");
    public static UserPoolException RateExceeded() => new("TooManyRequestsException", "Rate exceeded");
    public static UserPoolException ClientNotFound() => new("ResourceNotFoundException", UserNotFoundForClient);
    public static UserPoolException InvalidParameter(string message) => new("InvalidParameterException", message);
    public static UserPoolException MissingParameter(string name) => new("InvalidParameterException", "Missing required parameter " + name);
    public static UserPoolException BadTimestamp() => new("InvalidParameterException", "TIMESTAMP format should be EEE MMM d HH:mm:ss z yyyy in english.");
    public static UserPoolException InvalidRefreshToken() => new("NotAuthorizedException", "Invalid Refresh Token.");
    public static UserPoolException RefreshTokenRevoked() => new("NotAuthorizedException", "Refresh Token has been revoked");
    public static UserPoolException InvalidAccessToken() => new("NotAuthorizedException", "Invalid Access Token");
    public static UserPoolException AccessTokenExpired() => new("NotAuthorizedException", "Access Token has expired");
    public static UserPoolException AccessTokenRevoked() => new("NotAuthorizedException", "Access Token has been revoked");
    public static UserPoolException NoVerifiedEmail() =>
        new("InvalidParameterException", "Cannot reset password for the user as there is no registered/verified email or phone_number");
    public static UserPoolException UnknownOperation() => new("UnknownOperationException", "");
    public static UserPoolException Serialization(string message) => new("SerializationException", message);

    /// <summary>The framework-level validation error the service gives for a missing required member.</summary>
    public static UserPoolException NullMember(string member) =>
        new("InvalidParameterException", $"1 validation error detected: Value null at '{member}' failed to satisfy constraint: Member must not be null");

    /// <summary>
    /// The leading "1" is fixed text, so report one violation per exception. The member name is put
    /// in quotes, while the constraint is appended as given.
    /// </summary>
    public static UserPoolException MemberConstraint(string member, string constraint) =>
        new("InvalidParameterException", $"1 validation error detected: Value at '{member}' failed to satisfy constraint: {constraint}");

    /// <summary>
    /// Passes 500 to override the default of 400, and takes no argument, so the message carries no
    /// detail of the underlying failure.
    /// </summary>
    public static UserPoolException Internal() => new("InternalErrorException", "An internal error occurred.", 500);
}
