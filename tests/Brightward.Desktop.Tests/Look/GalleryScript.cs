using System.Net.Http;
using System.Numerics;
using System.Text.Json;
using Brightward.Engine;
using Brightward.Game;
using Brightward.Game.Accounts;
using Brightward.Game.Field;
using Brightward.Game.Sessions;
using Brightward.Game.Shell;

namespace Brightward.Desktop.Tests.Look;

/// <summary>
/// The look gallery: one picture of every screen and phase, as a new participant meets them. Account screens
/// and the home screen against the local services; a training session of a few turns per phase (the tap phase
/// with its pause, tip and menu, the results, the puck phase by night and by day with its gaps open, the last
/// results with the celebration, the home screen after it); and, in a second run, the ricochet field.
/// </summary>
public static class GalleryScript
{
    /// <summary>The pictures the gallery holds, in the order of a participant's first session.</summary>
    public static readonly string[] Session =
    [
        "01-account-register.png", "02-account-sign-in.png", "03-account-reset.png", "04-account-confirm.png", "05-home.png",
        "06-phase1-start.png", "07-phase1-turn.png", "08-pause.png", "09-tip.png", "10-menu.png", "11-phase1-results.png",
        "12-phase2-start.png", "13-phase2-turn-night.png", "14-phase2-turn-day.png", "15-celebration.png", "16-phase2-results.png",
        "17-home-after-session.png",
    ];

    public const string Ricochet = "18-ricochet.png";

    const string Email = "participant@example.org", Password = "Bright-ward7";
    const int Turns = 6;

    public static void RunSession(string outFolder, string dataFolder)
    {
        using var w = new LookWindow(outFolder, dataFolder, withServices: true, "--Tuning:numRounds=" + Turns);
        var flow = LoginFlowManager.Instance!;

        // ---- account screens ----
        w.Until(() => flow.registrationScreen.sceneObject.activeInHierarchy, 600, "the registration screen");
        flow.registrationScreen.emailAddress.text = Email;
        flow.registrationScreen.passwordField.text = Password;
        w.Seconds(0.5f);
        w.Shot(Session[0]);
        flow.ShowLoginScreen();
        flow.loginScreen.emailAddressField.text = Email;
        w.Seconds(0.5f);
        w.Shot(Session[1]);
        flow.ShowInitPasswordResetScreen();
        w.Seconds(0.5f);
        w.Shot(Session[2]);
        flow.ShowRegistrationScreen();
        w.Frame(2);
        flow.registrationScreen.acceptPrivacyTerms.isOn = true;
        flow.registrationScreen.acceptProviderTracking.isOn = true;
        flow.Register(Email, Password);
        w.Until(() => flow.accountConfirmationScreen.sceneObject.activeInHierarchy && !LoginFlowManager.queryingServer, 3600, "the confirmation screen");
        w.Seconds(0.5f);
        w.Shot(Session[3]);
        flow.ValidateConfirmationCode(Code(w.servicesAddress!, Email));
        var home = w.refs.home!;
        w.Until(() => LoginFlowManager.loginSuccessful && !flow.accountConfirmationScreen.sceneObject.activeInHierarchy
            && home.playButton!.activeInHierarchy, 3600, "the home screen");
        w.Seconds(1.5f);
        w.Shot(Session[4]);

        // ---- the tap phase: the training arm plays both phases ----
        HomeScreenController.experimentMode = ExperimentMode.ExperimentalGroup;
        home.StartRoutine(home.StartGame(false, false));
        var start = w.refs.startPanel;
        w.Until(() => start.panel!.activeInHierarchy && !home.homeScreenCanvas!.activeInHierarchy, 600, "the start panel");
        w.Seconds(1f);
        w.Shot(Session[5]);
        start.BeginPhase();

        var gm = w.refs.gameManager;
        var target = w.refs.tapTarget;
        w.Until(() => target.interactable, 600, "the first target");
        w.Seconds(0.6f); // the trail unrolls
        w.Shot(Session[6]);
        PlayTapTurn(w);

        // No response: the game pauses itself.
        var pause = w.loop.Scene.FindComponent<PauseController>(includeInactive: true)!;
        w.Until(() => pause.canvas!.enabled, 1200, "the pause screen");
        w.Seconds(0.5f);
        w.Shot(Session[7]);
        pause.UnpauseGame();
        PlayTapTurn(w);

        var tips = w.loop.Scene.FindComponent<InstructionsController>(includeInactive: true)!;
        tips.tipText!.text = ShellTexts.Phase1Tips[1];
        tips.SetShowCanvas(true);
        w.Seconds(0.5f);
        w.Shot(Session[8]);
        tips.SetShowCanvas(false);

        var menu = w.loop.Scene.FindComponent<GameMenuController>(includeInactive: true)!;
        menu.OpenTitleScreen();
        w.Seconds(0.5f);
        w.Shot(Session[9]);
        menu.DismissTitleScreen();

        while (gm.roundsPlayed < gm.numRounds) PlayTapTurn(w);
        var modal = w.refs.resultModal!;
        w.Until(() => modal.canvas!.enabled, 600, "the results of the tap phase");
        w.Seconds(3f);
        w.Shot(Session[10]);

        // ---- the puck phase, night to day ----
        modal.ResetGame();
        w.Until(() => start.panel!.activeInHierarchy && gm.curGameMode == GameMode.Phase2, 600, "the puck phase's start panel");
        w.Seconds(1.2f);
        w.Shot(Session[11]);
        start.BeginPhase();
        for (int turn = 0; gm.roundsPlayed < gm.numRounds; turn++)
        {
            WaitForOpenGaps(w);
            if (gm.roundsPlayed == 0 && turn == 0) w.Shot(Session[12]);
            if (gm.roundsPlayed == gm.numRounds - 1) w.Shot(Session[13]);
            FlickAtGap(w);
        }
        w.Until(() => modal.canvas!.enabled, 600, "the results of the puck phase");
        w.Seconds(1f); // the bursts under way and the butterflies in flight
        w.Shot(Session[14]);
        w.Seconds(2.8f);
        w.Shot(Session[15]);
        modal.ResetGame();
        w.Frame(2);
        w.Until(() => PlayScene_Home(w)?.sessionCompleteText?.sceneObject.activeInHierarchy == true, 1200, "the home screen after the session");
        w.Seconds(1.5f);
        w.Shot(Session[16]);
    }

