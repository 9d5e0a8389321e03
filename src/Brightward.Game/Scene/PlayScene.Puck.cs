using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Field;
using Brightward.Game.Pieces;
using Brightward.Game.Progression;
using Brightward.Game.Turn;

namespace Brightward.Game.Scene;

public static partial class PlayScene
{
    /// <summary>
    /// The puck phases' part of the scene: the wall's gaps, corners and colliders, the puck with its ball, ring,
    /// label, aiming line, trails and fire, the touch layer, and (in the ricochet mode) the obstacle field with
    /// its score. Runs after the field, the tap target and the input are built; wires the puck into the turn
    /// loop and the input.
    /// </summary>
    public static PuckController BuildPuck(Engine.Scene scene, Refs refs, GameMode mode)
    {
        var physics = scene.Loop.Physics;
        // The touch collider is for the grab check only: it touches nothing in the simulation.
        for (int layer = 0; layer < 32; layer++) physics.SetLayerCollision(InputManager.TouchLayer, layer, false);

        ConfigureWall(scene, refs.borderWall, mode);
        var puck = BuildPuckObject(scene, refs);
        refs.gameManager.puck = puck.sceneObject;
        refs.inputManager.puckController = puck;
        if (mode == GameMode.Ricochet) BuildRicochetField(scene, refs);
        return puck;
    }

    static void ConfigureWall(Engine.Scene scene, BorderWallController wall, GameMode mode)
    {
        float t = Tuning.wallThickness;
        // The template's unit length is one thickness, so that the band reaches over the corners exactly.
        if (wall.wallTemplate != null) wall.wallTemplate.localScale = new Vector3(t, t, 1);
        if (wall.wallBackground != null) wall.wallBackground.size = new Vector2(wall.width + 2 * t, wall.height + 2 * t);

        // Corner pieces: the picture is the top-left quarter disc; the turns set the side each animation keeps,
        // and the two pieces whose turn comes with a mirrored scale are mirrored back.
        wall.topLeftObject = CornerPiece(scene, wall, "TopLeftCorner", 0, false);
        wall.topRightObject = CornerPiece(scene, wall, "TopRightCorner", 90, false);
        wall.botRightObject = CornerPiece(scene, wall, "BotRightCorner", 180, true);
        wall.botLeftObject = CornerPiece(scene, wall, "BotLeftCorner", 270, true);

        // The wall was first shown before its corner pieces existed; show it again with them.
        if (mode != GameMode.Phase1) wall.Init();
    }

    static SceneObject CornerPiece(Engine.Scene scene, BorderWallController wall, string name, float degrees, bool mirrored)
    {
        var o = scene.CreateObject(name, wall.sceneObject);
        o.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        o.localScale = wall.wallTemplate?.localScale ?? Vector3.One;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = "wall_corner";
        sr.size = Vector2.One;
        sr.color = PuckTuning.wallSegment;
        sr.sortingOrder = WallPieceOrder;
        sr.flipX = mirrored;
        sr.flipY = mirrored;
        sr.enabled = false; // shown with the wall
        return o;
    }

