using System.Text.Json.Nodes;
using Brightward.DevServices.Common;
using Brightward.DevServices.UserPool.Mail;
using Brightward.DevServices.UserPool.Protocol;
using Brightward.DevServices.UserPool.Srp;
using Brightward.DevServices.UserPool.Storage;
using Brightward.DevServices.UserPool.Tokens;

namespace Brightward.DevServices.UserPool;

/// <summary>The pool's operations: each takes the request body and returns the response body or throws a <see cref="UserPoolException"/>.</summary>
public sealed partial class UserPoolService(
    UserStore store, TokenIssuer tokens, Mailbox mailbox, UserPoolSettings settings, DevServicesContext context)
{
    private readonly SrpServer srp = new(settings.PoolName);

    // Keyed by the signing key, so every instance of one pool derives the same stand-ins and nobody else can.
    private readonly StandInUsers standIns = new(System.Security.Cryptography.SHA256.HashData(
        [.. "stand-in users\n"u8, .. tokens.Key.Rsa.ExportPkcs8PrivateKey()]));

    public JsonObject Invoke(string operation, AmzJsonRequest request) => operation switch
    {
        "SignUp" => SignUp(request),
        "ConfirmSignUp" => ConfirmSignUp(request),
        "ResendConfirmationCode" => ResendConfirmationCode(request),
        "InitiateAuth" => InitiateAuth(request),
        "RespondToAuthChallenge" => RespondToAuthChallenge(request),
        "GetUser" => GetUser(request),
        "ForgotPassword" => ForgotPassword(request),
        "ConfirmForgotPassword" => ConfirmForgotPassword(request),
        "RevokeToken" => RevokeToken(request),
        _ => throw UserPoolErrors.UnknownOperation(),
    };

    private long Now => context.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The one app client has no secret; a wrong id is a missing resource, a secret hash is refused.</summary>
    private string CheckClient(AmzJsonRequest request, IReadOnlyDictionary<string, string>? parameters = null)
    {
        var clientId = request.Required("ClientId");
        if (clientId != settings.ClientId) throw UserPoolErrors.ClientNotFound();
        if (request.String("SecretHash") is not null || (parameters?.ContainsKey("SECRET_HASH") ?? false))
            throw UserPoolErrors.InvalidParameter($"App client {clientId} is not configured for secret but secret hash was received");
        return clientId;
    }

    private static string Username(AmzJsonRequest request)
    {
        var username = request.Required("Username");
        if (username.Length > 128)
            throw UserPoolErrors.MemberConstraint("username", "Member must have length less than or equal to 128");
        if (username.Any(char.IsWhiteSpace))
            throw UserPoolErrors.MemberConstraint("username", @"Member must satisfy regular expression pattern: [\p{L}\p{M}\p{S}\p{N}\p{P}]+");
        return username;
    }

    private UserRecord RequireUser(string username) => store.FindUser(username) ?? throw UserPoolErrors.UserNotFound();

    /// <summary>
    /// The delivery details a code sent to <paramref name="username"/> would have, for answers that must not tell
    /// whether the address has an account.
    /// </summary>
    private static JsonObject StandInDelivery(string username) => new()
    {
        ["Destination"] = MaskAddress(username),
        ["DeliveryMedium"] = "EMAIL",
        ["AttributeName"] = "email",
    };
}
