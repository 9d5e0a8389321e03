namespace Brightward.DevServices.UserPool.Storage;

/// <summary>A pending PASSWORD_VERIFIER challenge: the server's secret b and both public values, bound to one user and client.</summary>
public sealed record ChallengeRecord(string UserId, string ClientId, string AHex, string SecretBHex, string BHex, long ExpiresAt);
