using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Progression;
using Brightward.Game.Shell;

namespace Brightward.Game.Scene;

/// <summary>
/// Progression and feedback of the play scene: the level and difficulty controller with its "Level Up!" text,
/// the head-up strip (progress bar, medallion counter, score meter, level, turns per phase), the world-space
/// score pop-ups, the results modal, the celebration, the sound effects and the music.
/// </summary>
public static partial class PlayScene
{
    /// <summary>The results modal is laid out on a canvas twice the reference size, where its text sizes fit.</summary>
    static readonly Vector2 ResultsCanvasResolution = new(1080, 1920);

    static readonly Color Amber = Color.FromHex("#E8891C");

    static partial void BuildProgression(Engine.Scene scene, Refs refs)
    {
        var hud = scene.CreateObject("HudCanvas");
        hud.AddComponent<Canvas>().sortingOrder = 5;

        var level = scene.CreateObject("LevelUpController").AddComponent<LevelUpController>();
        level.levelUpText = Label(scene, hud, "LevelUpText", "", 72, new Vector2(0, 140), new Vector2(520, 120));
        level.levelUpText.color = Amber;
        level.levelUpText.bold = true;
        refs.levelUpController = level;

        BuildHudStrip(scene, hud);
        BuildScorePopUps(scene);
        refs.resultModal = BuildResults(scene, refs);
        BuildCelebration(scene);
        BuildSound(scene, refs);
    }

    /// <summary>
    /// The top of the screen: the phase's progress bar with its markers on the sky, and below it a strip with the
    /// session's medallions and score meter, the turns per phase and the level.
    /// </summary>
    static void BuildHudStrip(Engine.Scene scene, SceneObject hud)
    {
        var top = UiObject(scene, hud, "HudTop", Vector2.Zero, new Vector2(540, 130), top: true);
        top.GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 1f);

        // Row 1: phase markers either side of the progress bar.
        var progress = top.AddComponent<ProgressViewController>();
        progress.phase1Marker = Picture(scene, top, "Phase1Marker", "phase1_marker", new Vector2(-222, -30), new Vector2(34, 34), top: true);
        progress.phase2Marker = Picture(scene, top, "Phase2Marker", "phase2_marker", new Vector2(222, -30), new Vector2(34, 34), top: true);
        var bar = Picture(scene, top, "ProgressBar", "progress_bar_bg", new Vector2(0, -30), new Vector2(370, 26), top: true);
        var fill = Picture(scene, bar.sceneObject, "Fill", "progress_bar_fill", Vector2.Zero, Vector2.Zero);
        fill.GetComponent<UIRect>()!.Fill();
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        progress.progressMeter = fill;
        progress.firstDotMarker = Mark(scene, bar.sceneObject, "FirstThird", 1f / 3f);
        progress.secondDotMarker = Mark(scene, bar.sceneObject, "SecondThird", 2f / 3f);
        progress.progressParticles = Sparkle(scene, bar.sceneObject);

        // Row 2, on an opaque light strip so the dark text reads on the day sky and the night sky alike, and
        // nothing behind (clouds, stars) shows through it. Left to right: the phase's coins, the level with the
        // meter of the way to the next one, the turns of the phase. Each item has its own room: nothing overlaps.
        var strip = UiObject(scene, top, "HudStrip", new Vector2(0, -90), new Vector2(HudStripWidth, HudStripHeight), top: true);
        var back = strip.AddComponent<Image>();
        back.color = Tuning.panel;
        back.cornerRadius = HudStripHeight / 2;

        Picture(scene, strip, "MedallionIcon", "medallion", new Vector2(-222, 0), new Vector2(36, 36));
        var count = Label(scene, strip, "SessionMedallions", "0", 30, new Vector2(-155, 0), new Vector2(80, 40));
        count.bold = true;
        count.alignment = TextAnchor.MiddleLeft;
        var view = strip.AddComponent<MedallionViewController>();
        view.medallionText = count.sceneObject;

        // The level once, in words; the meter beside it fills towards the next level.
        var levelLabel = Label(scene, strip, "PlayerLevel", "", 22, new Vector2(-45, 0), new Vector2(100, 34));
        levelLabel.bold = true;
        levelLabel.alignment = TextAnchor.MiddleRight;
        strip.AddComponent<PlayerLevelViewController>().levelText = levelLabel;
        var meterTrack = Picture(scene, strip, "ScoreMeter", "score_meter", new Vector2(70, 0), new Vector2(110, 18));
        var meterFill = Picture(scene, meterTrack.sceneObject, "Fill", "score_meter_fill", Vector2.Zero, Vector2.Zero);
        meterFill.GetComponent<UIRect>()!.Fill();
        meterFill.fillMethod = FillMethod.Horizontal;
        meterFill.fillAmount = 0;
        meterFill.sceneObject.AddComponent<ScoreMeterFill>();

