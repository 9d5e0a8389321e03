using System.Numerics;

namespace Brightward.Game.Events;

/// <summary>Play switches to <c>newGameMode</c>; <c>turns</c> of that mode were already played this session.</summary>
public sealed class GameModeChangedEvent : BusEvent<Action<GameMode, int>>
{
    public static GameModeChangedEvent Instance => GameProcess.Current.events.gameModeChanged;
    public void Raise(GameMode newGameMode, int turns) => RaiseWith(h => h(newGameMode, turns));
}

/// <summary>A turn's cue sequence begins; the argument is the seconds until the response opens.</summary>
public sealed class NewTurnStartedEvent : BusEvent<Action<float>>
{
    public static NewTurnStartedEvent Instance => GameProcess.Current.events.newTurnStarted;
    public void Raise(float timeBeforeTurnStarts) => RaiseWith(h => h(timeBeforeTurnStarts));
}

/// <summary>The player began the response (touched the puck or tapped the live target); world point.</summary>
public sealed class PuckTouchedEvent : BusEvent<Action<Vector2>>
{
    public static PuckTouchedEvent Instance => GameProcess.Current.events.puckTouched;
    public void Raise(Vector2 touchPosition) => RaiseWith(h => h(touchPosition));
}

/// <summary>A reaction time (seconds) has been recorded.</summary>
public sealed class RecordReactionTimeEvent : BusEvent<Action<float>>
{
    public static RecordReactionTimeEvent Instance => GameProcess.Current.events.recordReactionTime;
    public void Raise(float reactionTime) => RaiseWith(h => h(reactionTime));
}

/// <summary><c>score</c> medallions were won at <c>position</c> (world units).</summary>
public sealed class ScoreEvent : BusEvent<Action<int, Vector2, bool, bool>>
{
    public static ScoreEvent Instance => GameProcess.Current.events.score;
    public void Raise(int score, Vector2 position, bool bonusScore, bool wallHit) => RaiseWith(h => h(score, position, bonusScore, wallHit));
}

/// <summary>A turn ended and another follows.</summary>
public sealed class TurnEndedEvent : BusEvent<Action<bool>>
{
    public static TurnEndedEvent Instance => GameProcess.Current.events.turnEnded;
    public void Raise(bool didAutoAdvance) => RaiseWith(h => h(didAutoAdvance));
}

/// <summary>The last turn of the phase ended (instead of <see cref="TurnEndedEvent"/>).</summary>
public sealed class GameEndedEvent : BusEvent<Action>
{
    public static GameEndedEvent Instance => GameProcess.Current.events.gameEnded;
    public void Raise() => RaiseWith(h => h());
}

public sealed class LevelUpEvent : BusEvent<Action<int>>
{
    public static LevelUpEvent Instance => GameProcess.Current.events.levelUp;
    public void Raise(int newLevel) => RaiseWith(h => h(newLevel));
}

public sealed class LoadLevelEvent : BusEvent<Action<int>>
{
    public static LoadLevelEvent Instance => GameProcess.Current.events.loadLevel;
    public void Raise(int level) => RaiseWith(h => h(level));
}

public sealed class LoginSuccessEvent : BusEvent<Action>
{
    public static LoginSuccessEvent Instance => GameProcess.Current.events.loginSuccess;
    public void Raise() => RaiseWith(h => h());
}

public sealed class PushNotificationsRequestEvent : BusEvent<Action>
{
    public static PushNotificationsRequestEvent Instance => GameProcess.Current.events.pushNotificationsRequest;
    public void Raise() => RaiseWith(h => h());
}

public sealed class PhasePauseEvent : BusEvent<Action>
{
    public static PhasePauseEvent Instance => GameProcess.Current.events.phasePause;
    public void Raise() => RaiseWith(h => h());
}

public sealed class PhaseUnpauseEvent : BusEvent<Action>
{
    public static PhaseUnpauseEvent Instance => GameProcess.Current.events.phaseUnpause;
    public void Raise() => RaiseWith(h => h());
}

public sealed class TipShowEvent : BusEvent<Action>
{
    public static TipShowEvent Instance => GameProcess.Current.events.tipShow;
    public void Raise() => RaiseWith(h => h());
}

public sealed class TipHideEvent : BusEvent<Action>
{
    public static TipHideEvent Instance => GameProcess.Current.events.tipHide;
    public void Raise() => RaiseWith(h => h());
}
