using System.Numerics;
using Brightward.UserPool.Model;
using Brightward.UserPool.Srp;

namespace Brightward.UserPool;

/// <summary>
/// Sign-in with the user pool's Secure Remote Password flow (USER_SRP_AUTH answered with
/// PASSWORD_VERIFIER) and the refresh sign-in (REFRESH_TOKEN_AUTH). The password never leaves
/// the machine. Results without tokens and challenges other than the password verifier are
/// failures (<see cref="UserPoolException"/>).
/// </summary>
public sealed class SrpAuthenticator
{
    private readonly UserPoolClient client;
    private readonly TimeProvider clock;

    /// <param name="client">The client to send through.</param>
    /// <param name="userPoolId">The pool id, "&lt;region&gt;_&lt;name&gt;"; its name part enters the password hash.</param>
    /// <param name="clock">Source of the TIMESTAMP; the system clock when null.</param>
    public SrpAuthenticator(UserPoolClient client, string userPoolId, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(client);
        this.client = client;
        UserPoolId = userPoolId;
        PoolName = SrpMath.PoolNameFromPoolId(userPoolId);
        this.clock = clock ?? TimeProvider.System;
    }

    public string UserPoolId { get; }

    /// <summary>The pool id's part after the underscore.</summary>
    public string PoolName { get; }

    /// <summary>Runs InitiateAuth (USER_SRP_AUTH) and answers the PASSWORD_VERIFIER challenge.</summary>
    /// <param name="username">What the user typed (user name or e-mail), sent unchanged.</param>
    public async Task<AuthenticationResultType> SignInAsync(string username, string password, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(username);
        ArgumentNullException.ThrowIfNull(password);

        // The exponentiation takes milliseconds: keep it off the caller's (game) thread.
        var (a, A) = await Task.Run(() =>
        {
            var secret = SrpMath.GeneratePrivateKey();
            return (secret, SrpMath.ComputeA(secret));
        }, cancellationToken).ConfigureAwait(false);

        var challenge = await client.InitiateAuthAsync(new InitiateAuthRequest
        {
            AuthFlow = AuthFlowTypes.UserSrpAuth,
            AuthParameters = new Dictionary<string, string>
            {
                [AuthParameterNames.Username] = username,
                [AuthParameterNames.SrpA] = SrpMath.ToHex(A),
            },
        }, cancellationToken).ConfigureAwait(false);

        if (challenge.ChallengeName is null && challenge.AuthenticationResult is not null)
        {
            return RequireTokens("InitiateAuth", challenge.AuthenticationResult);
        }

        if (challenge.ChallengeName != ChallengeNames.PasswordVerifier)
        {
            throw Unsupported("InitiateAuth", challenge.ChallengeName);
        }

        var responses = AnswerPasswordVerifier(username, password, a, A, challenge.ChallengeParameters ?? []);
        var answer = await client.RespondToAuthChallengeAsync(new RespondToAuthChallengeRequest
        {
            ChallengeName = ChallengeNames.PasswordVerifier,
            Session = challenge.Session,
            ChallengeResponses = responses,
        }, cancellationToken).ConfigureAwait(false);

        if (answer.AuthenticationResult is null)
        {
            throw answer.ChallengeName is null
                ? Invalid("RespondToAuthChallenge", "The user pool finished the sign-in without tokens.")
                : Unsupported("RespondToAuthChallenge", answer.ChallengeName);
        }

        return RequireTokens("RespondToAuthChallenge", answer.AuthenticationResult);
    }

