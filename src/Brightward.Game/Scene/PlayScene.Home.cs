using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Field;
using Brightward.Game.Pieces;
using Brightward.Game.Progression;
using Brightward.Game.Sessions;
using Brightward.Game.Turn;

namespace Brightward.Game.Scene;

public static partial class PlayScene
{
    /// <summary>Drawing order of the home screen: above the play field and its start panel.</summary>
    public const int HomeCanvasOrder = 20;

    /// <summary>Checkmark slots on the home screen, one per session of the week's plan.</summary>
    public const int HomeCheckmarkCount = 4;

    public const string SessionCompleteMessage = "Today's session is done.\nSee you tomorrow!";
    public const string WeekCompleteMessage = "All of this week's sessions are done.\nSee you next week!";
    public const string ConnectionNeededMessage = "Your first session needs an internet connection.\nTrying again…";
    public const string WeekSessionInitialText = "This Week's Sessions";

    /// <summary>
    /// Builds the home screen (level meter, medallions, best session, the week's checkmarks, the play button) and
    /// the sessions' components (weekly plan, reminders, debug rights). Call it after the turn loop, the wall and
    /// the level controller exist; <paramref name="configCanvas"/> is the debug configuration's canvas, if any.
    /// </summary>
    public static HomeScreenController BuildHome(Engine.Scene scene, LevelUpController? levelUpController,
        BorderWallController? borderWall, SceneObject? configCanvas = null)
    {
        BuildSessionComponents(scene);

        var root = scene.CreateObject("HomeCanvas");
        root.AddComponent<Canvas>().sortingOrder = HomeCanvasOrder;
        var home = root.AddComponent<HomeScreenController>();
        home.homeScreenCanvas = root;
        home.configCanvas = configCanvas;
        home.levelUpController = levelUpController;
        home.borderWallController = borderWall;

        // A calm sky over the whole screen; it also keeps touches from reaching the field below.
        var backdrop = HomeImage(scene, root, "Backdrop", "sky", Vector2.Zero, Vector2.Zero);
        backdrop.GetComponent<UIRect>()!.Fill();
        backdrop.GetComponent<Image>()!.raycastTarget = true;

        var logo = HomeImage(scene, root, "Logo", "logo", new Vector2(0, -150), new Vector2(190, 190));
        var logoRect = logo.GetComponent<UIRect>()!;
        logoRect.anchorMin = logoRect.anchorMax = new Vector2(0.5f, 1f);
        logo.GetComponent<Image>()!.preserveAspect = true;
        var title = Label(scene, root, "Title", Platform.appInfo.productName, 46, new Vector2(0, 215), new Vector2(460, 64));
        title.bold = true;

        BuildProgressCard(scene, root, home);
        BuildWeekCard(scene, root, home);
        BuildPlayArea(scene, root, home);
        BuildHomeFooter(scene, root, home);
        return home;
    }

    static void BuildSessionComponents(Engine.Scene scene)
    {
        // Each on its own object: a second reminder manager removes its own object, and only that.
        scene.CreateObject("WeeklyDosage").AddComponent<WeeklyDosageManager>().numSessionsPerWeek = HomeCheckmarkCount;
        scene.CreateObject("Notifications").AddComponent<NotificationsManager>();
        scene.CreateObject("DebugRights").AddComponent<DebugManager>();
    }

    /// <summary>Level ring with the level, lifetime medallions and the best session.</summary>
    static void BuildProgressCard(Engine.Scene scene, SceneObject root, HomeScreenController home)
    {
        var card = Panel(scene, root, "ProgressCard", new Vector2(470, 230));
        card.GetComponent<UIRect>()!.anchoredPosition = new Vector2(0, 55);
        card.GetComponent<Image>()!.sprite = "panel";

        HomeImage(scene, card, "LevelTrack", "level_meter_track", new Vector2(-120, 0), new Vector2(170, 170));
        var ring = HomeImage(scene, card, "LevelMeter", "level_meter_ring", new Vector2(-120, 0), new Vector2(170, 170));
        var meter = ring.GetComponent<Image>()!;
        meter.fillMethod = FillMethod.Radial360;
        meter.fillAmount = 0f;
        home.levelMeter = ring;
        home.levelText = Label(scene, card, "LevelText", "Level", 30, new Vector2(-120, 0), new Vector2(140, 60));
        home.levelText.bold = true;

        HomeImage(scene, card, "MedallionIcon", "medallion", new Vector2(15, 42), new Vector2(56, 56));
        home.totalMedalText = StatValue(scene, card, "TotalMedals", new Vector2(140, 55));
        StatCaption(scene, card, "TotalMedalsCaption", "Coins", new Vector2(140, 20));

        HomeImage(scene, card, "StarIcon", "star", new Vector2(15, -53), new Vector2(56, 56));
        home.highScoreText = StatValue(scene, card, "HighScore", new Vector2(140, -40));
        StatCaption(scene, card, "HighScoreCaption", "Best phase", new Vector2(140, -75));
    }

