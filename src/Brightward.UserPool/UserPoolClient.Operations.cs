/*
 * Gives the wrapped service operations typed methods that all end in InvokeAsync, which serialises
 * the request, posts it and reads the answer or throws. The overloads taking a request object name
 * the operation and, except for GetUser, fill in a missing client id. The overloads taking plain
 * strings only build such a request and pass it on, so both routes send in the same way. Nothing
 * is awaited here: callers receive the task that InvokeAsync returns.
 */
using Brightward.UserPool.Model;

namespace Brightward.UserPool;

public sealed partial class UserPoolClient
{
    /// <summary>
    /// Writes the client id into the caller's own request object. A request reused with a second
    /// UserPoolClient therefore keeps the id filled in by the first.
    /// </summary>
    public Task<SignUpResponse> SignUpAsync(SignUpRequest request, CancellationToken cancellationToken = default)
    {
        request.ClientId = WithClientId(request.ClientId);
        // The operation name is part of the protocol: InvokeAsync appends it to TargetPrefix,
        // giving "AWSCognitoIdentityProviderService.SignUp" in the X-Amz-Target header, and puts
        // it into the exceptions it throws.
        return InvokeAsync<SignUpRequest, SignUpResponse>("SignUp", request, cancellationToken);
    }

    /// <summary>SignUp with the attributes in the order given.</summary>
    public Task<SignUpResponse> SignUpAsync(string username, string password, IEnumerable<AttributeType>? userAttributes = null,
        CancellationToken cancellationToken = default) =>
        SignUpAsync(new SignUpRequest { Username = username, Password = password, UserAttributes = userAttributes?.ToList() }, cancellationToken);

    public Task<ConfirmSignUpResponse> ConfirmSignUpAsync(ConfirmSignUpRequest request, CancellationToken cancellationToken = default)
    {
        request.ClientId = WithClientId(request.ClientId);
        return InvokeAsync<ConfirmSignUpRequest, ConfirmSignUpResponse>("ConfirmSignUp", request, cancellationToken);
    }

    public Task<ConfirmSignUpResponse> ConfirmSignUpAsync(string username, string confirmationCode, CancellationToken cancellationToken = default) =>
        ConfirmSignUpAsync(new ConfirmSignUpRequest { Username = username, ConfirmationCode = confirmationCode }, cancellationToken);

    public Task<ResendConfirmationCodeResponse> ResendConfirmationCodeAsync(ResendConfirmationCodeRequest request, CancellationToken cancellationToken = default)
    {
        request.ClientId = WithClientId(request.ClientId);
        return InvokeAsync<ResendConfirmationCodeRequest, ResendConfirmationCodeResponse>("ResendConfirmationCode", request, cancellationToken);
    }

    public Task<ResendConfirmationCodeResponse> ResendConfirmationCodeAsync(string username, CancellationToken cancellationToken = default) =>
        ResendConfirmationCodeAsync(new ResendConfirmationCodeRequest { Username = username }, cancellationToken);

    /// <summary>
    /// A successful answer may hold tokens or a further challenge, so callers must look at both, as
    /// SrpAuthenticator does for its sign-in and refresh flows.
    /// </summary>
    public Task<InitiateAuthResponse> InitiateAuthAsync(InitiateAuthRequest request, CancellationToken cancellationToken = default)
    {
        request.ClientId = WithClientId(request.ClientId);
        return InvokeAsync<InitiateAuthRequest, InitiateAuthResponse>("InitiateAuth", request, cancellationToken);
    }

    /// <summary>
    /// The request must carry the Session from the answer that posed the challenge; it is sent as
    /// given, without a check here.
    /// </summary>
    public Task<RespondToAuthChallengeResponse> RespondToAuthChallengeAsync(RespondToAuthChallengeRequest request, CancellationToken cancellationToken = default)
    {
        request.ClientId = WithClientId(request.ClientId);
        return InvokeAsync<RespondToAuthChallengeRequest, RespondToAuthChallengeResponse>("RespondToAuthChallenge", request, cancellationToken);
    }

    /// <summary>
    /// The request goes out unchanged because the access token, not a client id, tells the service
    /// whose data to return.
    /// </summary>
    public Task<GetUserResponse> GetUserAsync(GetUserRequest request, CancellationToken cancellationToken = default) =>
        InvokeAsync<GetUserRequest, GetUserResponse>("GetUser", request, cancellationToken);

    public Task<GetUserResponse> GetUserAsync(string accessToken, CancellationToken cancellationToken = default) =>
        GetUserAsync(new GetUserRequest { AccessToken = accessToken }, cancellationToken);

    public Task<ForgotPasswordResponse> ForgotPasswordAsync(ForgotPasswordRequest request, CancellationToken cancellationToken = default)
    {
        request.ClientId = WithClientId(request.ClientId);
        return InvokeAsync<ForgotPasswordRequest, ForgotPasswordResponse>("ForgotPassword", request, cancellationToken);
    }

    public Task<ForgotPasswordResponse> ForgotPasswordAsync(string username, CancellationToken cancellationToken = default) =>
        ForgotPasswordAsync(new ForgotPasswordRequest { Username = username }, cancellationToken);

    public Task<ConfirmForgotPasswordResponse> ConfirmForgotPasswordAsync(ConfirmForgotPasswordRequest request, CancellationToken cancellationToken = default)
    {
        request.ClientId = WithClientId(request.ClientId);
        return InvokeAsync<ConfirmForgotPasswordRequest, ConfirmForgotPasswordResponse>("ConfirmForgotPassword", request, cancellationToken);
    }

    /// <summary>
    /// Second half of a password reset: confirmationCode is the one the user received after
    /// ForgotPasswordAsync, and newPassword travels as the request's Password.
    /// </summary>
    public Task<ConfirmForgotPasswordResponse> ConfirmForgotPasswordAsync(string username, string confirmationCode, string newPassword,
        CancellationToken cancellationToken = default) =>
        ConfirmForgotPasswordAsync(new ConfirmForgotPasswordRequest
        {
            Username = username,
            ConfirmationCode = confirmationCode,
            Password = newPassword,
        }, cancellationToken);

    /// <summary>
    /// An empty id counts as missing, while any other value set by the caller wins. The fallback is
    /// never empty, since the constructor rejects that.
    /// </summary>
    private string WithClientId(string? given) => string.IsNullOrEmpty(given) ? ClientId : given;
}
