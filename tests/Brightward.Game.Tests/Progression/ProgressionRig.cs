using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Progression;
using Brightward.Game.Turn;

namespace Brightward.Game.Tests.Progression;

/// <summary>
/// A headless loop with a real turn loop (for its mode and turn count) and helpers that build the progression
/// pieces small: the level controller with a chosen table, a pop-up template, and recorders of the events.
/// </summary>
public sealed class ProgressionRig
{
    /// <summary>One frame: 1/32 s is exact in binary, so waits land on frames without drift.</summary>
    public const float Dt = 1f / 32f;

    public GameTestLoop T { get; } = new();
    public GameManager Gm { get; }
    public List<int> levelUps = new();

    public ProgressionRig(GameMode mode = GameMode.Phase1, int numRounds = 12)
    {
        var gmObj = T.Object("GameManager", active: false);
        Gm = gmObj.AddComponent<GameManager>();
        Gm.curGameMode = mode;
        Gm.numRounds = numRounds;
        gmObj.SetActive(true);
        var listener = T.Add<GameTestLoop.Host>("listener");
        LevelUpEvent.Instance.Subscribe(listener, l => levelUps.Add(l));
    }

    public void Step(int frames = 1) => T.Step(frames, Dt);

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    public void StepUntil(Func<bool> condition, int maxFrames = 2000) => T.StepUntil(condition, maxFrames, Dt);

    /// <summary>The example table: 10, 20, 50 with steps of 10 to 30 shaped by a ramp from 0.5 to 1.</summary>
    public LevelUpController Level(int lo = 10, int hi = 30, int n = 3, Curve? curve = null, Text? text = null)
    {
        var o = T.Object("LevelUpController", active: false);
        var level = o.AddComponent<LevelUpController>();
        level.minMedallionsToLevelUp = lo;
        level.maxMedallionsToLevelUp = hi;
        level.numLevelsOfCurve = n;
        level.levelCurve = curve ?? Curve.Linear(0.5f, 0f, 1f, 1f);
        level.levelUpText = text;
        o.SetActive(true);
        Step();
        return level;
    }

    public static void Score(int medallions, float x = 0, float y = 0, bool bonus = false, bool wallHit = false) =>
        ScoreEvent.Instance.Raise(medallions, new Vector2(x, y), bonus, wallHit);

    /// <summary>A switched-off pop-up template object: the number, a glow, a praise line.</summary>
    public SceneObject PopUpTemplate()
    {
        var template = new Template("PopUp", o =>
        {
            o.tag = GameManager.ScoreObjectTag;
            o.localScale = Vector3.Zero;
            T.Scene.CreateObject("Number", o).AddComponent<TextLabel>();
            T.Scene.CreateObject("Glow", o).AddComponent<SpriteRenderer>();
            T.Scene.CreateObject("Praise", o).AddComponent<TextLabel>();
        });
        return template.Instantiate(T.Scene, T.Object("PopUps"), active: false);
    }

    public static string Number(SceneObject popUp) => popUp.GetChild(0).GetComponent<TextLabel>()!.text;
}