    static HomeScreenController? PlayScene_Home(LookWindow w) => Brightward.Game.Scene.PlayScene.Current?.home;

    public static void RunRicochet(string outFolder, string dataFolder)
    {
        using var w = new LookWindow(outFolder, dataFolder, withServices: false,
            "--Play:Direct=true", "--Play:InitialMode=Ricochet", "--Tuning:numRounds=" + Turns);
        w.Frame(10);
        w.refs.startPanel.BeginPhase();
        // One turn played, so the field shows its points; then the next puck, waiting for its flick.
        WaitForPuck(w);
        FlickAtFlower(w);
        WaitForPuck(w);
        w.Seconds(0.8f);
        w.Shot(Ricochet);
    }

    /// <summary>Taps the live target and drags along the trail's medallions in order.</summary>
    static void PlayTapTurn(LookWindow w)
    {
        var target = w.refs.tapTarget;
        var gm = w.refs.gameManager;
        int before = gm.roundsPlayed;
        w.Until(() => w.Unpaused() && target.interactable, 1200, "a target");
        var at = w.ScreenOf(target.transform.position);
        w.Press(at);
        w.Frame(2);
        foreach (var m in w.refs.medallions.medallionPool.Where(m => m.sceneObject.activeInHierarchy).ToList())
        {
            w.MoveTo(w.ScreenOf(m.transform.position));
            w.Frame(2);
        }
        w.Release(at);
        w.Until(() => gm.roundsPlayed > before || w.refs.resultModal!.canvas!.enabled, 1200, "the turn to end");
    }

    static void WaitForPuck(LookWindow w)
    {
        var puck = w.refs.puck!;
        w.Until(() => w.Unpaused() && puck.sceneObject.activeInHierarchy && !puck.locked && !puck.activeShot, 1200, "the puck");
    }

    static void WaitForOpenGaps(LookWindow w)
    {
        WaitForPuck(w);
        var wall = w.refs.borderWall;
        w.Until(() => wall.numGaps > 0 && wall.gapSize >= wall.baseGapSize * 0.5f && w.refs.medallions.activeMedallions.Count > 0, 600, "open gaps");
    }

    public static void FlickAtGap(LookWindow w) => PlayPuckTurn(w, () => w.refs.borderWall.GetAimingLinePosition());

    static void FlickAtFlower(LookWindow w) => PlayPuckTurn(w, () =>
    {
        var puck = w.refs.puck!.transform.position;
        var field = Brightward.Game.Pieces.RicochetFieldController.Instance!;
        return field.pickupsOnField.Where(f => f.activeInHierarchy).OrderBy(f => Vector3.Distance(f.position, puck)).First().position;
    });

    /// <summary>
    /// Flicks the waiting puck at <paramref name="aim"/> until a turn counts: a grab the game did not take lets the
    /// turn run out, and it is played again (the pause that may follow is dismissed).
    /// </summary>
    public static void PlayPuckTurn(LookWindow w, Func<Vector3> aim)
    {
        var gm = w.refs.gameManager;
        var puck = w.refs.puck!;
        int before = gm.roundsPlayed;
        for (int attempt = 0; attempt < 6 && gm.roundsPlayed == before; attempt++)
        {
            w.Until(() => w.Unpaused() && puck.sceneObject.activeInHierarchy && !puck.locked && !puck.activeShot, 1200, "the puck");
            w.Flick(aim());
            // Counted, or the results are up, or (a missed grab) the turn ran out and a new puck waits.
            int frames = 0;
            w.Until(() => gm.roundsPlayed > before || w.refs.resultModal!.canvas!.enabled
                || (++frames > 120 && puck.sceneObject.activeInHierarchy && !puck.locked && !puck.activeShot), 1200, "the shot to end");
        }
        if (gm.roundsPlayed == before && !w.refs.resultModal!.canvas!.enabled) throw new TimeoutException("No counted puck turn.");
    }

    /// <summary>The newest sign-up code the local services "sent" to <paramref name="address"/>.</summary>
    static string Code(string servicesAddress, string address)
    {
        using var http = new HttpClient();
        var json = http.GetStringAsync($"{servicesAddress}/dev/mailbox?format=json").GetAwaiter().GetResult();
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateArray()
            .Where(m => m.GetProperty("address").GetString() == address && m.GetProperty("purpose").GetString() == "sign-up")
            .Select(m => m.GetProperty("code").GetString())
            .Last()!;
    }
}
