namespace Brightward.DevServices.Dashboard.Accounts;

/// <summary>A study-team account; only a slow salted hash stands for its password.</summary>
public sealed record Account(
    string Username, string Role, string PasswordHash, int FailedSignIns, string LockedUntil, bool Disabled, string CreatedAt, string CreatedBy);
