using System.Numerics;

namespace Brightward.Game.Events;

/// <summary>Play switches to <c>newGameMode</c>; <c>turns</c> of that mode were already played this session.</summary>
public sealed class GameModeChangedEvent : BusEvent<Action<GameMode, int>>
{
    public static GameModeChangedEvent Instance { get; } = new();
    public void Raise(GameMode newGameMode, int turns) => RaiseWith(h => h(newGameMode, turns));
}

/// <summary>A turn's cue sequence begins; the argument is the seconds until the response opens.</summary>
public sealed class NewTurnStartedEvent : BusEvent<Action<float>>
{
    public static NewTurnStartedEvent Instance { get; } = new();
    public void Raise(float timeBeforeTurnStarts) => RaiseWith(h => h(timeBeforeTurnStarts));
}

/// <summary>The player began the response (touched the puck or tapped the live target); world point.</summary>
public sealed class PuckTouchedEvent : BusEvent<Action<Vector2>>
{
    public static PuckTouchedEvent Instance { get; } = new();
    public void Raise(Vector2 touchPosition) => RaiseWith(h => h(touchPosition));
}

/// <summary>A reaction time (seconds) has been recorded.</summary>
public sealed class RecordReactionTimeEvent : BusEvent<Action<float>>
{
    public static RecordReactionTimeEvent Instance { get; } = new();
    public void Raise(float reactionTime) => RaiseWith(h => h(reactionTime));
}

/// <summary><c>score</c> medallions were won at <c>position</c> (world units).</summary>
public sealed class ScoreEvent : BusEvent<Action<int, Vector2, bool, bool>>
{
    public static ScoreEvent Instance { get; } = new();
    public void Raise(int score, Vector2 position, bool bonusScore, bool wallHit) => RaiseWith(h => h(score, position, bonusScore, wallHit));
}

/// <summary>A turn ended and another follows.</summary>
public sealed class TurnEndedEvent : BusEvent<Action<bool>>
{
    public static TurnEndedEvent Instance { get; } = new();
    public void Raise(bool didAutoAdvance) => RaiseWith(h => h(didAutoAdvance));
}

/// <summary>The last turn of the phase ended (instead of <see cref="TurnEndedEvent"/>).</summary>
public sealed class GameEndedEvent : BusEvent<Action>
{
    public static GameEndedEvent Instance { get; } = new();
    public void Raise() => RaiseWith(h => h());
}

public sealed class LevelUpEvent : BusEvent<Action<int>>
{
    public static LevelUpEvent Instance { get; } = new();
    public void Raise(int newLevel) => RaiseWith(h => h(newLevel));
}

public sealed class LoadLevelEvent : BusEvent<Action<int>>
{
    public static LoadLevelEvent Instance { get; } = new();
    public void Raise(int level) => RaiseWith(h => h(level));
}

public sealed class LoginSuccessEvent : BusEvent<Action>
{
    public static LoginSuccessEvent Instance { get; } = new();
    public void Raise() => RaiseWith(h => h());
}

public sealed class PushNotificationsRequestEvent : BusEvent<Action>
{
    public static PushNotificationsRequestEvent Instance { get; } = new();
    public void Raise() => RaiseWith(h => h());
}

public sealed class PhasePauseEvent : BusEvent<Action>
{
    public static PhasePauseEvent Instance { get; } = new();
    public void Raise() => RaiseWith(h => h());
}

public sealed class PhaseUnpauseEvent : BusEvent<Action>
{
    public static PhaseUnpauseEvent Instance { get; } = new();
    public void Raise() => RaiseWith(h => h());
}

public sealed class TipShowEvent : BusEvent<Action>
{
    public static TipShowEvent Instance { get; } = new();
    public void Raise() => RaiseWith(h => h());
}

public sealed class TipHideEvent : BusEvent<Action>
{
    public static TipHideEvent Instance { get; } = new();
    public void Raise() => RaiseWith(h => h());
}
