using System.Net;

namespace Brightward.UserPool;

/// <summary>
/// A failed user-pool call. <see cref="Exception.Message"/> is the service's own message where
/// it sent one, ready to show; <see cref="ErrorType"/> is the name to branch on.
/// </summary>
public sealed class UserPoolException : Exception
{
    public UserPoolException(UserPoolErrorKind kind, string errorType, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        Kind = kind;
        ErrorType = errorType;
    }

    public UserPoolErrorKind Kind { get; }

    /// <summary>
    /// The service's exception name without namespace prefix (e.g. "NotAuthorizedException"),
    /// or one of the client's own names in <see cref="UserPoolErrorTypes"/>.
    /// </summary>
    public string ErrorType { get; }

    /// <summary>The operation that failed, e.g. "InitiateAuth".</summary>
    public string? Operation { get; init; }

    /// <summary>The HTTP status of the answer, when there was one.</summary>
    public HttpStatusCode? StatusCode { get; init; }

    /// <summary>The service's request id (x-amzn-RequestId), for support requests.</summary>
    public string? RequestId { get; init; }

    /// <summary>The challenge the service asked for, for <see cref="UserPoolErrorKind.UnsupportedChallenge"/>.</summary>
    public string? ChallengeName { get; init; }

    /// <summary>
    /// Whether the same call may succeed later unchanged: throttling, internal errors, server
    /// faults, network failures and time-outs.
    /// </summary>
    public bool IsRetryable => Kind switch
    {
        UserPoolErrorKind.Network or UserPoolErrorKind.Timeout => true,
        UserPoolErrorKind.Service => ErrorType is UserPoolErrorTypes.TooManyRequests or UserPoolErrorTypes.InternalError
            || (int?)StatusCode >= 500,
        UserPoolErrorKind.Http => (int?)StatusCode >= 500,
        _ => false,
    };

    /// <summary>Whether this is the named service exception.</summary>
    public bool Is(string serviceErrorType) => Kind == UserPoolErrorKind.Service && ErrorType == serviceErrorType;
}
