using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Field;
using Brightward.Game.Pieces;
using Brightward.Game.Turn;

namespace Brightward.Game.Scene;

public static partial class PlayScene
{
    static void BuildTurnLoop(Engine.Scene scene, Refs refs, GameMode mode)
    {
        var gmObj = scene.CreateObject("GameManager");
        var gm = gmObj.AddComponent<GameManager>();
        gm.curGameMode = mode;
        gmObj.AddComponent<ReactionTimeTracker>();
        refs.gameManager = gm;

        gm.smileyFace = Face(scene, "SmileyFace", "face_happy", mode);
        gm.angryFace = Face(scene, "AngryFace", "face_angry", mode);

        var fix = scene.CreateObject("FixationPoint");
        fix.localScale = Vector3.Zero;
        var fixSprite = fix.AddComponent<SpriteRenderer>();
        fixSprite.sprite = "fixation";
        fixSprite.size = new Vector2(Tuning.fixationSpriteSize);
        fixSprite.sortingOrder = 5;
        fixSprite.enabled = false;
        var fixation = fix.AddComponent<FixationPointController>();
        fixation.burstParticles = Burst(scene, fix, "Burst", Tuning.softWhite, 10, 0.12f);
        gm.fixationPoint = fix;
    }

    /// <summary>Ending of a face picture's name in the puck phases.</summary>
    public const string PuckPhaseFaceSuffix = "_puck";

    static SceneObject Face(Engine.Scene scene, string name, string picture, GameMode mode)
    {
        var o = scene.CreateObject(name);
        o.localScale = new Vector3(FaceController.ShownScale);
        var sr = o.AddComponent<SpriteRenderer>();
        // The tap phase's face, and the same face on a rim for the puck phases (a study team may replace either
        // with a PNG of the same name).
        string[] pictures = { picture, picture + PuckPhaseFaceSuffix };
        sr.sprite = pictures[mode == GameMode.Phase1 ? 0 : 1];
        sr.size = new Vector2(Tuning.faceSpriteSize);
        sr.color = Color.white.WithAlpha(0); // invisible between turns
        sr.sortingOrder = 4;
        var face = o.AddComponent<FaceController>();
        face.faceSprites = pictures;
        face.poof = Burst(scene, o, "Poof", Tuning.softWhite, 14, 0.22f);
        return o;
    }

    /// <summary>A one-shot burst of soft particles on a child of <paramref name="parent"/>.</summary>
    static ParticleEffect Burst(Engine.Scene scene, SceneObject parent, string name, Color color, int count, float size)
    {
        var o = scene.CreateObject(name, parent);
        var p = o.AddComponent<ParticleEffect>();
        p.rate = 0;
        p.bursts = new[] { (0f, count) };
        p.loop = false;
        p.duration = 0.3f;
        p.lifetimeMin = 0.25f;
        p.lifetimeMax = 0.45f;
        p.speedMin = 0.6f;
        p.speedMax = 1.6f;
        p.startSize = size;
        p.endSize = size * 0.2f;
        p.startColor = color;
        p.endColor = color.WithAlpha(0);
        return p;
    }

    /// <summary>Drawing orders of the wall: its dark band, the play area's tint above it, the light pieces above the mat.</summary>
    public const int WallBandOrder = -20, WallPieceOrder = -10;

    static void BuildField(Engine.Scene scene, Refs refs)
    {
        var wallObj = scene.CreateObject("BorderWall", active: false);
        // The wall is one frame: light segments and corners over a dark band, so an open gap shows as a dark
        // break in the light wall on the day sky and the night sky alike. The band is the whole outer rectangle
        // with the play area cut out of it by a mask; the play area keeps only a faint tint, so the sky shows.
        var wallBackground = scene.CreateObject("WallBackground", wallObj).AddComponent<MeshRenderer>();
        wallBackground.color = Tuning.wall;
        wallBackground.sortingOrder = WallBandOrder;
        wallBackground.maskInteraction = MaskInteraction.VisibleOutsideMask;
        var opening = scene.CreateObject("PlayAreaCutOut", wallObj);
        var area = Tuning.playAreaBounds;
        opening.position = new Vector3(area.center, 0);
        var cut = opening.AddComponent<SpriteMask>();
        cut.size = new Vector2(area.width, area.height);
        cut.frontSortingOrder = WallBandOrder;
        cut.backSortingOrder = WallBandOrder;
        var innerBackground = scene.CreateObject("InnerBackground", wallObj).AddComponent<MeshRenderer>();
        innerBackground.color = Tuning.playArea;
        innerBackground.sortingOrder = WallBandOrder + 1;
        var segment = new Template("WallSegment", o =>
        {
            var sr = o.AddComponent<SpriteRenderer>();
            sr.sprite = "wall_segment";
            sr.size = Vector2.One;
            // Tinted here, in the recipe: every pooled segment is a fresh copy of it.
            sr.color = PuckTuning.wallSegment;
            sr.sortingOrder = WallPieceOrder;
        });
        var wallTemplate = segment.Instantiate(scene, wallObj, active: false);
        wallTemplate.localScale = new Vector3(Tuning.wallThickness, Tuning.wallThickness, 1);
        var wall = wallObj.AddComponent<BorderWallController>();
        wall.wallBackground = wallBackground;
        wall.innerBackground = innerBackground;
        wall.wallTemplate = wallTemplate;
        // Switched on once its fields are set: its created handler fixes the play-area rectangle from them.
        wallObj.SetActive(true);
        refs.borderWall = wall;

        var placement = scene.CreateObject("MedallionPlacement").AddComponent<MedallionPlacementController>();
        placement.medallionTemplate = MedallionTemplate();
        placement.pointerSprite = "medallion_pointer";
        placement.borderWallController = wall;
        refs.medallions = placement;
    }