    /// <summary>
    /// Signs in again with a refresh token. The result normally carries no new refresh token:
    /// keep the old one.
    /// </summary>
    /// <param name="username">Sent as USERNAME when given; the service identifies the user by the token.</param>
    public async Task<AuthenticationResultType> RefreshAsync(string refreshToken, string? username = null, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(refreshToken);
        var parameters = new Dictionary<string, string> { [AuthParameterNames.RefreshToken] = refreshToken };
        if (!string.IsNullOrEmpty(username))
        {
            parameters[AuthParameterNames.Username] = username;
        }

        var response = await client.InitiateAuthAsync(new InitiateAuthRequest
        {
            AuthFlow = AuthFlowTypes.RefreshTokenAuth,
            AuthParameters = parameters,
        }, cancellationToken).ConfigureAwait(false);

        if (response.AuthenticationResult is null)
        {
            throw response.ChallengeName is null
                ? Invalid("InitiateAuth", "The user pool finished the refresh sign-in without tokens.")
                : Unsupported("InitiateAuth", response.ChallengeName);
        }

        return RequireTokens("InitiateAuth", response.AuthenticationResult);
    }

    private Dictionary<string, string> AnswerPasswordVerifier(string username, string password, BigInteger a, BigInteger A,
        Dictionary<string, string> parameters)
    {
        const string operation = "InitiateAuth";
        var saltHex = Required(parameters, AuthParameterNames.Salt);
        var bHex = Required(parameters, AuthParameterNames.SrpB);
        var secretBlock = Required(parameters, AuthParameterNames.SecretBlock);
        // x, the claim and the answer's USERNAME all use the internal name, not what was typed.
        var userId = parameters.GetValueOrDefault(AuthParameterNames.UserIdForSrp)
            ?? parameters.GetValueOrDefault(AuthParameterNames.Username)
            ?? username;

        if (!SrpMath.TryParseHex(saltHex, out var salt) || !SrpMath.TryParseHex(bHex, out var B))
        {
            throw Invalid(operation, "The user pool's SRP challenge holds a value that is not hexadecimal.");
        }

        if (!SrpMath.IsValidPublicValue(B))
        {
            throw Invalid(operation, "The user pool's SRP challenge holds an unusable SRP_B.");
        }

        var u = SrpMath.ComputeU(A, B);
        if (u.IsZero)
        {
            throw Invalid(operation, "The user pool's SRP challenge gives a zero scrambling value.");
        }

        var x = SrpMath.ComputeX(PoolName, userId, password, salt);
        var key = SrpMath.DeriveKey(SrpMath.ComputeClientS(B, x, a, u), u);

        // Taken after the slow maths, right before sending: the service allows only a few seconds.
        var timestamp = SrpMath.FormatTimestamp(clock.GetUtcNow().UtcDateTime);
        string signature;
        try
        {
            signature = SrpMath.ComputeClaimSignature(key, PoolName, userId, secretBlock, timestamp);
        }
        catch (FormatException e)
        {
            throw new UserPoolException(UserPoolErrorKind.InvalidResponse, UserPoolErrorTypes.InvalidResponse,
                "The user pool's SECRET_BLOCK is not Base64.", e) { Operation = operation };
        }

        return new Dictionary<string, string>
        {
            [AuthParameterNames.Username] = userId,
            [AuthParameterNames.PasswordClaimSecretBlock] = secretBlock,
            [AuthParameterNames.PasswordClaimSignature] = signature,
            [AuthParameterNames.Timestamp] = timestamp,
        };

        string Required(Dictionary<string, string> map, string name) =>
            map.TryGetValue(name, out var value) && !string.IsNullOrEmpty(value)
                ? value
                : throw Invalid(operation, $"The user pool's SRP challenge lacks {name}.");
    }

    private static AuthenticationResultType RequireTokens(string operation, AuthenticationResultType result) =>
        string.IsNullOrEmpty(result.AccessToken) || string.IsNullOrEmpty(result.IdToken)
            ? throw Invalid(operation, "The user pool's authentication result holds no tokens.")
            : result;

    private static UserPoolException Invalid(string operation, string message) =>
        new(UserPoolErrorKind.InvalidResponse, UserPoolErrorTypes.InvalidResponse, message) { Operation = operation };

    private static UserPoolException Unsupported(string operation, string? challengeName) =>
        new(UserPoolErrorKind.UnsupportedChallenge, UserPoolErrorTypes.UnsupportedChallenge,
            $"The user pool asks for the challenge {challengeName ?? "(none)"}, which this client does not answer.")
        {
            Operation = operation,
            ChallengeName = challengeName,
        };
}
