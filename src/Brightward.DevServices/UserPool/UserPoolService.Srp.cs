/*
 * Signs users in with SRP, where the client proves it knows the password without sending it.
 * InitiateAuth leads to StartSrp, which stores a challenge under a secret block and returns the
 * salt and the server's public value, or to Refresh for an existing session.
 * RespondToAuthChallenge takes that challenge out of the store, checks the claim signature and,
 * for a confirmed user, saves a refresh session and returns tokens. The stored challenge is the
 * link between the two calls, so the client must send the secret block back unchanged.
 */
using System.Text.Json.Nodes;
using Brightward.DevServices.UserPool.Protocol;
using Brightward.DevServices.UserPool.Srp;
using Brightward.DevServices.UserPool.Storage;
using Brightward.DevServices.UserPool.Tokens;
using Brightward.UserPool.Srp;

namespace Brightward.DevServices.UserPool;

public sealed partial class UserPoolService
{
    public const string PasswordVerifier = "PASSWORD_VERIFIER";

    private JsonObject InitiateAuth(AmzJsonRequest request)
    {
        var parameters = request.Map("AuthParameters");
        // The map goes along so that a SECRET_HASH inside it is refused just like a top-level
        // SecretHash.
        var clientId = CheckClient(request, parameters);
        var flow = request.Required("AuthFlow");
        return flow switch
        {
            "USER_SRP_AUTH" => StartSrp(clientId, parameters),
            "REFRESH_TOKEN_AUTH" or "REFRESH_TOKEN" => Refresh(clientId, parameters),
            "USER_PASSWORD_AUTH" => throw UserPoolErrors.InvalidParameter("USER_PASSWORD_AUTH flow not enabled for this client"),
            _ => throw UserPoolErrors.InvalidParameter("Initiate Auth method not supported."),
        };
    }

    private JsonObject StartSrp(string clientId, IReadOnlyDictionary<string, string> parameters)
    {
        var username = Parameter(parameters, "USERNAME");
        var aHex = Parameter(parameters, "SRP_A");
        // SRP depends on this check: an A that is a multiple of the modulus would fix the shared
        // secret whatever the password.
        if (!SrpMath.TryParseHex(aHex, out var A) || !SrpMath.IsValidPublicValue(A))
            throw UserPoolErrors.InvalidParameter("Invalid SRP_A value.");
        var now = Now;
        // Challenges that are never answered are never taken, so they are cleared out here or they
        // would pile up.
        store.PurgeExpiredChallenges(now);
        var user = store.FindUser(username);
        // An unknown name gets a challenge like any other and fails only at the answer, as a wrong password does; an
        // unconfirmed account is told so only after its password proved right. Neither reveals that an address is taken.
        if (user is null) return StandInChallenge(username);
        // The lock is over once now reaches LockedUntil: a lock until 1000 no longer holds at
        // 1000.
        if (user.LockedUntil > now) throw UserPoolErrors.PasswordAttemptsExceeded();

        var (b, B) = SrpServer.CreateServerKeys(SrpMath.ParseHex(user.VerifierHex));
        var secretBlock = SrpServer.NewSecretBlock();
        // A, b and B are all needed again to check the answer. Of the server's pair only B goes to
        // the client; b must stay in the store.
        store.AddChallenge(secretBlock, new ChallengeRecord(user.UserId, clientId, SrpMath.ToHex(A), SrpMath.ToHex(b), SrpMath.ToHex(B),
            now + (long)settings.ChallengeLifetime.TotalSeconds));
        return Challenge(user.SaltHex, secretBlock, B, user.UserId);
    }

    /// <summary>The challenge for a name without an account: same members, same work, a secret block that no answer can match.</summary>
    private JsonObject StandInChallenge(string username)
    {
        // Salt, verifier and user id come from this key, so that a name asked for twice shows the
        // same salt and id, as a real account would. The block is not stored, so the answer finds
        // no challenge and ends as a wrong password.
        var key = UserStore.EmailKey(username);
        var (_, B) = SrpServer.CreateServerKeys(standIns.Verifier(key));
        return Challenge(standIns.SaltHex(key), SrpServer.NewSecretBlock(), B, standIns.UserId(key));
    }

    private static JsonObject Challenge(string saltHex, string secretBlock, System.Numerics.BigInteger B, string userId) => new()
    {
        ["ChallengeName"] = PasswordVerifier,
        ["ChallengeParameters"] = new JsonObject
        {
            ["SALT"] = saltHex,
            ["SECRET_BLOCK"] = secretBlock,
            ["SRP_B"] = SrpMath.ToHex(B),
            ["USERNAME"] = userId,
            ["USER_ID_FOR_SRP"] = userId,
        },
    };

