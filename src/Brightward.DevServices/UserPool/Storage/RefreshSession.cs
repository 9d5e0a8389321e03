namespace Brightward.DevServices.UserPool.Storage;

/// <summary>A refresh token's session. The token itself is never stored, only its SHA-256.</summary>
public sealed record RefreshSession(string SessionId, string UserId, string ClientId, long AuthTime, long ExpiresAt, bool Revoked);
