using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Field;
using Brightward.Game.Pieces;
using Brightward.Game.Progression;
using Brightward.Game.Turn;

namespace Brightward.Game.Scene;

/// <summary>
/// Builds the one play scene: the camera, the turn loop with its faces and fixation point, the tap target and
/// its input, the wall's geometry, the medallion trail, and the start panel that begins each phase. The
/// turn pieces are in PlayScene.Turn.cs; progression and its views plug in through <see cref="BuildProgression"/>.
/// </summary>
public static partial class PlayScene
{
    /// <summary>
    /// The mode the play field opens in ("Phase1", "Phase2" or "Ricochet") when <see cref="DirectPlaySetting"/> opens it
    /// straight away. On the participants' way in the home screen chooses the mode from the study arm, so the
    /// setting is not used there (it once gave a Ricochet field to a tap-phase session).
    /// </summary>
    public const string InitialModeSetting = "Play:InitialMode";

    /// <summary>The objects and components the scene's parts wire together.</summary>
    public sealed class Refs
    {
        public Camera camera = null!;
        public GameManager gameManager = null!;
        public BorderWallController borderWall = null!;
        public MedallionPlacementController medallions = null!;
        public TapTargetController tapTarget = null!;
        public InputManager inputManager = null!;
        public StartPanel startPanel = null!;
        public LevelUpController? levelUpController;
        public ResultModalController? resultModal;
        public Sessions.HomeScreenController? home;
        public Accounts.LoginFlowManager? loginFlow;
        public PuckController? puck;
    }

    /// <summary>The references of the scene built last (for tests and the host's diagnostics).</summary>
    public static Refs? Current
    {
        get => GameProcess.Current.instances.playSceneRefs;
        private set => GameProcess.Current.instances.playSceneRefs = value;
    }

    /// <summary>
    /// "true" opens the play field straight away (no sign-in, no home screen): for development and for
    /// tests of the play pieces. Participants always come in through the account screens and the home screen.
    /// </summary>
    public const string DirectPlaySetting = "Play:Direct";

    public static bool DirectPlay() => string.Equals(Platform.Setting(DirectPlaySetting, "false"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The mode the scene is built for: the setting's with direct play, else the tap phase, where every session starts.</summary>
    public static GameMode InitialMode()
    {
        var asked = Enum.TryParse<GameMode>(Platform.Setting(InitialModeSetting, nameof(GameMode.Phase1)), ignoreCase: true, out var m)
            && Enum.IsDefined(m) ? m : GameMode.Phase1;
        return DirectPlay() ? asked : GameMode.Phase1;
    }

    /// <summary>Says once per scene when the mode setting is given without direct play, where it has no effect.</summary>
    static void WarnAboutIgnoredMode()
    {
        if (DirectPlay()) return;
        var asked = Platform.Setting(InitialModeSetting, "").Trim();
        if (asked.Length == 0 || asked.Equals(nameof(GameMode.Phase1), StringComparison.OrdinalIgnoreCase)) return;
        Log.Warning($"{InitialModeSetting}={asked} opens a mode only together with {DirectPlaySetting}=true; the home screen chooses the mode");
    }

    public static void Build(Engine.Scene scene)
    {
        var refs = new Refs();
        WarnAboutIgnoredMode();
        var mode = InitialMode();

        var camObj = scene.CreateObject("Main Camera");
        camObj.position = new Vector3(0, 0, -10);
        refs.camera = camObj.AddComponent<Camera>();
        refs.camera.orthographicSize = Tuning.cameraSize;
        refs.camera.backgroundColor = Tuning.sky;

        // The turn loop comes first: the pieces built next are handed to it. Its mode change runs ahead of the
        // other handlers whatever the build order: it subscribes as the event's first handler.
        BuildTurnLoop(scene, refs, mode);
        BuildField(scene, refs);
        BuildTapTarget(scene, refs);
        refs.puck = BuildPuck(scene, refs, mode);

        // Study events are recorded for the whole process; a reloaded scene's copy removes itself.
        scene.CreateObject("AnalyticsManager").AddComponent<Telemetry.AnalyticsManager>();

        BuildStartPanel(scene, refs, mode);

        BuildProgression(scene, refs);
        // The turn loop needs a difficulty even while the progression views are not plugged in.
        refs.levelUpController ??= scene.CreateObject("LevelUpController").AddComponent<LevelUpController>();

        var gm = refs.gameManager;
        gm.borderWall = refs.borderWall;
        gm.medallionController = refs.medallions;
        gm.levelUpController = refs.levelUpController;
        gm.resultModal = refs.resultModal;
        gm.tapTarget = refs.tapTarget.sceneObject;

        if (!DirectPlay())
        {
            // The front door: the home screen offers play, and the account screens cover it until a sign-in.
            refs.startPanel.panel?.SetActive(false);
            refs.home = BuildHome(scene, refs.levelUpController, refs.borderWall);
            refs.loginFlow = BuildAccounts(scene);
        }
        // After the home screen: the shell hands it the configuration's canvas.
        BuildShell(scene, refs, mode);
        Current = refs;
    }

    /// <summary>
    /// Progression's objects and views (level, score feedback, results, progress bar) plug in here; they set
    /// <see cref="Refs.levelUpController"/> and <see cref="Refs.resultModal"/> for the turn loop.
    /// </summary>
    static partial void BuildProgression(Engine.Scene scene, Refs refs);

    // ---- small UI builders ----

    internal static SceneObject Panel(Engine.Scene scene, SceneObject parent, string name, Vector2 size)
    {
        var o = scene.CreateObject(name, parent);
        var r = o.AddComponent<UIRect>();
        r.sizeDelta = size;
        // The same white card with its soft shadow as the pause, tip, menu and results panels.
        var img = o.AddComponent<Image>();
        img.sprite = "panel";
        img.raycastTarget = true;
        return o;
    }

    internal static Text Label(Engine.Scene scene, SceneObject parent, string name, string text, float fontSize, Vector2 position, Vector2 size)
    {
        var o = scene.CreateObject(name, parent);
        var r = o.AddComponent<UIRect>();
        r.anchoredPosition = position;
        r.sizeDelta = size;
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = Tuning.panelText;
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }
}
