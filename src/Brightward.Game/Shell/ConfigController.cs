using System.Globalization;
using Brightward.Engine;
using Brightward.Game.Field;
using Brightward.Game.Sessions;
using Brightward.Game.Turn;
using Brightward.Game.Scene;

namespace Brightward.Game.Shell;

/// <summary>
/// The debug configuration screen: choose a study arm and start a fresh session in it, change the wall's gap
/// parameters and the turns per phase, clear the week's session count, log out. Values are typed in the
/// phone's number format and written straight into the live components; nothing of it is stored.
/// </summary>
public sealed class ConfigController : Component
{
    public const string InvalidValueMessage = "Invalid value!";

    /// <summary>Open the configuration at start-up instead of the home screen (never in a released build).</summary>
    public bool testMode = Tuning.configTestMode;

    public SceneObject? configCanvas, homeCanvas;
    public BorderWallController? borderWallController;
    public TextInput? gapSizeInput, gapSpeedInput, gapMaxShrinkingTime, gapMinShrinkingTime, numTurnInput;
    public Switch? clockwiseToggle;

    bool configWasShown;

    /// <summary>The wall's gap parameters on this screen.</summary>
    public enum GapField { BaseGapSize, MaxGapSpeed, MaxGapCollapseTime, MinGapCollapseTime }

    float? ReadGap(GapField field)
    {
        var wall = borderWallController;
        if (wall == null) return null;
        return field switch
        {
            GapField.BaseGapSize => wall.baseGapSize,
            GapField.MaxGapSpeed => wall.maxGapSpeed,
            GapField.MaxGapCollapseTime => wall.maxGapCollapseTime,
            _ => wall.minGapCollapseTime,
        };
    }

    /// <summary>Written at once, without a range check; the wall applies them at its next round set-up.</summary>
    void WriteGap(GapField field, float value)
    {
        var wall = borderWallController;
        if (wall == null) return;
        switch (field)
        {
            case GapField.BaseGapSize: wall.baseGapSize = value; break;
            case GapField.MaxGapSpeed: wall.maxGapSpeed = value; break;
            case GapField.MaxGapCollapseTime: wall.maxGapCollapseTime = value; break;
            case GapField.MinGapCollapseTime: wall.minGapCollapseTime = value; break;
        }
    }

    bool? ReadClockwise() => borderWallController?.moveClockwise;

    void WriteClockwise(bool value)
    {
        if (borderWallController != null) borderWallController.moveClockwise = value;
    }

    static CultureInfo Culture => Platform.appInfo.culture;

    protected override void OnFirstRun() => Start();

    void Start()
    {
        if (testMode)
        {
            configCanvas?.SetActive(true);
            homeCanvas?.SetActive(false);
            GameTime.timeScale = 0f;
            ShowCurrentValues();
        }
        else
        {
            configCanvas?.SetActive(false);
            homeCanvas?.SetActive(true);
            if (borderWallController != null) borderWallController.enabled = true;
        }
        configWasShown = configCanvas?.activeInHierarchy ?? false;
    }

    protected override void OnFrame()
    {
        // The home screen's button only shows the canvas: fill in the values in effect each time it opens.
        bool shown = configCanvas?.activeInHierarchy ?? false;
        if (shown && !configWasShown) ShowCurrentValues();
        configWasShown = shown;
    }

    /// <summary>One button per study arm: a fresh session in that arm, without asking the study backend.</summary>
    public void StartGame(ExperimentMode mode)
    {
        configCanvas?.SetActive(false);
        homeCanvas?.SetActive(false);
        GameTime.timeScale = 1f;
        if (borderWallController != null) borderWallController.enabled = true;
        var home = HomeScreenController.Instance;
        if (home == null)
        {
            Log.Error("The configuration cannot start a session: there is no home screen.");
            return;
        }
        DebugSession.Begin();
        home.SetExperimentMode(mode);
        StartRoutine(home.StartGame(true, false));
    }