    static PuckController BuildPuckObject(Engine.Scene scene, Refs refs)
    {
        var puckObj = scene.CreateObject("Puck", active: false);
        puckObj.tag = PickUpMedallion.PlayerTag;

        // The ball is the first child: the squash turns and deforms it.
        var ballObj = scene.CreateObject("Ball", puckObj);
        var ball = ballObj.AddComponent<SpriteRenderer>();
        ball.sprite = "puck";
        ball.size = new Vector2(PuckTuning.ballSize);
        ball.sortingOrder = 14;
        var shineObj = scene.CreateObject("Shine", ballObj);
        var shine = shineObj.AddComponent<SpriteRenderer>();
        shine.sprite = "puck_shine";
        shine.size = new Vector2(PuckTuning.ballSize);
        shine.sortingOrder = 15;
        var wander = shineObj.AddComponent<ShinePuck>();

        // The placement glow of the puck's own object, switched off when the puck unlocks.
        var glow = puckObj.AddComponent<SpriteRenderer>();
        glow.sprite = "particle_soft";
        glow.size = new Vector2(1.3f);
        glow.color = Color.white.WithAlpha(0.6f);
        glow.sortingOrder = 12;

        var body = puckObj.AddComponent<Body>();
        body.mass = PuckTuning.puckMass;
        body.linearDrag = PuckTuning.linearDrag;
        body.freezeRotation = true;
        body.isBullet = true;
        var collider = puckObj.AddComponent<CircleCollider>();
        collider.radius = PuckTuning.puckRadius;
        collider.bounciness = PuckTuning.puckBounciness;
        collider.friction = 0;

        var touch = scene.CreateObject("Touch", puckObj);
        touch.layer = InputManager.TouchLayer;
        var touchCollider = touch.AddComponent<CircleCollider>();
        touchCollider.isTrigger = true;
        touchCollider.radius = PuckTuning.touchRadius;
        touchCollider.density = 0;

        var ringObj = scene.CreateObject("Ring", puckObj);
        var ring = ringObj.AddComponent<SpriteRenderer>();
        ring.sprite = "puck_ring";
        ring.size = new Vector2(PuckTuning.ringSize);
        ring.sortingOrder = 13;

        var labelObj = scene.CreateObject("BonusText", puckObj);
        labelObj.localPosition = new Vector3(0.62f, 0.42f, 0);
        var label = labelObj.AddComponent<TextLabel>();
        label.fontSize = 0.36f;
        label.bold = true;
        label.color = Tuning.panelText;
        label.sortingOrder = 30;

        var fireBall = scene.CreateObject("FireBall", puckObj);
        var fireSprite = fireBall.AddComponent<SpriteRenderer>();
        fireSprite.sprite = "fire_ball";
        fireSprite.size = new Vector2(1.1f);
        fireSprite.sortingOrder = 11;
        var embers = fireBall.AddComponent<ParticleEffect>();
        embers.sprite = "particle_spark";
        embers.rate = 30;
        embers.playOnEnable = true;
        embers.lifetimeMin = 0.2f;
        embers.lifetimeMax = 0.4f;
        embers.speedMin = 0.3f;
        embers.speedMax = 0.9f;
        embers.startSize = 0.14f;
        embers.endSize = 0.02f;
        embers.startColor = Color.FromHex("#FFB23C");
        embers.endColor = Color.FromHex("#FF6A2A00");

        var flame = Effect(scene, puckObj, "RocketFlame", "rocket_fire", new Vector3(0, -0.32f, 0), Color.FromHex("#FFB54A"), 0.3f, 60);
        flame.direction = -Vector2.UnitY;
        flame.spreadDegrees = 30;
        flame.localSpace = true;
        var flameGlow = Effect(scene, puckObj, "RocketGlow", "particle_soft", new Vector3(0, -0.3f, 0), Color.FromHex("#FFE08A"), 0.45f, 24);
        flameGlow.localSpace = true;
        flameGlow.speedMin = 0.05f;
        flameGlow.speedMax = 0.2f;

        var water = Effect(scene, puckObj, "WaterTrail", "water_drop", Vector3.Zero, Color.FromHex("#9ADCF5"), 0.22f, 45);
        water.playOnEnable = false;
        water.speedMin = 0.05f;
        water.speedMax = 0.25f;
        water.lifetimeMin = 0.45f;
        water.lifetimeMax = 0.7f;
        var topWater = Effect(scene, puckObj, "TopBonusWaterTrail", "particle_spark", Vector3.Zero, Tuning.gold, 0.18f, 35);
        topWater.playOnEnable = false;
        topWater.speedMin = 0.1f;
        topWater.speedMax = 0.4f;

        var aiming = BuildAimingLine(scene, puckObj, refs.borderWall);
        var medallion = MedallionTemplate().Instantiate(scene, null, null, active: false);
        medallion.name = "WallHitMedallion";

        var puck = puckObj.AddComponent<PuckController>();
        puck.borderWallController = refs.borderWall;
        puck.playAreaRect = BorderWallController.playAreaRect;
        puck.aimingLine = aiming;
        puck.bonusText = label;
        puck.circleSR = ring;
        puck.fireBallEffect = fireBall;
        puck.rocketFireElements = new[] { flame, flameGlow };
        puck.waterTrail = water;
        puck.topBonusWaterTrail = topWater;
        puck.bonusParticleSizeCurve = new Curve(new Keyframe(0, 0, 0, 0.5f), new Keyframe(1, 1, 1.5f, 0));
        puck.wallHitMedallion = medallion;
        return puck;
    }

    static ParticleEffect Effect(Engine.Scene scene, SceneObject parent, string name, string sprite, Vector3 at, Color color, float size, int rate)
    {
        var o = scene.CreateObject(name, parent);
        o.localPosition = at;
        var p = o.AddComponent<ParticleEffect>();
        p.sprite = sprite;
        p.rate = rate;
        p.playOnEnable = true;
        p.lifetimeMin = 0.25f;
        p.lifetimeMax = 0.5f;
        p.speedMin = 0.4f;
        p.speedMax = 1.2f;
        p.startSize = size;
        p.endSize = size * 0.2f;
        p.startColor = color;
        p.endColor = color.WithAlpha(0);
        p.sortingOrder = 10;
        return p;
    }

