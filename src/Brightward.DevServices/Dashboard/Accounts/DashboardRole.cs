namespace Brightward.DevServices.Dashboard.Accounts;

/// <summary>
/// What a study-team account may see. Blinded staff never see an arm or anything that tells one (probe sides,
/// per-arm figures, the raw documents, which carry the arm); unblinded staff also see arms and fidelity; managers
/// also change arms, participants and accounts.
/// </summary>
public static class DashboardRole
{
    public const string Blinded = "blinded";
    public const string Unblinded = "unblinded";
    public const string Manager = "manager";

    public static readonly string[] All = [Blinded, Unblinded, Manager];

    public static bool IsKnown(string? role) => role is not null && Array.IndexOf(All, role) >= 0;

    /// <summary>Roles are ordered: each sees what the one before it sees.</summary>
    public static int Rank(string role) => Array.IndexOf(All, role);

    public static bool SeesArms(string role) => Rank(role) >= Rank(Unblinded);

    public static bool IsManager(string role) => role == Manager;
}
