namespace Brightward.Game;

public enum GameMode
{
    /// <summary>Tap the target.</summary>
    Phase1 = 0,
    /// <summary>Flick the puck through a gap in the wall.</summary>
    Phase2 = 1,
    /// <summary>Flick the puck among obstacles and point pickups.</summary>
    Ricochet = 2,
}

public enum ExperimentMode
{
    GameOnly = 0,
    ExperimentalGroup = 1,
    PlaceboGroup = 2,
}
