/*
 * Plays the service's half of a password sign-in in memory, so that client tests run against
 * computed answers instead of canned ones. AddUser must come first; it stores what the password
 * check needs, not the password itself. Requests arrive through Handler and are dispatched by
 * operation name: Initiate creates a challenge and remembers it under its secret block, and
 * Respond takes it out again and checks the signature. Errors go back as JSON answers with status
 * 400, not as exceptions.
 */
using System.Net;
using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json;
using Brightward.UserPool.Srp;

namespace Brightward.UserPool.Tests.Fakes;

/// <summary>
/// A minimal server side of USER_SRP_AUTH built only on the server helpers of SrpMath: it keeps a
/// salt and verifier per user and checks the client's claim, as the real service does.
/// </summary>
internal sealed class FakeSrpUserPool
{
    private readonly string poolName;
    /// <summary>
    /// Keyed by the username as typed, case-sensitively. User ids must be unique too, because
    /// Respond finds the user again by id and Single throws on a second match.
    /// </summary>
    private readonly Dictionary<string, (string UserId, BigInteger Salt, BigInteger Verifier)> users = [];
    /// <summary>
    /// Challenges handed out and not yet answered, keyed by secret block. Each keeps both public
    /// values and the server's private key, which Respond needs to compute the same key as the
    /// client.
    /// </summary>
    private readonly Dictionary<string, (string UserId, BigInteger A, BigInteger B, BigInteger b)> pending = [];

    public FakeSrpUserPool(string poolName)
    {
        this.poolName = poolName;
        Handler = new RecordingHandler(Handle);
    }

    public RecordingHandler Handler { get; }

    /// <summary>A session id to hand out with challenges; null sends none.</summary>
    public string? Session { get; set; } = "session-0123456789abcdef";

    public void AddUser(string username, string userId, string password, byte[] salt)
    {
        var saltValue = SrpMath.FromUnsignedBytes(salt);
        // The verifier is built from the user id, not the username, so the client has to use the
        // USER_ID_FOR_SRP it is sent. Adding a username again replaces the earlier entry.
        users[username] = (userId, saltValue, SrpMath.ComputeVerifier(SrpMath.ComputeX(poolName, userId, password, saltValue)));
    }

    private HttpResponseMessage Handle(RecordedRequest request) => request.Operation switch
    {
        "InitiateAuth" => Initiate(request),
        "RespondToAuthChallenge" => Respond(request),
        _ => Error("InvalidParameterException", "Unsupported operation."),
    };

    private HttpResponseMessage Initiate(RecordedRequest request)
    {
        var username = request.MapEntry("AuthParameters", "USERNAME");
        var A = SrpMath.ParseHex(request.MapEntry("AuthParameters", "SRP_A"));
        // Checked before the user is looked up, so a bad public value gives
        // InvalidParameterException even for an unknown user.
        if (!SrpMath.IsValidPublicValue(A))
        {
            return Error("InvalidParameterException", "Invalid SRP_A.");
        }

        if (!users.TryGetValue(username, out var user))
        {
            return Error("UserNotFoundException", "User does not exist.");
        }

        var b = SrpMath.GeneratePrivateKey();
        var B = SrpMath.ComputeB(user.Verifier, b);
        // 48 random bytes give 64 base64 characters without padding. Being random, the block can
        // serve as the key of its challenge.
        var secretBlock = Convert.ToBase64String(RandomNumberGenerator.GetBytes(48));
        pending[secretBlock] = (user.UserId, A, B, b);
        return Json(new
        {
            ChallengeName = "PASSWORD_VERIFIER",
            Session,
            ChallengeParameters = new Dictionary<string, string>
            {
                ["SALT"] = SrpMath.ToHex(user.Salt),
                ["SRP_B"] = SrpMath.ToHex(B),
                ["SECRET_BLOCK"] = secretBlock,
                ["USER_ID_FOR_SRP"] = user.UserId,
                ["USERNAME"] = user.UserId,
            },
        });
    }

    private HttpResponseMessage Respond(RecordedRequest request)
    {
        var secretBlock = request.MapEntry("ChallengeResponses", "PASSWORD_CLAIM_SECRET_BLOCK");
        var timestamp = request.MapEntry("ChallengeResponses", "TIMESTAMP");
        // Remove makes a challenge usable once: it is gone even if a later check fails, and a
        // second answer with the same block is refused. The user id is compared only when a
        // challenge was found.
        if (!pending.Remove(secretBlock, out var challenge)
            || request.MapEntry("ChallengeResponses", "USERNAME") != challenge.UserId)
        {
            return Error("NotAuthorizedException", "Incorrect username or password.");
        }

        if (!SrpMath.TryParseTimestamp(timestamp, out var when))
        {
            return Error("InvalidParameterException", "TIMESTAMP format should be EEE MMM d HH:mm:ss z yyyy in english.");
        }

        var user = users.Values.Single(u => u.UserId == challenge.UserId);
        var u = SrpMath.ComputeU(challenge.A, challenge.B);
        // The server reaches the shared secret from the verifier and its own private key, the
        // client from the password. A wrong password leads the client to another key, and so to a
        // signature that does not match.
        var key = SrpMath.DeriveKey(SrpMath.ComputeServerS(challenge.A, user.Verifier, u, challenge.b), u);
        var signature = request.MapEntry("ChallengeResponses", "PASSWORD_CLAIM_SIGNATURE");
        // The signature is checked over the parsed time formatted again, so the client must have
        // signed exactly the text FormatTimestamp produces.
        if (!SrpMath.VerifyClaimSignature(key, poolName, challenge.UserId, secretBlock, SrpMath.FormatTimestamp(when), signature))
        {
            return Error("NotAuthorizedException", "Incorrect username or password.");
        }

        return Json(new
        {
            ChallengeParameters = new Dictionary<string, string>(),
            AuthenticationResult = new
            {
                AccessToken = "access." + challenge.UserId,
                ExpiresIn = 3600,
                TokenType = "Bearer",
                RefreshToken = "refresh." + challenge.UserId,
                IdToken = "id." + challenge.UserId,
            },
        });
    }

    private static HttpResponseMessage Json(object body) => RecordingHandler.Json(JsonSerializer.Serialize(body));

    /// <summary>
    /// Uses the "__type" and "message" members that the client reads as a named service error.
    /// </summary>
    private static HttpResponseMessage Error(string type, string message) =>
        RecordingHandler.Json(JsonSerializer.Serialize(new Dictionary<string, string> { ["__type"] = type, ["message"] = message }),
            HttpStatusCode.BadRequest);
}
