namespace Brightward.DevServices.Study.Arms;

/// <summary>
/// The arm words this backend answers with. The game matches them exactly and case-sensitively: "gameplay" and
/// "placebo" are their arms and any other word means the training arm, so only these three lower-case words are
/// ever stored (an override of "Placebo" would silently put a participant into training).
/// </summary>
public static class StudyArm
{
    public const string Gameplay = "gameplay";
    public const string Placebo = "placebo";
    public const string Experimental = "experimental";

    public static readonly string[] All = [Gameplay, Placebo, Experimental];

    public static bool IsKnown(string? word) => word is not null && Array.IndexOf(All, word) >= 0;
}