    /// <summary>
    /// The aiming line: a turning root at the puck, its dotted picture laid along the root's up axis, and a mask
    /// that sweeps out along it again and again.
    /// </summary>
    static SceneObject BuildAimingLine(Engine.Scene scene, SceneObject puckObj, BorderWallController wall)
    {
        float length = PuckTuning.aimingLineLength;
        var root = scene.CreateObject("AimingLine", puckObj);
        var dotsObj = scene.CreateObject("Dots", root);
        dotsObj.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var dots = dotsObj.AddComponent<SpriteRenderer>();
        dots.sprite = "aiming_line";
        dots.size = new Vector2(length, PuckTuning.aimingLineWidth);
        dots.pivot = new Vector2(0, 0.5f);
        dots.color = Color.white.WithAlpha(0.85f);
        dots.sortingOrder = 9;
        dots.maskInteraction = MaskInteraction.VisibleInsideMask;
        dots.enabled = false;

        var sweep = scene.CreateObject("Sweep", root);
        sweep.localScale = new Vector3(1, 0, 1);
        var masker = sweep.AddComponent<AimingLineMasker>();
        // The line points at the gap's middle on the wall's inner edge and stops there.
        masker.stopAt = wall.GetAimingLinePosition;
        var maskObj = scene.CreateObject("Mask", sweep);
        maskObj.localPosition = new Vector3(0, length / 2, 0);
        var mask = maskObj.AddComponent<SpriteMask>();
        mask.sprite = "panel";
        mask.size = new Vector2(PuckTuning.aimingLineWidth * 3, length);
        mask.frontSortingOrder = 9;
        mask.backSortingOrder = 9;
        return root;
    }

    /// <summary>Where the ricochet points are shown, canvas units from the middle: just inside the wall's top.</summary>
    public static readonly Vector2 RicochetScorePosition = new(0, 283);

    /// <summary>The ricochet field: obstacles, flower pickups, the score and its pooled pop-ups.</summary>
    static void BuildRicochetField(Engine.Scene scene, Refs refs)
    {
        var canvasObj = scene.CreateObject("RicochetCanvas");
        canvasObj.AddComponent<Canvas>().sortingOrder = 6;
        // The points are painted into the field's top, under the wall: the head-up strip above keeps its own
        // counters. Obstacles and flowers are placed below it (PuckTuning.maxObstacleY).
        var score = Label(scene, canvasObj, "RicochetScore", "0", 40, RicochetScorePosition, new Vector2(200, 56));
        score.bold = true;
        var popUpTemplate = new Template("PointPopUp", o =>
        {
            var r = o.AddComponent<UIRect>();
            r.sizeDelta = new Vector2(160, 56);
            var text = o.AddComponent<Text>();
            text.fontSize = 34;
            text.bold = true;
            text.color = Tuning.gold;
            o.AddComponent<ScorePointAnimationController>();
        });
        var popUp = popUpTemplate.Instantiate(scene, canvasObj, active: false);

        var field = scene.CreateObject("RicochetField").AddComponent<RicochetFieldController>();
        field.gameManager = refs.gameManager;
        field.obstacleTemplates = new[] { Obstacle("obstacle", round: true), Obstacle("obstacle_2", round: false) };
        field.pickupTemplate = new Template("Pickup", o =>
        {
            var sr = o.AddComponent<SpriteRenderer>();
            sr.size = new Vector2(PuckTuning.pickupSize);
            sr.sortingOrder = 6;
            var trigger = o.AddComponent<CircleCollider>();
            trigger.isTrigger = true;
            trigger.radius = PuckTuning.pickupRadius;
            var pickup = o.AddComponent<PointPickupController>();
            pickup.pickupSprites = new[] { "pickup", "pickup_2", "pickup_3" };
        });
        field.scoreText = score;
        field.scorePointAnimation = popUp.GetComponent<ScorePointAnimationController>();
    }

    static Template Obstacle(string picture, bool round) => new(picture, o =>
    {
        o.tag = BorderWallController.ObstacleTag;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = picture;
        sr.size = new Vector2(PuckTuning.obstacleSize);
        sr.sortingOrder = 5;
        Collider c;
        if (round) c = o.AddComponent(new CircleCollider { radius = PuckTuning.obstacleSize * 0.45f });
        else c = o.AddComponent(new BoxCollider { size = new Vector2(PuckTuning.obstacleSize * 0.88f) });
        c.bounciness = PuckTuning.wallBounciness;
        c.friction = 0;
    });
}