    /// <summary>The study week and one slot per session of the week, ticked when done.</summary>
    static void BuildWeekCard(Engine.Scene scene, SceneObject root, HomeScreenController home)
    {
        var card = Panel(scene, root, "WeekCard", new Vector2(470, 170));
        card.GetComponent<UIRect>()!.anchoredPosition = new Vector2(0, -162);
        card.GetComponent<Image>()!.sprite = "panel";

        home.weekSessionText = Label(scene, card, "WeekSessions", WeekSessionInitialText, 28, new Vector2(0, 50), new Vector2(430, 44));
        home.weekSessionText.bold = true;

        var marks = new Image[HomeCheckmarkCount];
        const float spacing = 100f;
        for (int i = 0; i < marks.Length; i++)
        {
            var position = new Vector2((i - (marks.Length - 1) / 2f) * spacing, -20);
            var slot = HomeImage(scene, card, "Slot" + (i + 1), "check_empty", position, new Vector2(76, 76));
            var mark = HomeImage(scene, slot, "Checkmark", "checkmark", Vector2.Zero, new Vector2(76, 76)).GetComponent<Image>()!;
            mark.enabled = false;
            marks[i] = mark;
        }
        home.dosageCheckmarks = marks;
    }

    /// <summary>The play button, and in its place the texts for a finished day or week.</summary>
    static void BuildPlayArea(Engine.Scene scene, SceneObject root, HomeScreenController home)
    {
        var button = HomeImage(scene, root, "PlayButton", "button", new Vector2(0, -332), new Vector2(330, 118));
        var click = button.AddComponent<Button>();
        click.onClick += home.StartGame;
        HomeImage(scene, button, "PlayIcon", "icon_play", new Vector2(-95, 0), new Vector2(54, 54));
        var caption = Label(scene, button, "Caption", "Play", 46, new Vector2(25, 0), new Vector2(200, 90));
        caption.color = Color.white;
        caption.bold = true;
        var throb = button.AddComponent<Throb>();
        home.playButton = button;

        home.sessionCompleteText = Label(scene, root, "SessionComplete", SessionCompleteMessage, 30, new Vector2(0, -332), new Vector2(460, 110));
        home.sessionCompleteText.bold = true;
        home.sessionCompleteText.sceneObject.SetActive(false);
        home.weekCompleteText = Label(scene, root, "WeekComplete", WeekCompleteMessage, 30, new Vector2(0, -332), new Vector2(460, 110));
        home.weekCompleteText.bold = true;
        home.weekCompleteText.sceneObject.SetActive(false);
        home.connectionNeededText = Label(scene, root, "ConnectionNeeded", ConnectionNeededMessage, 22, new Vector2(0, -222), new Vector2(460, 70));
        home.connectionNeededText.sceneObject.SetActive(false);
    }

    /// <summary>Settings for debug users (hidden until a debug user signs in) and log-out.</summary>
    static void BuildHomeFooter(Engine.Scene scene, SceneObject root, HomeScreenController home)
    {
        var config = HomeImage(scene, root, "ConfigButton", "icon_settings", new Vector2(55, 45), new Vector2(56, 56));
        var configRect = config.GetComponent<UIRect>()!;
        configRect.anchorMin = configRect.anchorMax = Vector2.Zero;
        // Ink, not the icon's white: the sky behind the footer is nearly white at the horizon.
        config.GetComponent<Image>()!.color = Tuning.panelText;
        config.AddComponent<Button>().onClick += home.ToggleConfigurationCanvasOn;
        config.SetActive(false);
        home.configButton = config;

        var logOut = HomeImage(scene, root, "LogOutButton", "button_secondary", new Vector2(-95, 45), new Vector2(150, 54));
        var logOutRect = logOut.GetComponent<UIRect>()!;
        logOutRect.anchorMin = logOutRect.anchorMax = new Vector2(1f, 0f);
        logOut.AddComponent<Button>().onClick += home.LogOutUser;
        Label(scene, logOut, "Caption", "Log out", 22, Vector2.Zero, new Vector2(150, 54)).bold = true;
    }

    static SceneObject HomeImage(Engine.Scene scene, SceneObject parent, string name, string sprite, Vector2 position, Vector2 size)
    {
        var o = scene.CreateObject(name, parent);
        var rect = o.AddComponent<UIRect>();
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        o.AddComponent<Image>().sprite = sprite;
        return o;
    }

    static Text StatValue(Engine.Scene scene, SceneObject parent, string name, Vector2 position)
    {
        var text = Label(scene, parent, name, "0", 40, position, new Vector2(170, 48));
        text.alignment = TextAnchor.MiddleLeft;
        text.bold = true;
        return text;
    }

    static void StatCaption(Engine.Scene scene, SceneObject parent, string name, string caption, Vector2 position)
    {
        var text = Label(scene, parent, name, caption, 20, position, new Vector2(170, 28));
        text.alignment = TextAnchor.MiddleLeft;
        text.color = text.color.WithAlpha(0.7f);
    }
}
