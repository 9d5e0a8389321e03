namespace Brightward.Game.Sessions;

/// <summary>The study backend's answer to the study-arm request: its string member "data" names the arm.</summary>
public sealed record ExperimentModeFromJson(string? data)
{
    /// <summary>"gameplay" and "placebo" exactly as written; anything else, no word included, is the training arm.</summary>
    public ExperimentMode ToExperimentMode() => data switch
    {
        "gameplay" => ExperimentMode.GameOnly,
        "placebo" => ExperimentMode.PlaceboGroup,
        _ => ExperimentMode.ExperimentalGroup,
    };
}
