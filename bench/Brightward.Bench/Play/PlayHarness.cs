using System.Numerics;
using Brightward.Engine;
using Brightward.Game;
using Brightward.Game.Events;
using Brightward.Game.Scene;
using Brightward.Game.Sessions;

namespace Brightward.Bench.Play;

/// <summary>
/// The game's real play scene built headless (in-memory services, no study backend), opened straight on the
/// play field in one mode, with the player's pointer verbs. The default timings are kept: frames are those of
/// a real session.
/// </summary>
public sealed class PlayHarness : IDisposable
{
    public const float Dt = 1f / 60f;

    public GameLoop Loop { get; }
    public PlayScene.Refs Refs { get; }
    public int turnEnds, gameEnds, puckGrabs;

    public PlayHarness(GameMode mode, int numRounds, int seed)
    {
        Platform.UseHeadless();
        GameProcess.Reset();
        var settings = new Dictionary<string, string>
        {
            [PlayScene.DirectPlaySetting] = "true",
            [PlayScene.InitialModeSetting] = mode.ToString(),
            ["Tuning:numRounds"] = numRounds.ToString(),
        };
        Platform.setting = key => settings.TryGetValue(key, out var v) ? v : null;
        HomeScreenController.experimentMode = ExperimentMode.ExperimentalGroup;
        Rng.Seed(seed);

        Loop = new GameLoop();
        Loop.RegisterScene(0, PlayScene.Build);
        Loop.LoadSceneNow(0);
        Refs = PlayScene.Current ?? throw new InvalidOperationException("The play scene left no references.");

        var listener = Loop.Scene.CreateObject("bench listener").AddComponent<Listener>();
        TurnEndedEvent.Instance.Subscribe(listener, _ => turnEnds++);
        GameEndedEvent.Instance.Subscribe(listener, () => gameEnds++);
        PuckTouchedEvent.Instance.Subscribe(listener, _ => puckGrabs++);
        Step();
    }

    public void Step() => Loop.Step(Dt);

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void PointerAt(Vector3 world) => Loop.Input.SetPointer(true, ScreenOf(world));
    public void PointerUp() => Loop.Input.SetPointer(false, Vector2.Zero);

    /// <summary>Presses and releases the start panel's button through the user interface (two frames).</summary>
    public void PressStart() => Press(Refs.startPanel.button ?? throw new InvalidOperationException("The start panel has no button."));

    /// <summary>Presses and releases a button through the user interface (two frames).</summary>
    public void Press(Button button)
    {
        var centre = button.GetComponent<UIRect>()!.screenRect.center;
        Loop.Input.SetPointer(true, centre); Step();
        Loop.Input.SetPointer(false, centre); Step();
    }

    /// <summary>The screens that come up over play on their own and stop the clock until their button is pressed.</summary>
    static readonly (string canvas, string button)[] Overlays = [("TipCanvas", "CloseTipButton"), ("PauseCanvas", "ResumeButton")];

    (Canvas? canvas, Button? button)[]? overlays;

    /// <summary>Tips and pauses closed so far.</summary>
    public int overlaysClosed;

    /// <summary>The close button of a tip or pause screen now shown, or null.</summary>
    public Button? ShownOverlay()
    {
        // Looked up once: a search of the scene every frame would cost more than the frame.
        overlays ??= Overlays.Select(o =>
        {
            var root = Loop.Scene.RootObjects.FirstOrDefault(x => x.name == o.canvas);
            var button = root == null ? null : Loop.Scene.AllObjects().FirstOrDefault(x => x.name == o.button && IsUnder(x, root));
            return (root?.GetComponent<Canvas>(), button?.GetComponent<Button>());
        }).ToArray();
        foreach (var (canvas, button) in overlays)
            if (canvas is { isActiveAndEnabled: true } && button is { isActiveAndEnabled: true }) return button;
        return null;
    }

    static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o.parent; p != null; p = p.parent)
            if (p == root) return true;
        return false;
    }

    public void Dispose()
    {
        foreach (var o in Loop.Scene.RootObjects.ToArray()) o.Destroy();
        Step();
        GameProcess.Reset();
    }

    /// <summary>Hears the turn and phase ends and the puck's grabs.</summary>
    public sealed class Listener : Component { }
}
