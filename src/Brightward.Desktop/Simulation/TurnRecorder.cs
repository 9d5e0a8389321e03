using System.Numerics;
using Brightward.Game;
using Brightward.Game.Accounts;
using Brightward.Game.Events;
using Brightward.Game.Progression;
using Brightward.Game.Sessions;
using Brightward.Game.Telemetry;
using Brightward.Game.Turn;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// Listens to the game's own events and writes one <see cref="TurnRecord"/> per turn: a turn starts with the
/// new-turn event and ends with the turn-end event (or the game-end event for the last turn of a phase).
/// It subscribes as a plain object, so scene reloads do not remove it.
/// </summary>
public sealed class TurnRecorder
{
    readonly List<TurnRecord> turns = new();

    public IReadOnlyList<TurnRecord> Turns => turns;

    /// <summary>The turn in progress, or null between turns.</summary>
    public TurnRecord? current { get; private set; }

    /// <summary>Turn ends seen so far (turn-end and game-end events), for waiting on the next one.</summary>
    public int turnEnds { get; private set; }
    public int phaseEnds { get; private set; }

    /// <summary>The session being played (set by the participant's script).</summary>
    public int session { get; set; }

    /// <summary>Where each turn is also appended as it begins and ends, so that a killed run leaves its record; null for none.</summary>
    public TurnLog? log { get; set; }

    readonly List<TurnRecord> toLog = new();

    /// <summary>
    /// Subscribes ahead of the game's own handlers: a turn's start is read before the level controller changes
    /// the difficulty and before the study events make the turn's id, and a turn's end is written before the
    /// game stores it.
    /// </summary>
    public void Attach()
    {
        NewTurnStartedEvent.Instance.Subscribe(this, OnTurnStarted, HandlerOrder.First);
        TurnEndedEvent.Instance.Subscribe(this, OnTurnEnded, HandlerOrder.First);
        GameEndedEvent.Instance.Subscribe(this, OnGameEnded, HandlerOrder.First);
        RecordReactionTimeEvent.Instance.Subscribe(this, OnReactionTime, HandlerOrder.First);
        ScoreEvent.Instance.Subscribe(this, OnScore, HandlerOrder.First);
    }

    public static string ArmWord(ExperimentMode mode) => AnalyticsManager.StringOfExperimentMode(mode);

    void OnTurnStarted(float ignored)
    {
        var gm = GameManager.Instance;
        var level = LevelUpController.Instance;
        current = new TurnRecord
        {
            index = turns.Count + 1,
            session = session,
            userId = CredentialManager.userid,
            phase = (gm?.curGameMode ?? GameMode.Phase1).ToString(),
            arm = ArmWord(HomeScreenController.experimentMode),
            level = level?.curLevel ?? 0,
            difficultyBefore = level?.difficulty ?? 0,
        };
        turns.Add(current);
        toLog.Add(current);
    }

    /// <summary>
    /// After every frame: the turn begun in it takes the game's turn id (made by the game's own handler of the same
    /// event, which runs after this recorder's), and the turns begun or ended in it go to the log.
    /// </summary>
    public void AfterFrame()
    {
        // An observer of the game: between starts of the game's process there is no analytics instance, and a turn
        // recorded then keeps no id (the game's own pieces need theirs and say so when it is missing).
        if (current is { turnId: null } t) t.turnId = AnalyticsManager.Instance?.turnId;
        if (toLog.Count == 0) return;
        foreach (var r in toLog) r.turnId ??= AnalyticsManager.Instance?.turnId;
        log?.Append(toLog);
        toLog.Clear();
    }

    void OnReactionTime(float seconds)
    {
        if (current != null) current.reactionSeconds = seconds;
    }

    void OnScore(int score, Vector2 position, bool bonusScore, bool wallHit)
    {
        if (current == null) return;
        current.medallions += score;
        if (bonusScore) current.bonus += score;
    }

    void OnTurnEnded(bool didAutoAdvance) => End(didAutoAdvance);

    void OnGameEnded()
    {
        End(false);
        phaseEnds++;
    }

    void End(bool didAutoAdvance)
    {
        turnEnds++;
        var t = current;
        if (t == null) return;
        t.turnId ??= AnalyticsManager.Instance?.turnId;
        t.ended = true;
        t.autoAdvanced = didAutoAdvance;
        // Read as an observer, like the turn id above: a scene without these pieces records zeros.
        t.difficultyAfter = LevelUpController.Instance?.difficulty ?? 0;
        var m = GameManager.Instance?.medallionController;
        if (t.phase == nameof(GameMode.Phase1) && m != null)
        {
            t.trailCollected = m.coinsCollected;
            t.trailLength = m.numMedallionsThisTurn;
        }
        else if (GameManager.Instance?.puck is { } puck && !didAutoAdvance)
        {
            // The puck is where its shot ended: outside the play area means through a gap.
            var area = Brightward.Game.Field.BorderWallController.playAreaRect;
            var p = puck.position;
            t.throughGap = !(p.X >= area.xMin && p.X <= area.xMax && p.Y >= area.yMin && p.Y <= area.yMax);
        }
        current = null;
        // Written at once, before the game's own handler stores the turn's end: a kill between the two then shows
        // as a turn end raised and lost, not as a turn the record never heard of.
        toLog.Remove(t);
        log?.Append([t]);
    }
}
