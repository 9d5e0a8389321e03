using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Scene;
using Brightward.Game.Sessions;
using Brightward.Game.Turn;

namespace Brightward.Game.Tests.Turn;

/// <summary>
/// The real play scene built headless with short timings, plus the player's verbs: press, drag and release at
/// world points, tap the live target, and play a turn. Disposing destroys every object so that no single
/// instance outlives the test.
/// </summary>
public sealed class PlayRig : IDisposable
{
    /// <summary>One frame: 1/32 s is exact in binary, so waits land on frames without drift.</summary>
    public const float Dt = 1f / 32f;

    public GameTestLoop T { get; } = new();
    public PlayScene.Refs Refs { get; }
    public GameManager Gm => Refs.gameManager;

    public List<bool> turnEnds = new();
    public int gameEnds;
    public List<(int score, bool bonus)> scores = new();
    readonly GameTestLoop.Host listener;

    public static readonly Dictionary<string, string> FastTimings = new()
    {
        ["Tuning:newRoundDelay"] = "0.1",
        ["Tuning:gameStartDelay"] = "0.2",
        ["Tuning:minReactionTestTime"] = "0.05",
        ["Tuning:autoAdvanceTime"] = "1.5",
        ["Tuning:medallionCollectionTime"] = "1",
        ["Tuning:faceAnimationTime"] = "0.1",
    };

    public PlayRig(int numRounds, ExperimentMode arm = ExperimentMode.ExperimentalGroup, int seed = 7,
        IReadOnlyDictionary<string, string>? settings = null)
    {
        var all = new Dictionary<string, string>(FastTimings) { ["Tuning:numRounds"] = numRounds.ToString(), [PlayScene.DirectPlaySetting] = "true" };
        if (settings != null) foreach (var (k, v) in settings) all[k] = v;
        Platform.setting = key => all.TryGetValue(key, out var v) ? v : null;
        GameProcess.Reset();
        // These tests are about the turn loop: no tip panels stop the clock in between.
        SaveData.SaveTipsShown(GameMode.Phase1, true);
        SaveData.SaveTipsShown(GameMode.Phase2, true);
        HomeScreenController.experimentMode = arm;
        Rng.Seed(seed);

        T.Loop.RegisterScene(0, PlayScene.Build);
        T.Loop.LoadSceneNow(0);
        Refs = PlayScene.Current!;

        listener = T.Add<GameTestLoop.Host>("listener");
        TurnEndedEvent.Instance.Subscribe(listener, a => turnEnds.Add(a));
        GameEndedEvent.Instance.Subscribe(listener, () => gameEnds++);
        ScoreEvent.Instance.Subscribe(listener, (s, _, bonus, _) => scores.Add((s, bonus)));
        Step();
    }

    public void Step(int frames = 1) => T.Step(frames, Dt);

    public void StepUntil(Func<bool> condition, int maxFrames = 2000) => T.StepUntil(condition, maxFrames, Dt);

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Press(Vector3 world) { T.Loop.Input.SetPointer(true, ScreenOf(world)); Step(); }
    public void MoveTo(Vector3 world) { T.Loop.Input.SetPointer(true, ScreenOf(world)); Step(); }
    public void Release() { T.Loop.Input.SetPointer(false, Vector2.Zero); Step(); }

    /// <summary>Presses the start panel's button through the user interface, as a player would.</summary>
    public void PressStart()
    {
        var button = Refs.startPanel.button!;
        var centre = button.GetComponent<UIRect>()!.screenRect.center;
        T.Loop.Input.SetPointer(true, centre); Step();
        T.Loop.Input.SetPointer(false, centre); Step();
    }

    public bool TargetLive => Refs.tapTarget.interactable;

    /// <summary>Waits for the live target and taps it (press and release on it).</summary>
    public void TapTarget()
    {
        StepUntil(() => TargetLive);
        Press(Refs.tapTarget.transform.position);
        Release();
    }

    /// <summary>Waits for the turn in progress to end (a turn-end or game-end event).</summary>
    public void WaitForTurnEnd()
    {
        int before = turnEnds.Count + gameEnds;
        StepUntil(() => turnEnds.Count + gameEnds > before);
    }

    public void Dispose()
    {
        foreach (var o in T.Scene.RootObjects.ToArray()) o.Destroy();
        T.Step();
        HomeScreenController.experimentMode = ExperimentMode.GameOnly;
        GameProcess.Reset();
        // These tests are about the turn loop: no tip panels stop the clock in between.
        SaveData.SaveTipsShown(GameMode.Phase1, true);
        SaveData.SaveTipsShown(GameMode.Phase2, true);
    }
}