    private JsonObject RespondToAuthChallenge(AmzJsonRequest request)
    {
        var responses = request.Map("ChallengeResponses");
        var clientId = CheckClient(request, responses);
        var challengeName = request.Required("ChallengeName");
        if (challengeName != PasswordVerifier) throw UserPoolErrors.InvalidParameter($"Challenge {challengeName} is not expected.");
        var username = Parameter(responses, "USERNAME");
        var secretBlock = Parameter(responses, "PASSWORD_CLAIM_SECRET_BLOCK");
        var signature = Parameter(responses, "PASSWORD_CLAIM_SIGNATURE");
        var timestamp = Parameter(responses, "TIMESTAMP");

        // Taking the challenge deletes it, so whatever happens next a secret block is answered at most once.
        var challenge = store.TakeChallenge(secretBlock);
        if (challenge is null)
        {
            // A stand-in's block (or a made-up one): the same arithmetic as checking a real answer, then the same error.
            srp.SpendVerificationWork();
            throw UserPoolErrors.IncorrectPassword();
        }
        var now = Now;
        // The end is exclusive: with the default three minutes, a challenge issued at 1000 can be
        // answered up to 1179 and is refused at 1180.
        if (challenge.ExpiresAt <= now)
            throw new UserPoolException("NotAuthorizedException", "Invalid session for the user, session is expired.");
        var user = store.FindUser(username);
        // Ties the answer to the client and user that began the sign-in. The block is already used
        // up, so a mismatch means starting over.
        if (challenge.ClientId != clientId || user is null || user.UserId != challenge.UserId) throw UserPoolErrors.IncorrectPassword();
        if (!SrpMath.TryParseTimestamp(timestamp, out var stamped)) throw UserPoolErrors.BadTimestamp();
        // The parsed time is read as UTC, and the tolerance holds both ways: by default a clock
        // 300 seconds off passes and one 301 off fails.
        if (Math.Abs(now - new DateTimeOffset(stamped, TimeSpan.Zero).ToUnixTimeSeconds()) > settings.TimestampTolerance.TotalSeconds)
            throw UserPoolErrors.IncorrectPassword();
        // Counted as a failure before the signature is checked, so parallel guesses cannot all
        // slip past the limit. A right password clears the count below.
        if (!store.TryCountSignIn(user.UserId, now, settings.MaxFailedSignIns,
                (long)settings.FirstLockout.TotalSeconds, (long)settings.MaxLockout.TotalSeconds))
            throw UserPoolErrors.PasswordAttemptsExceeded();

        // The signature covers the timestamp as text, so the parsed value is written back in the
        // protocol's format. User id and secret block must likewise match what the client signed.
        var verified = srp.VerifyClaim(SrpMath.ParseHex(challenge.AHex), SrpMath.ParseHex(challenge.BHex), SrpMath.ParseHex(challenge.SecretBHex),
            SrpMath.ParseHex(user.VerifierHex), user.UserId, secretBlock, SrpMath.FormatTimestamp(stamped), signature);
        if (!verified)
        {
            context.Log($"UserPool: failed sign-in for user {user.UserId}");
            throw UserPoolErrors.IncorrectPassword();
        }

        // Comes before the confirmation check because the password was right: an unconfirmed user
        // who keeps trying must not run into a lock.
        store.ResetFailedSignIns(user.UserId);
        if (!user.Confirmed) throw UserPoolErrors.UserNotConfirmed();
        var refreshToken = TokenIssuer.NewRefreshToken();
        var session = new RefreshSession(Guid.NewGuid().ToString(), user.UserId, clientId, now,
            now + (long)settings.RefreshTokenLifetime.TotalSeconds, false);
        // Must be stored for the tokens to be of use: Refresh looks the session up by this token
        // and GetUser by the session id.
        store.AddRefreshToken(refreshToken, session);
        context.Log($"UserPool: signed in user {user.UserId}");
        return new JsonObject
        {
            ["ChallengeParameters"] = new JsonObject(),
            ["AuthenticationResult"] = tokens.AuthenticationResult(user, session, refreshToken, now),
        };
    }

    /// <summary>
    /// An empty value counts as missing, so callers get text of at least one character.
    /// </summary>
    private static string Parameter(IReadOnlyDictionary<string, string> parameters, string name) =>
        parameters.TryGetValue(name, out var value) && value.Length > 0 ? value : throw UserPoolErrors.MissingParameter(name);
}
