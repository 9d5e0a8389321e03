namespace Brightward.UserPool;

/// <summary>Where a failed user-pool call went wrong.</summary>
public enum UserPoolErrorKind
{
    /// <summary>The service answered with an exception name (NotAuthorizedException, …).</summary>
    Service,

    /// <summary>The service answered a non-success status without an exception name.</summary>
    Http,

    /// <summary>The service could not be reached (DNS, refused connection, TLS, broken transfer).</summary>
    Network,

    /// <summary>No answer within the client's time-out.</summary>
    Timeout,

    /// <summary>A success answer that cannot be used (not JSON, missing members, bad SRP values).</summary>
    InvalidResponse,

    /// <summary>The service asked for a challenge this client does not answer (MFA, new password, …).</summary>
    UnsupportedChallenge,
}
