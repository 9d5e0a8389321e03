/*
 * Builds the scenery and the overlay screens around the play field by creating scene objects,
 * adding components and giving those components their references. BuildShell runs the parts in
 * order: the menu comes before the settings strip, whose menu button calls it, and the
 * configuration reads the wall and the home screen from refs, so these must be in place by then.
 * The controllers sit on objects that stay inactive until their fields are set and are then
 * switched on. The small builders at the end handle placement, look and clicks, and return what
 * they made so that the caller can adjust it or hand it on. Motion, fades and reactions to input
 * are left to the added components.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Accounts;
using Brightward.Game.Shell;

namespace Brightward.Game.Scene;

public static partial class PlayScene
{
    // Drawing orders of the shell's canvases: the strip above the HUD, the pause, tip and menu screens above the
    // start panel, the debug configuration above the home screen.
    public const int ShellStripOrder = 6, PauseCanvasOrder = 15, TipCanvasOrder = 16, MenuCanvasOrder = 17, ConfigCanvasOrder = 25;

    // The sky's layers, back to front, all behind the field.
    const int SkyOrder = -95, StarsOrder = -94, MoonOrder = -93, SunOrder = -93, GlowOrder = -92, CloudsOrder = -90;

    /// <summary>The mat lies above the wall's inner background and below the wall pieces and the play pieces.</summary>
    const int PlaymatOrder = -18;

    /// <summary>
    /// Ink of the shell's text, of typed values and of the close cross. ShellText applies it, while
    /// ShellButton calls Label itself because its caption may be white.
    /// </summary>
    static readonly Color ShellInk = Color.FromHex("#2C3447");
    /// <summary>
    /// At an alpha of 0.55 the backdrop darkens the game behind a modal but lets 45 percent of it
    /// show through.
    /// </summary>
    static readonly Color ShellDim = Color.FromHex("#141A2E").WithAlpha(0.55f);
    static readonly Color StripBacking = Color.FromHex("#F5F7FB").WithAlpha(0.92f);

    /// <summary>
    /// Builds the app shell: the sky and the play mat, the butterflies, the settings strip with the menu button,
    /// the pause, tip and menu screens, and the debug configuration. Call it after the wall and the home screen
    /// when there is one; it hands the configuration's canvas to the home screen.
    /// </summary>
    public static void BuildShell(Engine.Scene scene, Refs refs, GameMode mode)
    {
        BuildSky(scene, mode);
        BuildPlaymat(scene, mode);
        BuildButterflies(scene);

        // The strip's canvas is created here but filled only after BuildMenu, because the menu
        // button needs the menu controller's method as its click handler.
        var strip = scene.CreateObject("ShellCanvas");
        strip.AddComponent<Canvas>().sortingOrder = ShellStripOrder;
        BuildPause(scene);
        BuildTips(scene);
        var menu = BuildMenu(scene);
        BuildSettingsStrip(scene, strip, menu, mode);
        BuildConfig(scene, refs);
    }

    // ---- scenery ----

    static void BuildSky(Engine.Scene scene, GameMode mode)
    {
        // Phase1 is the only mode that starts by day; any other starts at night. The opening
        // alphas follow from this: by day the stars have 0, the glow GlowAlpha and the clouds 1;
        // at night the stars have 1 and the other two 0.
        bool day = mode == GameMode.Phase1;
        var root = scene.CreateObject("Scenery", active: false);
        // The camera size is half the height of the view, and the view is taken as 9:16. The extra
        // 0.5 gives a margin of 0.25 on each side: a camera size of 5 would give a sky of 6.125 by
        // 10.5.
        float width = 2 * Tuning.cameraSize * 9f / 16f + 0.5f, height = 2 * Tuning.cameraSize + 0.5f;

        var sky = SkySprite(scene, root, "SkyBackground", "sky", Vector2.Zero, new Vector2(width, height), SkyOrder);
        var start = day ? Tuning.dayHSV : Tuning.nightHSV;
        sky.color = Color.FromHsv(start.X, start.Y, start.Z);

        var stars = SkySprite(scene, root, "Stars", "stars_field", Vector2.Zero, new Vector2(width, height), StarsOrder);
        stars.color = Color.white.WithAlpha(day ? 0f : 1f);
        var moon = SkySprite(scene, stars.sceneObject, "Moon", "moon", new Vector2(1.55f, 2.35f), new Vector2(1.15f, 1.15f), MoonOrder);
        // Being a child of the stars ties the moon's position to them; its alpha is tied through
        // the follower, here at the same strength as the star field.
        Follow(moon, stars, 1f);
        // A few brighter stars that shimmer, each at its own pace.
        (float x, float y, float size, float speed)[] twinkles =
        {
            (-2.2f, 4.2f, 0.32f, 2.1f), (-0.9f, 3.55f, 0.22f, 2.9f), (0.6f, 4.45f, 0.26f, 1.7f), (2.35f, 3.6f, 0.3f, 2.5f),
            (-1.7f, 1.6f, 0.2f, 3.2f), (0.2f, 2.6f, 0.24f, 1.9f), (2.1f, 0.4f, 0.2f, 2.7f), (-2.45f, -1.2f, 0.22f, 2.3f),
        };
        for (int i = 0; i < twinkles.Length; i++)
        {
            var (x, y, size, speed) = twinkles[i];
            // The twinkles share the moon's drawing order, so nothing here decides which would lie
            // on top. Their positions keep them clear of the moon, which covers x from 0.975 to
            // 2.125 and y from 1.775 to 2.925.
            var star = SkySprite(scene, stars.sceneObject, "Twinkle" + (i + 1), "star_small", new Vector2(x, y), new Vector2(size, size), MoonOrder);
            var f = Follow(star, stars, 1f);
            f.twinkleSpeed = speed;
            // Steps of 1.3 give each star its own starting point, from 0 for the first to 9.1 for
            // the eighth, so that they don't shimmer in step.
            f.twinklePhase = i * 1.3f;
        }

        // The glow rises from the bottom edge; the low sun shows with it, at full strength when the glow is at half.
        var glow = SkySprite(scene, root, "SunHorizon", "horizon_glow", new Vector2(0, -Tuning.cameraSize + 1.4f), new Vector2(width + 0.6f, 3.2f), GlowOrder);
        glow.color = Color.white.WithAlpha(day ? BackgroundController.GlowAlpha : 0f);
        // The position is relative to the glow, whose centre is 1.4 above the bottom edge, so the
        // sun's centre lies 0.85 above that edge and its disc, 1.5 high, starts 0.1 above it.
        // SunOrder is below GlowOrder, so the glow is painted over the sun.
        var sun = SkySprite(scene, glow.sceneObject, "Sun", "sun", new Vector2(-1.2f, -0.55f), new Vector2(1.5f, 1.5f), SunOrder);
        // The scale cancels the glow's own daytime alpha: by day the sun starts at GlowAlpha times
        // 1 / GlowAlpha, which is 1, and at night at 0. This relies on GlowAlpha not being zero.
        Follow(sun, glow, 1f / BackgroundController.GlowAlpha);

        // The clouds layer holds only the colour that the fades change; its clouds drift and follow it.
        var cloudLayer = scene.CreateObject("Clouds", root);
        var clouds = cloudLayer.AddComponent<SpriteRenderer>();
        clouds.sortingOrder = CloudsOrder;
        // Set before the loop below, because Follow reads this alpha to work out the first colour
        // of each cloud.
        clouds.color = Color.white.WithAlpha(day ? 1f : 0f);
        (string sprite, float x, float y, float w, float h, float alpha, float speed)[] cloudSet =
        {
            ("cloud_1", -1.3f, 3.55f, 2.3f, 1.15f, 0.95f, 0.07f),
            ("cloud_3", 1.6f, 1.9f, 2.0f, 1.25f, 0.85f, -0.05f),
            ("cloud_2", -0.8f, -0.4f, 1.9f, 0.7f, 0.75f, 0.09f),
            ("cloud_1", 1.9f, -2.6f, 1.6f, 0.8f, 0.7f, -0.06f),
        };
        for (int i = 0; i < cloudSet.Length; i++)
        {
            var (sprite, x, y, w, h, alpha, speed) = cloudSet[i];
            var cloud = SkySprite(scene, cloudLayer, "Cloud" + (i + 1), sprite, new Vector2(x, y), new Vector2(w, h), CloudsOrder);
            Follow(cloud, clouds, alpha);
            var drift = cloud.sceneObject.AddComponent<CloudDrift>();
            drift.speed = speed;
            // Half the sky plus half the cloud: with its centre this far from the middle, a cloud
            // is just wholly past the sky's edge. For the first cloud, 2.3 wide, that is width / 2
            // + 1.15.
            drift.halfSpan = width / 2f + w / 2f;
        }

        var background = root.AddComponent<BackgroundController>();
        background.background = sky.sceneObject;
        background.stars = stars.sceneObject;
        background.sunHorizon = glow.sceneObject;
        background.clouds = cloudLayer;
        background.backgroundImage = sky;
        background.starsImage = stars;
        background.sunHorizonImage = glow;
        background.cloudsImage = clouds;
        // Switched on only now, so that BackgroundController starts with its layers set, both as
        // objects and as renderers.
        root.SetActive(true);
    }

    /// <summary>
    /// The position is local to the parent, which matters for the moon, twinkles, sun and clouds,
    /// as they hang under a layer. Depth comes from the sorting order alone, since z stays 0.
    /// </summary>
    static SpriteRenderer SkySprite(Engine.Scene scene, SceneObject parent, string name, string sprite, Vector2 position, Vector2 size, int order)
    {
        var o = scene.CreateObject(name, parent);
        o.localPosition = new Vector3(position, 0);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.size = size;
        sr.sortingOrder = order;
        return sr;
    }

    /// <summary>
    /// Ties a detail's alpha to that of its layer. The first colour is computed here, so the layer
    /// must have its colour before the call; the follower gets the layer and the scale for later
    /// changes. A cloud with scale 0.85 starts at 0.85 under a layer at 1, and at 0 under a hidden
    /// one. The clamp matters for scales above 1, which could push the product out of range.
    /// </summary>
    static SkyLayerFollower Follow(SpriteRenderer detail, SpriteRenderer layer, float alphaScale)
    {
        detail.color = Color.white.WithAlpha(Math.Clamp(layer.color.a * alphaScale, 0f, 1f));
        var f = detail.sceneObject.AddComponent<SkyLayerFollower>();
        f.layer = layer;
        f.alphaScale = alphaScale;
        return f;
    }

    static void BuildPlaymat(Engine.Scene scene, GameMode mode)
    {
        var o = scene.CreateObject("Playmat", active: false);
        var sr = o.AddComponent<SpriteRenderer>();
        // The opening picture is chosen here with the same rule as the sky: any mode but Phase1
        // gets the phase 2 mat. The controller is given both names as well, and they must match
        // these.
        sr.sprite = mode == GameMode.Phase1 ? "playmat" : "playmat_phase2";
        sr.sortingOrder = PlaymatOrder;
        var mat = o.AddComponent<PlaymatController>();
        mat.phase1Mat = "playmat";
        mat.phase2Mat = "playmat_phase2";
        o.SetActive(true);
    }

    static void BuildButterflies(Engine.Scene scene)
    {
        // The template holds a recipe that builds one butterfly on the object it is given. It
        // therefore creates the parts through o.scene, the scene of that copy, and not through the
        // method's own parameter.
        var template = new Template("Butterfly", o =>
        {
            o.localScale = new Vector3(0.55f, 0.55f, 1f);
            var body = o.scene!.CreateObject("Body", o).AddComponent<SpriteRenderer>();
            body.sprite = "butterfly_body";
            body.size = new Vector2(0.25f, 1f);
            // One above the wings' 140, so the body covers the hinge where the two wings meet.
            body.sortingOrder = 141;
            foreach (bool left in new[] { false, true })
            {
                var wing = o.scene!.CreateObject(left ? "LeftWing" : "RightWing", o).AddComponent<SpriteRenderer>();
                wing.sprite = "butterfly_wing";
                wing.size = new Vector2(0.5f, 1f);
                // The hinge is the picture's left edge; the left wing is its mirror about the same hinge.
                wing.pivot = new Vector2(0f, 0.5f);
                // Both wings sit at the same place and use the same picture: unflipped it reaches
                // 0.5 to the right of the hinge, flipped 0.5 to the left.
                wing.flipX = left;
                wing.sortingOrder = 140;
            }
            o.AddComponent<ButterflyController>();
        });
        var effect = scene.CreateObject("Butterflies").AddComponent<ButterflyEffect>();
        effect.butterfly = template;
        // They set off with every celebration, from the bottom left corner of the field (Tuning.butterflyStart).
        if (CelebrationController.Instance is { } celebration)
        {
            // The link is made only if a celebration controller exists at this moment. Without one
            // the effect is still built, but nothing here connects it, so the celebration has to
            // be built before the shell.
            celebration.butterflies = effect;
        }
    }

    // ---- pause, tips and menu ----

    static void BuildPause(Engine.Scene scene)
    {
        var root = scene.CreateObject("PauseCanvas", active: false);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = PauseCanvasOrder;
        var pause = root.AddComponent<PauseController>();
        var panel = ShellModal(scene, root, "PausePanel", "icon_pause", "Paused", new Vector2(460, 500));
        // Created empty: the controller gets this text field along with the three tips assigned
        // below, so no wording is fixed here.
        pause.tipText = ShellText(scene, panel, "PauseTip", "", 25, new Vector2(0, 5), new Vector2(390, 190));
        ShellButton(scene, panel, "ResumeButton", "Continue", "icon_play", new Vector2(0, -175), pause.UnpauseGame);
        pause.phase1Tip = ShellTexts.Phase1PauseTip;
        pause.phase2Tip = ShellTexts.Phase2PauseTip;
        pause.ricochetTip = ShellTexts.RicochetPauseTip;
        root.SetActive(true);
        // The order matters: the object is switched on and stays active, so its controller is
        // live, and only the canvas is then set to not shown. The tip screen is closed the same
        // way.
        ShellPanel.SetShown(canvas, false);
    }

    static void BuildTips(Engine.Scene scene)
    {
        var root = scene.CreateObject("TipCanvas", active: false);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = TipCanvasOrder;
        var tips = root.AddComponent<InstructionsController>();
        var panel = ShellModal(scene, root, "TipPanel", "icon_info", "Tip", new Vector2(460, 440));
        tips.tipText = ShellText(scene, panel, "TipText", "", 26, new Vector2(0, 10), new Vector2(390, 170));
        // The handler is a lambda because SetShowCanvas takes an argument, while a click passes
        // none.
        ShellButton(scene, panel, "CloseTipButton", "Got it", null, new Vector2(0, -145), () => tips.SetShowCanvas(false));
        tips.canvas = canvas;
        tips.phase1Tips = ShellTexts.Phase1Tips;
        tips.phase1TipsPlacebo = ShellTexts.Phase1TipsPlacebo;
        tips.phase2Tips = ShellTexts.Phase2Tips;
        tips.phase2TipsPlacebo = ShellTexts.Phase2TipsPlacebo;
        root.SetActive(true);
        ShellPanel.SetShown(canvas, false);
    }

    /// <summary>
    /// Builds the menu and returns its controller, whose OpenTitleScreen the strip's menu button
    /// calls. The controller sits on the root, which is switched on, while the title screen is a
    /// child that stays inactive; so the menu can react although its screen is not showing.
    /// </summary>
    static GameMenuController BuildMenu(Engine.Scene scene)
    {
        var root = scene.CreateObject("MenuCanvas", active: false);
        root.AddComponent<Canvas>().sortingOrder = MenuCanvasOrder;
        var menu = root.AddComponent<GameMenuController>();

        var title = scene.CreateObject("TitleScreen", root, active: false);
        title.AddComponent<UIRect>().Fill();
        // The modal goes under the title object, so its backdrop and card appear and vanish with
        // it. The heading height is given because the default for a card without an icon, 660 / 2
        // - 60 = 270, would fall on the logo, which covers 185 to 295.
        var panel = ShellModal(scene, title, "MenuPanel", null, Platform.appInfo.productName, new Vector2(480, 660), headingY: 150);
        var logo = ShellPicture(scene, panel, "Logo", "logo", new Vector2(0, 240), new Vector2(110, 110));
        logo.preserveAspect = true;
        ShellText(scene, panel, "HowToPlay", "How to play", 26, new Vector2(0, 100), new Vector2(420, 40)).bold = true;
        var instructions = ShellText(scene, panel, "Instructions", "", 23, new Vector2(0, -35), new Vector2(420, 230));
        instructions.alignment = TextAnchor.MiddleLeft;
        ShellButton(scene, panel, "DismissButton", "Continue", "icon_play", new Vector2(0, -250), menu.DismissTitleScreen);

        menu.titleScreen = title;
        menu.modalInstructions = instructions;
        menu.phase1Instructions = ShellTexts.Phase1Instructions;
        menu.phase2Instructions = ShellTexts.Phase2Instructions;
        menu.phase1PlaceboInstructions = ShellTexts.Phase1PlaceboInstructions;
        menu.phase2PlaceboInstructions = ShellTexts.Phase2PlaceboInstructions;
        root.SetActive(true);
        return menu;
    }

    // ---- settings strip ----

    /// <summary>Round buttons in the band below the play area: the menu on the left; sound, haptics and quit on the right.</summary>
    static void BuildSettingsStrip(Engine.Scene scene, SceneObject strip, GameMenuController menu, GameMode mode)
    {
        var settingsObj = scene.CreateObject("Settings", strip, active: false);
        settingsObj.AddComponent<UIRect>().Fill();
        var settings = settingsObj.AddComponent<SettingsController>();
        var tint = mode == GameMode.Phase1 ? Tuning.phase1StripColor : Tuning.phase2StripColor;

        // The menu button is a child of the strip itself, not of the settings object, so it
        // doesn't depend on that object being active. Its icon reaches the settings controller
        // through otherIcons.
        var (_, menuIcon) = StripButton(scene, strip, "MenuButton", "icon_menu", new Vector2(0, 0), new Vector2(34, 29), tint, menu.OpenTitleScreen);
        settings.otherIcons = new[] { menuIcon };
        // The x offsets count back from the right edge. At -144, -89 and -34 the centres are 55
        // apart, which leaves 9 between buttons 46 wide.
        settings.soundImage = StripButton(scene, settingsObj, "SoundButton", "icon_sound_on", new Vector2(1, 0), new Vector2(-144, 29), tint, settings.ToggleSound).icon;
        settings.hapticsImage = StripButton(scene, settingsObj, "HapticsButton", "icon_haptics_on", new Vector2(1, 0), new Vector2(-89, 29), tint, settings.ToggleHaptics).icon;
        var (quitButton, quitIcon) = StripButton(scene, settingsObj, "QuitButton", "icon_quit", new Vector2(1, 0), new Vector2(-34, 29), tint, settings.QuitButtonHit);
        // Only a debug user's sign-in shows the quit button.
        quitIcon.enabled = false;
        // Two switches are now off, the button's object and its icon's enabled flag. Both must be
        // turned on before the whole button can be seen, which is why the controller gets both
        // references.
        quitButton.SetActive(false);
        settings.quitImage = quitIcon;
        settings.quitButton = quitButton;

        settings.soundOnSprite = "icon_sound_on";
        settings.soundOffSprite = "icon_sound_off";
        settings.hapticsOnSprite = "icon_haptics_on";
        settings.hapticsOffSprite = "icon_haptics_off";
        settingsObj.SetActive(true);
    }

    static (SceneObject button, Image icon) StripButton(Engine.Scene scene, SceneObject parent, string name, string sprite, Vector2 anchor,
        Vector2 position, Color tint, Action onClick)
    {
        var o = scene.CreateObject(name, parent);
        var rect = o.AddComponent<UIRect>();
        // Equal minimum and maximum anchors pin the button to one point of its parent, so position
        // is an offset from that point and the size stays fixed. Anchor (1, 0) with x -34 means 34
        // in from the right edge.
        rect.anchorMin = rect.anchorMax = anchor;
        rect.anchoredPosition = position;
        rect.sizeDelta = new Vector2(46, 46);
        var backing = o.AddComponent<Image>();
        backing.color = StripBacking;
        // Half of the 46 side, which turns the square backing into a circle; change the two
        // together.
        backing.cornerRadius = 23;
        o.AddComponent<Button>().onClick += onClick;
        var icon = ShellPicture(scene, o, "Icon", sprite, Vector2.Zero, new Vector2(30, 30));
        icon.color = tint;
        icon.preserveAspect = true;
        return (o, icon);
    }

    // ---- debug configuration ----

    static void BuildConfig(Engine.Scene scene, Refs refs)
    {
        // The controller lives on an object of its own, apart from the canvas, so it can be active
        // while the configuration screen is not. Its methods can be attached as handlers below
        // before it is switched on.
        var config = scene.CreateObject("Config", active: false).AddComponent<ConfigController>();
        var root = scene.CreateObject("ConfigCanvas", active: false);
        root.AddComponent<Canvas>().sortingOrder = ConfigCanvasOrder;
        var backdrop = scene.CreateObject("Backdrop", root);
        backdrop.AddComponent<UIRect>().Fill();
        var back = backdrop.AddComponent<Image>();
        back.color = Tuning.panel;
        // The backdrop takes the touches that miss the controls, so they don't reach the screens
        // underneath.
        back.raycastTarget = true;

        var heading = ShellText(scene, root, "Title", "Configuration", 36, new Vector2(0, 415), new Vector2(400, 56));
        heading.bold = true;
        var close = ShellPicture(scene, root, "CloseButton", "icon_close", new Vector2(220, 415), new Vector2(44, 44));
        close.color = ShellInk;
        close.sceneObject.AddComponent<Button>().onClick += config.Close;

        ShellText(scene, root, "ArmCaption", "Start a fresh session as", 22, new Vector2(0, 350), new Vector2(460, 34));
        (string label, ExperimentMode arm, float x)[] arms =
        {
            ("Game only", ExperimentMode.GameOnly, -170), ("Training", ExperimentMode.ExperimentalGroup, 0), ("Placebo", ExperimentMode.PlaceboGroup, 170),
        };
        // A foreach gives each pass its own variables, so each button's lambda keeps its own arm.
        // The centres are 170 apart and the buttons 160 wide, which leaves a gap of 10.
        foreach (var (label, arm, x) in arms)
            ShellButton(scene, root, "Start" + arm, label, null, new Vector2(x, 295), () => config.StartGame(arm), new Vector2(160, 64), 24);

        // The rows step down by 65, from 210 to the switch at -115. With fields 52 high that
        // leaves 13 between them; a new row needs the same step.
        config.gapSizeInput = ConfigRow(scene, root, "GapSize", "Gap size", 210, config.ChangeGapSize);
        config.gapSpeedInput = ConfigRow(scene, root, "GapSpeed", "Gap speed", 145, config.ChangeGapRotationSpeed);
        config.gapMaxShrinkingTime = ConfigRow(scene, root, "GapMaxShrinkingTime", "Longest shrinking time (s)", 80, config.ChangeMaxGapShrinkingTime);
        config.gapMinShrinkingTime = ConfigRow(scene, root, "GapMinShrinkingTime", "Shortest shrinking time (s)", 15, config.ChangeMinGapShrinkingTime);
        config.numTurnInput = ConfigRow(scene, root, "NumTurns", "Turns per phase", -50, config.ChangeNumTurns);

        ConfigLabel(scene, root, "ClockwiseLabel", "Gaps move clockwise", -115);
        var toggleObj = scene.CreateObject("Clockwise", root);
        var toggleRect = toggleObj.AddComponent<UIRect>();
        toggleRect.anchoredPosition = new Vector2(160, -115);
        toggleRect.sizeDelta = new Vector2(80, 45);
        toggleObj.AddComponent<Image>().sprite = "switch_on";
        var toggle = toggleObj.AddComponent<Switch>();
        // The switch starts on, matching the picture set above. It is set without notifying and
        // before the handler is attached, so building the screen does not itself change the
        // rotation direction.
        toggle.SetIsOnWithoutNotify(true);
        var look = toggleObj.AddComponent<ToggleLook>();
        look.onSprite = "switch_on";
        look.offSprite = "switch_off";
        toggle.onValueChanged += config.ChangeRotationDirection;
        config.clockwiseToggle = toggle;

        ShellButton(scene, root, "ClearDosesButton", "Clear this week", null, new Vector2(-115, -250), config.ClearDoses, new Vector2(220, 70), 24, secondary: true);
        ShellButton(scene, root, "LogOutButton", "Log out", null, new Vector2(115, -250), config.LogOutUser, new Vector2(220, 70), 24, secondary: true);

        // The canvas is left inactive here, and only the controller's object is switched on at the
        // end. The controller and the home screen both get this root, so either can reach it.
        config.configCanvas = root;
        // In a scene without a home screen this is null, and the link back is skipped as well.
        config.homeCanvas = refs.home?.homeScreenCanvas;
        config.borderWallController = refs.borderWall;
        if (refs.home != null) refs.home.configCanvas = root;
        config.sceneObject.SetActive(true);
    }

    /// <summary>
    /// Builds a caption and an input field at the same height and returns the field for the
    /// controller to keep. The handler gets the text when editing ends, as a string, so parsing is
    /// up to the handler. The caption spans x from -240 to 30 and the field from 65 to 235.
    /// </summary>
    static TextInput ConfigRow(Engine.Scene scene, SceneObject parent, string name, string label, float y, Action<string> onEndEdit)
    {
        ConfigLabel(scene, parent, name + "Label", label, y);
        var o = scene.CreateObject(name + "Input", parent);
        var rect = o.AddComponent<UIRect>();
        rect.anchoredPosition = new Vector2(150, y);
        rect.sizeDelta = new Vector2(170, 52);
        var input = o.AddComponent<TextInput>();
        input.fontSize = 24;
        input.textColor = ShellInk;
        input.onEndEdit += onEndEdit;
        return input;
    }

    static void ConfigLabel(Engine.Scene scene, SceneObject parent, string name, string label, float y)
    {
        var text = ShellText(scene, parent, name, label, 22, new Vector2(-105, y), new Vector2(270, 52));
        text.alignment = TextAnchor.MiddleLeft;
    }

    // ---- small builders of the shell ----

    /// <summary>A dimmed backdrop that takes every touch, and a card with an optional icon and a heading.</summary>
    static SceneObject ShellModal(Engine.Scene scene, SceneObject root, string name, string? icon, string heading, Vector2 size,
        float? headingY = null)
    {
        var dim = scene.CreateObject("Dim", root);
        dim.AddComponent<UIRect>().Fill();
        var dimImage = dim.AddComponent<Image>();
        dimImage.color = ShellDim;
        dimImage.raycastTarget = true;

        var panel = scene.CreateObject(name, root);
        // Only the size is set, so the card keeps the default placement of its rectangle. Callers
        // put their content on the returned card, with positions measured from its centre.
        panel.AddComponent<UIRect>().sizeDelta = size;
        var image = panel.AddComponent<Image>();
        image.sprite = "panel";
        image.raycastTarget = true;

        // Distance from the card's centre to its upper edge. Icon and heading are measured down
        // from it, so they keep their place at the top when a card's height changes.
        float top = size.Y / 2f;
        if (icon != null)
        {
            var picture = ShellPicture(scene, panel, "Icon", icon, new Vector2(0, top - 70), new Vector2(64, 64));
            picture.color = Tuning.phase1StripColor;
            picture.preserveAspect = true;
        }
        // A given headingY replaces the whole computed height and is not added to it. Otherwise
        // the heading sits 135 below the top under an icon, or 60 without one: the pause card, 500
        // high, has its icon at 180 and its heading at 115.
        var title = ShellText(scene, panel, "Heading", heading, 34, new Vector2(0, headingY ?? top - (icon != null ? 135 : 60)), new Vector2(size.X - 60, 50));
        title.bold = true;
        return panel;
    }

    static Text ShellText(Engine.Scene scene, SceneObject parent, string name, string text, float fontSize, Vector2 position, Vector2 size)
    {
        var label = Label(scene, parent, name, text, fontSize, position, size);
        label.color = ShellInk;
        return label;
    }

    /// <summary>
    /// Sets only place, size and sprite. Tint and preserveAspect are left to the caller, so a
    /// picture may be stretched to the given size unless the caller asks otherwise.
    /// </summary>
    static Image ShellPicture(Engine.Scene scene, SceneObject parent, string name, string sprite, Vector2 position, Vector2 size)
    {
        var o = scene.CreateObject(name, parent);
        var rect = o.AddComponent<UIRect>();
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        var image = o.AddComponent<Image>();
        image.sprite = sprite;
        return image;
    }

    /// <summary>
    /// Makes the object, picture, click handler and caption of a button. The secondary look changes
    /// the sprite and the caption colour together, so that the caption stays readable on its
    /// background.
    /// </summary>
    static Button ShellButton(Engine.Scene scene, SceneObject parent, string name, string caption, string? icon, Vector2 position, Action onClick,
        Vector2? size = null, float fontSize = 30, bool secondary = false)
    {
        // A default parameter must be a compile-time constant, which a Vector2 of 270 by 88 is
        // not, so null stands for the usual size.
        var s = size ?? new Vector2(270, 88);
        var o = scene.CreateObject(name, parent);
        var rect = o.AddComponent<UIRect>();
        rect.anchoredPosition = position;
        rect.sizeDelta = s;
        o.AddComponent<Image>().sprite = secondary ? "button_secondary" : "button";
        var button = o.AddComponent<Button>();
        button.onClick += onClick;
        float textX = 0;
        if (icon != null)
        {
            // The icon's centre is 48 in from the left edge: at the usual width of 270 that is x =
            // -87. The caption then moves 20 to the right to make room for it.
            ShellPicture(scene, o, "Icon", icon, new Vector2(-s.X / 2f + 48, 0), new Vector2(38, 38)).preserveAspect = true;
            textX = 20;
        }
        var text = Label(scene, o, "Caption", caption, fontSize, new Vector2(textX, 0), new Vector2(s.X - 40, s.Y));
        text.color = secondary ? ShellInk : Color.white;
        text.bold = true;
        return button;
    }
}
