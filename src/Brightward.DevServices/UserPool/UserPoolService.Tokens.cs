/*
 * Handles what follows a sign-in: Refresh trades a refresh token for new ID and access tokens,
 * GetUser returns the attributes of an access token's owner, and RevokeToken ends a session. All
 * three rest on the session in the store, which Refresh and RevokeToken reach by the refresh token
 * and GetUser by the origin_jti claim. That is why a revoked session stops its access tokens in
 * GetUser before they expire.
 */
using System.Text.Json.Nodes;
using Brightward.DevServices.UserPool.Protocol;
using Brightward.DevServices.UserPool.Tokens;

namespace Brightward.DevServices.UserPool;

public sealed partial class UserPoolService
{
    /// <summary>REFRESH_TOKEN_AUTH: new ID and access tokens for the same session; no new refresh token, as the service does.</summary>
    private JsonObject Refresh(string clientId, IReadOnlyDictionary<string, string> parameters)
    {
        var token = Parameter(parameters, "REFRESH_TOKEN");
        var session = store.FindRefreshToken(token) ?? throw UserPoolErrors.InvalidRefreshToken();
        var now = Now;
        // Tested before client and expiry, so a token that is both revoked and expired is reported
        // as revoked.
        if (session.Revoked) throw UserPoolErrors.RefreshTokenRevoked();
        if (session.ClientId != clientId || session.ExpiresAt <= now) throw UserPoolErrors.InvalidRefreshToken();
        // Read anew from the store, so the new ID token carries the attributes as they are now,
        // not as they were at sign-in.
        var user = store.FindUserById(session.UserId) ?? throw UserPoolErrors.InvalidRefreshToken();
        return new JsonObject
        {
            ["ChallengeParameters"] = new JsonObject(),
            ["AuthenticationResult"] = tokens.AuthenticationResult(user, session, refreshToken: null, now),
        };
    }

    /// <summary>GetUser is authorised by the access token alone: ours, unexpired, for this client, its session not revoked.</summary>
    private JsonObject GetUser(AmzJsonRequest request)
    {
        var accessToken = request.Required("AccessToken");
        var claims = Jwt.TryVerify(accessToken, tokens.Key) ?? throw UserPoolErrors.InvalidAccessToken();
        // ID tokens are signed with the same key, so token_use is what keeps them out here. The
        // scope is split at spaces to match a whole entry, not a part of one.
        var valid = Claim(claims, "token_use") == "access"
            && Claim(claims, "client_id") == settings.ClientId
            && Claim(claims, "iss") == context.Issuer
            && (Claim(claims, "scope") ?? "").Split(' ').Contains(TokenIssuer.AccessScope);
        // exp must be a JSON number that fits a long; a missing or text value makes the token
        // invalid, not expired.
        if (!valid || claims["exp"] is not JsonValue expValue || !expValue.TryGetValue(out long exp)) throw UserPoolErrors.InvalidAccessToken();
        if (exp <= Now) throw UserPoolErrors.AccessTokenExpired();
        var session = store.FindRefreshSession(Claim(claims, "origin_jti") ?? "") ?? throw UserPoolErrors.InvalidAccessToken();
        if (session.Revoked) throw UserPoolErrors.AccessTokenRevoked();
        var user = store.FindUserById(Claim(claims, "sub") ?? "") ?? throw UserPoolErrors.UserDoesNotExist();

        // The sub is not among the stored attributes, as sign-up refuses that name, so it is put
        // in front from the record.
        var attributes = new JsonArray(new JsonObject { ["Name"] = "sub", ["Value"] = user.UserId });
        foreach (var (name, value) in user.Attributes)
            attributes.Add(new JsonObject { ["Name"] = name, ["Value"] = value });
        return new JsonObject { ["Username"] = user.UserId, ["UserAttributes"] = attributes };
    }

    /// <summary>RevokeToken: ends a refresh token's session and with it the access tokens it produced.</summary>
    private JsonObject RevokeToken(AmzJsonRequest request)
    {
        var clientId = CheckClient(request);
        var token = request.Required("Token");
        // The reply is the same empty object whether or not a session was ended; only the log
        // shows the difference.
        if (store.RevokeRefreshToken(token, clientId)) context.Log("UserPool: a refresh token was revoked");
        return [];
    }

    /// <summary>
    /// Gives null for a missing claim or one that is not text, so the comparisons in GetUser fail
    /// instead of throwing.
    /// </summary>
    private static string? Claim(JsonObject claims, string name) =>
        claims[name] is JsonValue value && value.TryGetValue(out string? text) ? text : null;
}
