using System.Numerics;
using System.Reflection;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Field;
using Brightward.Game.Pieces;
using Brightward.Game.Progression;
using Brightward.Game.Scene;
using Brightward.Game.Sessions;
using Brightward.Game.Turn;

namespace Brightward.Game.Tests.Pieces;

/// <summary>
/// The real play scene in a puck mode, headless, with the puck built in. Outcomes of a shot are read from the
/// turn loop: a counted turn raises <c>roundsPlayed</c>, and with a quick reaction (none was timed, so the
/// reaction time is 0) the difficulty rises exactly when the shot went through a gap.
/// </summary>
public sealed class PuckRig : IDisposable
{
    /// <summary>One frame: 1/32 s is exact in binary, so waits land on frames.</summary>
    public const float Dt = 1f / 32f;

    public GameTestLoop T { get; } = new();
    public PlayScene.Refs Refs { get; }
    public PuckController Puck { get; }
    public BorderWallController Wall => Refs.borderWall;
    public GameManager Gm => Refs.gameManager;
    public LevelUpController Level => Refs.levelUpController!;

    public PuckRig(GameMode mode = GameMode.Phase2, int seed = 5)
    {
        var settings = new Dictionary<string, string>
        {
            [PlayScene.DirectPlaySetting] = "true",
            [PlayScene.InitialModeSetting] = mode.ToString(),
            ["Tuning:numRounds"] = "50",
        };
        Platform.setting = key => settings.TryGetValue(key, out var v) ? v : null;
        GameProcess.Reset();
        SaveData.SaveTipsShown(GameMode.Phase2, true);
        SaveData.SaveTipsShown(GameMode.Ricochet, true);
        HomeScreenController.experimentMode = ExperimentMode.GameOnly;
        Rng.Seed(seed);
        T.Loop.RegisterScene(0, s =>
        {
            PlayScene.Build(s);
            PlayScene.BuildPuck(s, PlayScene.Current!, mode);
        });
        T.Loop.LoadSceneNow(0);
        Refs = PlayScene.Current!;
        Puck = Gm.puck!.GetComponent<PuckController>()!;
        Step();
    }

    public void Step(int frames = 1) => T.Step(frames, Dt);

    public void StepUntil(Func<bool> condition, int maxFrames = 2000) => T.StepUntil(condition, maxFrames, Dt);

    /// <summary>Puts the puck at <paramref name="at"/> and places it, as the turn loop does when a response opens.</summary>
    public void Place(Vector3 at)
    {
        Puck.sceneObject.position = at;
        if (Puck.rigidBody != null) Puck.rigidBody.velocity = Vector2.Zero;
        Gm.testingReactions = false;
        Gm.reactionTimer = 0;
        Puck.ChangeSprite(0);
        StepUntil(() => !Puck.locked, 10);
    }

    /// <summary>A single gap that stands still and keeps its size, from line position <paramref name="start"/>.</summary>
    public void StillGap(float start, float size)
    {
        Wall.UpdateParams(0, 0.6f);
        Wall.StepGaps(10f); // fully open
        Wall.gapSpeed = 0;
        Wall.gapCollapseSpeed = 0;
        Wall.baseGapSize = size;
        Wall.gapSize = size;
        while (Wall.startPoints.Count > 1)
        {
            Wall.allPoints.Remove(Wall.startPoints[^1]);
            Wall.allPoints.Remove(Wall.endPoints[^1]);
            Wall.startPoints.RemoveAt(Wall.startPoints.Count - 1);
            Wall.endPoints.RemoveAt(Wall.endPoints.Count - 1);
        }
        Wall.startPoints[0].position = start;
        Wall.endPoints[0].position = Wall.WrapLinePosition(start + size);
        Wall.DrawLines();
        Step(2);
    }

    public (int rounds, int difficulty) Score => (Gm.roundsPlayed, Level.difficulty);

    /// <summary>Runs until the shot ends; true when it counted as through a gap.</summary>
    public bool ShotOutcome(Action shoot, int maxFrames = 400)
    {
        var before = Score;
        shoot();
        StepUntil(() => Gm.roundsPlayed > before.rounds, maxFrames);
        return Level.difficulty > before.difficulty;
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Press(Vector3 world) { T.Loop.Input.SetPointer(true, ScreenOf(world)); Step(); }
    public void Release(Vector3 world) { T.Loop.Input.SetPointer(false, ScreenOf(world)); Step(); }

    public void Dispose()
    {
        foreach (var o in T.Scene.RootObjects.ToArray()) o.Destroy();
        T.Step();
        GameProcess.Reset();
    }
}
