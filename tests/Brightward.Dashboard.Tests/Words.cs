namespace Brightward.Dashboard.Tests;

/// <summary>How the pages name the arms, and every word that would tell a blinded reader one.</summary>
public static class Words
{
    public static string ArmName(string arm) => arm switch
    {
        "experimental" => "training (experimental)",
        "placebo" => "placebo",
        "gameplay" => "game only (gameplay)",
        _ => throw new ArgumentException(arm, nameof(arm)),
    };

    public static readonly string[] Unblinding = ["experimental", "placebo", "gameplay", "training", "game only", "game-only", "happy", "angry", "sad", "play_mode", "mood", "probe"];
}