        var turns = Label(scene, strip, "MaxTurns", "", 22, new Vector2(168, 0), new Vector2(40, 34));
        turns.bold = true;
        turns.alignment = TextAnchor.MiddleRight;
        turns.sceneObject.AddComponent<ShowMaxTurns>();
        var turnsCaption = Label(scene, strip, "MaxTurnsCaption", "turns", 18, new Vector2(218, -1), new Vector2(54, 30));
        turnsCaption.alignment = TextAnchor.MiddleLeft;
    }

    /// <summary>The head-up strip's size, canvas units; it hangs 90 units below the top edge.</summary>
    public const float HudStripWidth = 510, HudStripHeight = 54;

    static Image Mark(Engine.Scene scene, SceneObject bar, string name, float along)
    {
        var mark = Picture(scene, bar, name, "progress_dot", Vector2.Zero, new Vector2(18, 18));
        var rect = mark.GetComponent<UIRect>()!;
        rect.anchorMin = rect.anchorMax = new Vector2(along, 0.5f);
        return mark;
    }

    /// <summary>
    /// The bar's sparkle: its rectangle moves along the bar to the fill's end, and its particles fly in the world
    /// from the point of the screen under it (world units).
    /// </summary>
    static ParticleEffect Sparkle(Engine.Scene scene, SceneObject bar)
    {
        var o = scene.CreateObject("Sparkle", bar);
        var rect = o.AddComponent<UIRect>();
        rect.anchorMin = rect.anchorMax = new Vector2(0, 0.5f);
        rect.sizeDelta = new Vector2(12, 12);
        var p = o.AddComponent<ParticleEffect>();
        p.sprite = "particle_spark";
        p.rate = 0;
        p.bursts = new[] { (0f, 14) };
        p.loop = false;
        p.duration = 0.2f;
        p.lifetimeMin = 0.4f;
        p.lifetimeMax = 0.75f;
        p.speedMin = 0.3f;
        p.speedMax = 0.9f;
        p.startSize = 0.18f;
        p.endSize = 0.05f;
        p.startColor = Color.white;
        p.endColor = Tuning.gold.WithAlpha(0);
        p.sortingOrder = 140;
        return p;
    }

    /// <summary>The "+N" pop-ups over the field, made from one switched-off template.</summary>
    static void BuildScorePopUps(Engine.Scene scene)
    {
        var root = scene.CreateObject("ScorePopUps");
        var template = new Template("ScorePopUp", o =>
        {
            o.tag = Turn.GameManager.ScoreObjectTag;
            o.localScale = Vector3.Zero;
            var number = scene.CreateObject("Number", o).AddComponent<TextLabel>();
            number.fontSize = 0.5f;
            number.bold = true;
            number.color = ProgressionTuning.standardScoreColor;
            number.sortingOrder = 121;
            var glow = scene.CreateObject("Glow", o).AddComponent<SpriteRenderer>();
            glow.sprite = "particle_soft";
            glow.size = new Vector2(1.1f, 0.8f);
            glow.color = Color.white.WithAlpha(0.55f);
            glow.sortingOrder = 120;
            var praiseObj = scene.CreateObject("Praise", o);
            praiseObj.localPosition = new Vector3(0, -0.45f, 0);
            var praise = praiseObj.AddComponent<TextLabel>();
            praise.fontSize = 0.28f;
            praise.bold = true;
            praise.color = Tuning.panelText;
            praise.sortingOrder = 121;
        });
        var factory = root.AddComponent<ScoreFactoryController>();
        factory.scoreObject = template.Instantiate(scene, root, active: false);
    }

    /// <summary>The modal at the end of a phase, on its own canvas above everything.</summary>
    static ResultModalController BuildResults(Engine.Scene scene, Refs refs)
    {
        var root = scene.CreateObject("ResultsCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceResolution = ResultsCanvasResolution;
        canvas.sortingOrder = 20;
        var modal = root.AddComponent<ResultModalController>();

        var dim = scene.CreateObject("Backdrop", root);
        dim.AddComponent<UIRect>().Fill();
        var dimImage = dim.AddComponent<Image>();
        dimImage.color = Color.FromHex("#141A2E").WithAlpha(0);
        dimImage.raycastTarget = true;
        modal.background = dim;

        var panel = scene.CreateObject("ResultsPanel", root);
        var panelRect = panel.AddComponent<UIRect>();
        panelRect.sizeDelta = new Vector2(900, 1000);
        var panelImage = panel.AddComponent<Image>();
        panelImage.sprite = "panel";
        panelImage.raycastTarget = true;
        panel.localScale = new Vector3(0, 0, 0);
        modal.panel = panel;

        var message = Label(scene, panel, "ResultsText", "", ResultModalController.Phase1MessageSize, new Vector2(0, 270), new Vector2(820, 300));
        message.bold = true;
        modal.resultsText = message;
        Picture(scene, panel, "Medallion", "medallion", new Vector2(-170, 10), new Vector2(140, 140));
        var won = Label(scene, panel, "PhaseMedallions", "\u00d70", 110, new Vector2(90, 10), new Vector2(360, 150));
        won.bold = true;
        won.alignment = TextAnchor.MiddleLeft;
        modal.medallionText = won.sceneObject;

        var buttonObj = scene.CreateObject("ContinueButton", panel);
        var rect = buttonObj.AddComponent<UIRect>();
        rect.anchoredPosition = new Vector2(0, -300);
        rect.sizeDelta = new Vector2(520, 176);
        buttonObj.AddComponent<Image>().sprite = "button";
        var button = buttonObj.AddComponent<Button>();
        var caption = Label(scene, buttonObj, "Caption", "Continue", 64, Vector2.Zero, new Vector2(520, 176));
        caption.color = Color.white;
        caption.bold = true;
        button.onClick += modal.ResetGame;

        modal.startModal = refs.startPanel.panel;
        return modal;
    }

    /// <summary>Bursts of confetti and stars across the field, set off one after another.</summary>
    static void BuildCelebration(Engine.Scene scene)
    {
        var root = scene.CreateObject("Celebration");
        var spots = ProgressionTuning.celebrationSpots;
        var colours = ProgressionTuning.ConfettiColors();
        var bursts = new SceneObject[spots.Length];
        for (int i = 0; i < spots.Length; i++)
        {
            var burst = scene.CreateObject("Burst" + i, root, active: false);
            burst.position = new Vector3(spots[i], 0);
            CelebrationEffect(scene, burst, "Confetti", "confetti", colours[i % colours.Length], 26, 0.22f, new Vector2(0, -3.2f));
            CelebrationEffect(scene, burst, "Stars", "star", Color.white, 10, 0.26f, new Vector2(0, -1.2f));
            bursts[i] = burst;
        }
        root.AddComponent<CelebrationController>().celebrations = bursts;
    }

    static void CelebrationEffect(Engine.Scene scene, SceneObject burst, string name, string sprite, Color colour, int count, float size, Vector2 gravity)
    {
        var p = scene.CreateObject(name, burst).AddComponent<ParticleEffect>();
        p.sprite = sprite;
        p.rate = 0;
        p.bursts = new[] { (0f, count) };
        p.loop = false;
        p.duration = 0.3f;
        p.lifetimeMin = 1.0f;
        p.lifetimeMax = 1.7f;
        p.speedMin = 1.5f;
        p.speedMax = 4.2f;
        p.startSize = size;
        p.endSize = size * 0.6f;
        p.startColor = colour;
        p.endColor = colour.WithAlpha(0);
        p.gravity = gravity;
        p.sortingOrder = 130;
    }

    /// <summary>The sound effects with their source pool, and the music with its loop fades.</summary>
    static void BuildSound(Engine.Scene scene, Refs refs)
    {
        var soundObj = scene.CreateObject("SoundManager");
        for (int i = 0; i < ProgressionTuning.presetAudioSources; i++) soundObj.AddComponent<AudioSource>();
        var sound = soundObj.AddComponent<SoundManager>();
        sound.successSounds = new[] { SoundBank.MedallionChime, SoundBank.BonusSparkle };
        sound.slidingSounds = SoundBank.SlideSounds;
        sound.wallHitSounds = SoundBank.WallHitSounds;
        sound.medallionPlacer = refs.medallions;

        var musicObj = scene.CreateObject("Music");
        var player = musicObj.AddComponent<AudioSource>();
        player.clip = SoundBank.AmbientMusic;
        player.loop = true;
        player.volume = ProgressionTuning.fadedLevel;
        musicObj.AddComponent<MusicManager>();
    }

    // ---- small UI helpers of this part ----

    /// <summary>A rectangle under <paramref name="parent"/>; with <paramref name="top"/> it hangs from the parent's top edge.</summary>
    static SceneObject UiObject(Engine.Scene scene, SceneObject parent, string name, Vector2 position, Vector2 size, bool top = false)
    {
        var o = scene.CreateObject(name, parent);
        var r = o.AddComponent<UIRect>();
        r.anchoredPosition = position;
        r.sizeDelta = size;
        if (top) r.anchorMin = r.anchorMax = new Vector2(0.5f, 1f);
        return o;
    }

    static Image Picture(Engine.Scene scene, SceneObject parent, string name, string sprite, Vector2 position, Vector2 size, bool top = false)
    {
        var image = UiObject(scene, parent, name, position, size, top).AddComponent<Image>();
        image.sprite = sprite;
        return image;
    }

}
