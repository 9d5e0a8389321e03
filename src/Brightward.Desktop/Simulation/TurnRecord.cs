namespace Brightward.Desktop.Simulation;

/// <summary>One turn as the game played it, with what the bot meant to do.</summary>
public sealed class TurnRecord
{
    /// <summary>1-based across the whole run.</summary>
    public int index { get; init; }
    public int session { get; init; }
    /// <summary>The participant signed in when the turn began.</summary>
    public string userId { get; init; } = "";
    /// <summary>The game's turn id, which the turn's study events carry; null until the game has made it.</summary>
    public string? turnId { get; set; }
    /// <summary>"Phase1" or "Phase2".</summary>
    public string phase { get; init; } = "";
    /// <summary>The study arm in force ("experimental", "placebo", "gameplay").</summary>
    public string arm { get; init; } = "";
    /// <summary>The player level shown during the turn.</summary>
    public int level { get; init; }
    /// <summary>The difficulty the turn was played at, and the one it left behind.</summary>
    public int difficultyBefore { get; init; }
    public int difficultyAfter { get; set; }

    /// <summary>Whether the response opened at the happy face; null when the bot never saw it open.</summary>
    public bool? responseAtHappy { get; set; }

    /// <summary>The bot's plan: its reaction time and whether it meant to get the turn right.</summary>
    public double? botReactionSeconds { get; set; }
    public bool? botHit { get; set; }

    /// <summary>The reaction time the game recorded, seconds; null when it recorded none this turn.</summary>
    public double? reactionSeconds { get; set; }

    /// <summary>The turn ended because its response window ran out: it is played again and not counted.</summary>
    public bool autoAdvanced { get; set; }
    public bool ended { get; set; }
    public bool counted => ended && !autoAdvanced;

    /// <summary>Medallions won in the turn, the speed bonus among them.</summary>
    public int medallions { get; set; }
    public int bonus { get; set; }

    /// <summary>Trail medallions collected (the first one included), and the trail's size as the game counts it for success (tap phase).</summary>
    public int trailCollected { get; set; }

    /// <summary>Puck phase: the puck ended the turn outside the play area, that is, through a gap.</summary>
    public bool? throughGap { get; set; }
    public int trailLength { get; set; }
}