    /// <summary>The scene goes (after the session's results, a quit or a log-out): a debug session ends with it.</summary>
    protected override void OnDestroyed() => DebugSession.End();

    public void Close() => configCanvas?.SetActive(false);

    public void ChangeGapSize(string toThis)
    {
        if (TryParseDecimal(toThis, out float v)) WriteGap(GapField.BaseGapSize, v);
        else Reject(gapSizeInput, ReadGap(GapField.BaseGapSize));
    }

    public void ChangeGapRotationSpeed(string toThis)
    {
        if (TryParseDecimal(toThis, out float v)) WriteGap(GapField.MaxGapSpeed, v);
        else Reject(gapSpeedInput, ReadGap(GapField.MaxGapSpeed));
    }

    public void ChangeRotationDirection(bool clockwise) => WriteClockwise(clockwise);

    public void ChangeMaxGapShrinkingTime(string toThis)
    {
        if (TryParseDecimal(toThis, out float v)) WriteGap(GapField.MaxGapCollapseTime, v);
        else Reject(gapMaxShrinkingTime, ReadGap(GapField.MaxGapCollapseTime));
    }

    public void ChangeMinGapShrinkingTime(string toThis)
    {
        if (TryParseDecimal(toThis, out float v)) WriteGap(GapField.MinGapCollapseTime, v);
        else Reject(gapMinShrinkingTime, ReadGap(GapField.MinGapCollapseTime));
    }

    /// <summary>The turns per phase of the turn loop.</summary>
    public void ChangeNumTurns(string toThis)
    {
        var game = GameManager.Instance;
        // A phase needs at least one turn: with none it could not end properly and its progress has no length.
        if (int.TryParse(toThis, NumberStyles.Integer, Culture, out int turns) && turns > 0)
        {
            if (game != null) game.numRounds = turns;
        }
        else Reject(numTurnInput, game?.numRounds);
    }

    /// <summary>Lets the tester play this week's sessions again.</summary>
    public void ClearDoses() => SaveData.SaveNumSessionsThisWeek(0);

    public void LogOutUser()
    {
        SaveData.SaveRefreshToken("");
        Accounts.LoginFlowManager.SignOut();
        GameLoop.Current?.LoadScene(0);
    }

    /// <summary>A decimal number in the phone's format. Infinite and not-a-number values would break the wall's geometry.</summary>
    static bool TryParseDecimal(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, Culture, out value) && float.IsFinite(value);

    /// <summary>Nothing changes; the input shows the value still in effect again.</summary>
    static void Reject(TextInput? input, float? current)
    {
        Log.Error(InvalidValueMessage);
        if (input != null && current is float v) input.SetTextWithoutNotify(Format(v));
    }

    static void Reject(TextInput? input, int? current)
    {
        Log.Error(InvalidValueMessage);
        if (input != null && current is int v) input.SetTextWithoutNotify(v.ToString(Culture));
    }

    static string Format(float v) => v.ToString(Culture);

    /// <summary>Puts the values in effect into the inputs, in the phone's number format.</summary>
    void ShowCurrentValues()
    {
        Show(gapSpeedInput, ReadGap(GapField.MaxGapSpeed));
        Show(gapSizeInput, ReadGap(GapField.BaseGapSize));
        Show(gapMaxShrinkingTime, ReadGap(GapField.MaxGapCollapseTime));
        Show(gapMinShrinkingTime, ReadGap(GapField.MinGapCollapseTime));
        if (numTurnInput != null && GameManager.Instance is { } game) numTurnInput.SetTextWithoutNotify(game.numRounds.ToString(Culture));
        if (clockwiseToggle != null && ReadClockwise() is bool clockwise) clockwiseToggle.SetIsOnWithoutNotify(clockwise);

        static void Show(TextInput? input, float? value)
        {
            if (input != null && value is float v) input.SetTextWithoutNotify(Format(v));
        }
    }
}