    static Template MedallionTemplate() => new("Medallion", o =>
    {
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = "medallion";
        sr.size = new Vector2(Tuning.medallionSize);
        var trigger = o.AddComponent<CircleCollider>();
        trigger.isTrigger = true;
        trigger.radius = Tuning.medallionTriggerRadius;
        var m = o.AddComponent<PickUpMedallion>();
        m.value = 1;

        var flash = o.scene!.CreateObject("Flash", o).AddComponent<ParticleEffect>();
        flash.rate = 0;
        flash.bursts = new[] { (0f, 12) };
        flash.loop = false;
        flash.duration = 0.25f;
        flash.lifetimeMin = 0.2f;
        flash.lifetimeMax = 0.35f;
        flash.startSize = 0.18f;
        flash.endSize = 0.02f;
        flash.startColor = Tuning.gold;
        flash.endColor = Tuning.gold.WithAlpha(0);
        flash.sprite = "particle_spark";
        m.disappearFlash = flash;

        var sparkle = o.scene!.CreateObject("Sparkle", o).AddComponent<ParticleEffect>();
        sparkle.rate = 10;
        sparkle.loop = true;
        sparkle.lifetimeMin = 0.4f;
        sparkle.lifetimeMax = 0.7f;
        sparkle.speedMin = 0.1f;
        sparkle.speedMax = 0.4f;
        sparkle.emitterRadius = 0.2f;
        sparkle.startSize = 0.12f;
        sparkle.endSize = 0.02f;
        sparkle.startColor = Color.white;
        sparkle.sprite = "star_small";
        m.guideSparkle = sparkle;
    });

    static void BuildTapTarget(Engine.Scene scene, Refs refs)
    {
        var targetObj = scene.CreateObject("TapTarget");
        var sr = targetObj.AddComponent<SpriteRenderer>();
        sr.sprite = "tap_target";
        sr.size = new Vector2(Tuning.tapTargetSize);
        sr.sortingOrder = 10;
        sr.enabled = false; // shown when a turn places it
        var target = targetObj.AddComponent<TapTargetController>();
        refs.tapTarget = target;

        var input = scene.CreateObject("InputManager").AddComponent<InputManager>();
        input.tapTarget = target;
        input.medallionController = refs.medallions;
        input.cam = refs.camera;
        refs.inputManager = input;
    }

    static void BuildStartPanel(Engine.Scene scene, Refs refs, GameMode mode)
    {
        var root = scene.CreateObject("StartCanvas");
        root.AddComponent<Canvas>().sortingOrder = 10;
        var panel = Panel(scene, root, "StartPanel", new Vector2(460, 430));
        var instruction = Label(scene, panel, "Instruction", "", 26, new Vector2(0, 60), new Vector2(400, 260));

        var buttonObj = scene.CreateObject("StartButton", panel);
        var rect = buttonObj.AddComponent<UIRect>();
        rect.anchoredPosition = new Vector2(0, -140);
        rect.sizeDelta = new Vector2(260, 88);
        buttonObj.AddComponent<Image>().sprite = "button";
        var button = buttonObj.AddComponent<Button>();
        var caption = Label(scene, buttonObj, "Caption", "Start", 32, Vector2.Zero, new Vector2(260, 88));
        caption.color = Color.white;
        caption.bold = true;
        var throb = buttonObj.AddComponent<Throb>();

        var start = root.AddComponent<StartPanel>();
        start.panel = panel;
        start.instruction = instruction;
        start.button = button;
        start.Show(mode);
        refs.startPanel = start;
    }

    /// <summary>The text that tells the player what a phase asks of them.</summary>
    public static string Instruction(GameMode mode) => mode switch
    {
        GameMode.Phase1 => "Look at the small +, then at the two faces.\n\nAs soon as the target appears, tap it, then slide your finger along the coins to collect them.",
        GameMode.Phase2 => "Look at the small +, then at the two faces.\n\nAs soon as the puck appears, flick it through a gap in the wall.",
        _ => "Flick the puck among the bumpers and run it over the flowers to collect points.",
    };

    /// <summary>
    /// The start panel: shows the phase's instruction whenever a phase is about to begin, and its button starts
    /// the phase's first turn. It sits on the always-on canvas so that it keeps hearing mode changes.
    /// </summary>
    public sealed class StartPanel : Component
    {
        public SceneObject? panel;
        public Text? instruction;
        public Button? button;

        protected override void OnEnabled() => GameModeChangedEvent.Instance.Subscribe(this, OnModeChanged);

        protected override void OnDisabled() => GameModeChangedEvent.Instance.Unsubscribe(this, OnModeChanged);

        // The fields are set after the component is added, so the button is wired when it first runs.
        protected override void OnFirstRun()
        {
            if (button != null) button.onClick += BeginPhase;
        }

        void OnModeChanged(GameMode newGameMode, int turns) => Show(newGameMode);

        public void Show(GameMode mode)
        {
            if (instruction != null) instruction.text = Instruction(mode);
            panel?.SetActive(true);
        }

        public void BeginPhase()
        {
            panel?.SetActive(false);
            Wiring.Need(GameManager.Instance, nameof(StartPanel))?.BeginGame();
        }
    }
}
