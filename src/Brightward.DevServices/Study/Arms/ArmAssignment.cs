namespace Brightward.DevServices.Study.Arms;

/// <summary>A participant's arm; <see cref="Source"/> is "random" or "override".</summary>
public sealed record ArmAssignment(string UserId, string Arm, string Source, string AssignedAtUtc, string UpdatedAtUtc)
{
    public const string Random = "random";
    public const string Override = "override";
}
