namespace Brightward.UserPool;

/// <summary>
/// Exception names the service reports in "__type", and the names this client gives failures
/// that carry none. Branch on these, never on message texts.
/// </summary>
public static class UserPoolErrorTypes
{
    public const string NotAuthorized = "NotAuthorizedException";
    public const string UserNotFound = "UserNotFoundException";
    public const string UsernameExists = "UsernameExistsException";
    public const string AliasExists = "AliasExistsException";
    public const string CodeMismatch = "CodeMismatchException";
    public const string ExpiredCode = "ExpiredCodeException";
    public const string InvalidPassword = "InvalidPasswordException";
    public const string InvalidParameter = "InvalidParameterException";
    public const string UserNotConfirmed = "UserNotConfirmedException";
    public const string LimitExceeded = "LimitExceededException";
    public const string TooManyRequests = "TooManyRequestsException";
    public const string TooManyFailedAttempts = "TooManyFailedAttemptsException";
    public const string ResourceNotFound = "ResourceNotFoundException";
    public const string CodeDeliveryFailure = "CodeDeliveryFailureException";
    public const string PasswordResetRequired = "PasswordResetRequiredException";
    public const string InternalError = "InternalErrorException";

    /// <summary>A non-success answer that named no exception.</summary>
    public const string UnknownError = "UnknownError";

    /// <summary>The service could not be reached.</summary>
    public const string NetworkError = "NetworkError";

    /// <summary>The service did not answer in time.</summary>
    public const string Timeout = "RequestTimeout";

    /// <summary>A success answer that could not be used.</summary>
    public const string InvalidResponse = "InvalidResponse";

    /// <summary>The service asked for a challenge this client does not answer.</summary>
    public const string UnsupportedChallenge = "UnsupportedChallenge";
}
