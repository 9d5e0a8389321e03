namespace Brightward.DevServices.UserPool.Storage;

/// <summary>The current code of one purpose for one user; <see cref="Code"/> is null once used or withdrawn.</summary>
public sealed record CodeRecord(string? Code, long ExpiresAt, int Attempts);
