/*
 * Builds the claim sets of the ID and access tokens and signs them with the pool's key.
 * AuthenticationResult is the path that both sign-in and refresh take: it builds the two sets from
 * one user, session and time, then hands each to Jwt.Sign. Nothing is stored here, so the caller
 * must save the session and refresh token itself. Both tokens carry the session id as origin_jti,
 * by which GetUser finds the session and refuses a revoked one.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Brightward.DevServices.Common;
using Brightward.DevServices.UserPool.Storage;

namespace Brightward.DevServices.UserPool.Tokens;

/// <summary>Issues the ID and access tokens with the claims the real service puts in them, and opaque refresh tokens.</summary>
public sealed class TokenIssuer(SigningKey key, UserPoolSettings settings, DevServicesContext context)
{
    public const string AccessScope = "aws.cognito.signin.user.admin";

    public SigningKey Key => key;

    /// <summary>An opaque random refresh token; only its hash is stored.</summary>
    public static string NewRefreshToken() => Base64Url.Encode(RandomNumberGenerator.GetBytes(48));

    /// <summary>
    /// now is in Unix seconds, so with the default one-hour lifetime a now of 1000 gives an exp of
    /// 4600. auth_time comes from the session and stays the same across refreshes, while iat and
    /// exp move on.
    /// </summary>
    public JsonObject IdToken(UserRecord user, RefreshSession session, long now)
    {
        var claims = new JsonObject
        {
            ["sub"] = user.UserId,
            ["email_verified"] = user.Confirmed,
            ["iss"] = context.Issuer,
            ["cognito:username"] = user.UserId,
            ["origin_jti"] = session.SessionId,
            ["aud"] = session.ClientId,
            ["event_id"] = Guid.NewGuid().ToString(),
            ["token_use"] = "id",
            ["auth_time"] = session.AuthTime,
            ["exp"] = now + (long)settings.TokenLifetime.TotalSeconds,
            ["iat"] = now,
            ["jti"] = Guid.NewGuid().ToString(),
        };
        // Copied last, an attribute would overwrite a claim of the same name. The two names are
        // skipped so that sub stays the record's id and email_verified stays a JSON boolean, not
        // the stored text "true".
        foreach (var (name, value) in user.Attributes)
            if (name != "email_verified" && name != "sub") claims[name] = value;
        return claims;
    }

    /// <summary>
    /// GetUser checks token_use, client_id, iss, scope and exp, and looks up the session and user
    /// by origin_jti and sub, so a change to any of these must be made there too.
    /// </summary>
    public JsonObject AccessToken(UserRecord user, RefreshSession session, long now) => new()
    {
        ["sub"] = user.UserId,
        ["iss"] = context.Issuer,
        ["client_id"] = session.ClientId,
        ["origin_jti"] = session.SessionId,
        ["event_id"] = Guid.NewGuid().ToString(),
        ["token_use"] = "access",
        ["scope"] = AccessScope,
        ["auth_time"] = session.AuthTime,
        ["exp"] = now + (long)settings.TokenLifetime.TotalSeconds,
        ["iat"] = now,
        ["jti"] = Guid.NewGuid().ToString(),
        ["username"] = user.UserId,
    };

    /// <summary>The AuthenticationResult member; <paramref name="refreshToken"/> is left out after a refresh sign-in, as the service does.</summary>
    public JsonObject AuthenticationResult(UserRecord user, RefreshSession session, string? refreshToken, long now)
    {
        var result = new JsonObject
        {
            ["AccessToken"] = Jwt.Sign(AccessToken(user, session, now), key),
            ["ExpiresIn"] = (long)settings.TokenLifetime.TotalSeconds,
            ["IdToken"] = Jwt.Sign(IdToken(user, session, now), key),
            ["TokenType"] = "Bearer",
        };
        if (refreshToken is not null) result["RefreshToken"] = refreshToken;
        return result;
    }
}
