/*
 * Drives ConfigController's handlers directly, as its buttons and input fields would, and checks
 * the game state, saved data and clock they leave behind. BuildConfig supplies a wired panel for
 * most tests; the arm test adds a GameManager, a home screen and a fake HTTP layer, since starting
 * a session touches them all. Entries that are refused share one pattern: an error is logged, the
 * old value stays in effect and the input field shows it again.
 */
using System.Globalization;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Sessions;
using Brightward.Game.Shell;
using Brightward.Game.Tests.Sessions;
using Brightward.Game.Turn;

namespace Brightward.Game.Tests.Shell;

public class ConfigControllerTests
{
    /// <summary>
    /// The controller is activated only after its fields are set, because in test mode it opens the
    /// panel on starting. The panel itself begins hidden, so a test that sees it open knows the
    /// controller did it.
    /// </summary>
    static ConfigController BuildConfig(GameTestLoop t, SceneObject? homeCanvas = null, bool testMode = false)
    {
        var o = t.Object("Config", active: false);
        var config = o.AddComponent<ConfigController>();
        config.configCanvas = t.Object("ConfigCanvas", active: false);
        config.homeCanvas = homeCanvas;
        config.numTurnInput = t.Object("NumTurns", config.configCanvas).AddComponent<TextInput>();
        config.testMode = testMode;
        o.SetActive(true);
        t.Step();
        return config;
    }

    /// <summary>
    /// Zero and negative numbers are refused along with text that is no whole number. The spaces
    /// around " 7 " are accepted and stay in the input field, which is rewritten only on a refusal.
    /// </summary>
    [Theory]
    [InlineData("15", 15, false)]
    [InlineData(" 7 ", 7, false)]
    [InlineData("abc", 12, true)]
    [InlineData("", 12, true)]
    [InlineData("1.5", 12, true)]
    [InlineData("0", 12, true)]
    [InlineData("-3", 12, true)]
    public void The_turns_per_phase_take_a_whole_number_and_anything_else_logs_Invalid_value_and_changes_nothing(string typed, int expected,
        bool invalid)
    {
        using var rig = new ShellRig(numRounds: 12);
        var config = BuildConfig(rig.T);
        config.numTurnInput!.text = typed;

        config.ChangeNumTurns(typed);

        Assert.Equal(expected, rig.Game.numRounds);
        Assert.Equal(invalid, rig.T.Log.Lines.Contains((LogLevel.Error, "Invalid value!")));
        // A rejected entry gives way to the value still in effect.
        Assert.Equal(invalid ? "12" : typed, config.numTurnInput.text);
    }

    [Fact]
    public void In_test_mode_the_configuration_opens_at_start_with_the_clock_stopped_and_the_values_in_the_phone_format()
    {
        using var rig = new ShellRig(numRounds: 1200);
        ((FixedAppInfo)Platform.appInfo).culture = CultureInfo.GetCultureInfo("de-DE");
        var home = rig.T.Object("HomeCanvas");
        var config = BuildConfig(rig.T, home, testMode: true);

        Assert.True(config.configCanvas!.activeSelfFlag);
        Assert.False(home.activeSelfFlag);
        Assert.Equal(0f, GameTime.timeScale);
        // German formatting with digit grouping would give "1.200", which would not read back as a
        // plain whole number; the field must show the bare digits.
        Assert.Equal("1200", config.numTurnInput!.text);

        config.Close();
        Assert.False(config.configCanvas.activeSelfFlag);
    }

    /// <summary>
    /// The game-only arm has no tap phase, so its session opens in Phase2 while the other two open
    /// in Phase1.
    /// </summary>
    [Theory]
    [InlineData(ExperimentMode.ExperimentalGroup, GameMode.Phase1)]
    [InlineData(ExperimentMode.PlaceboGroup, GameMode.Phase1)]
    [InlineData(ExperimentMode.GameOnly, GameMode.Phase2)]
    public void An_arm_button_starts_a_fresh_session_in_that_arm_without_asking_the_study_backend(ExperimentMode arm, GameMode expectedMode)
    {
        using var fx = new SessionsFixture();
        var t = fx.Game;
        var gmObj = t.Object("GameManager", active: false);
        var gm = gmObj.AddComponent<GameManager>();
        gm.numRounds = 10;
        gmObj.SetActive(true);
        var homeCanvas = t.Object("HomeCanvas");
        var home = homeCanvas.AddComponent<HomeScreenController>();
        home.homeScreenCanvas = homeCanvas;
        // Leaves behind a session under way, with 14 turns and both phase flags set, so the zero
        // and the cleared flags below can only come from StartGame.
        SaveData.SaveTurnsInSession(14);
        SaveData.SetPhaseState(false, true);
        SaveData.SetPhaseState(true, true);
        var config = BuildConfig(t, homeCanvas);
        home.configCanvas = config.configCanvas;
        config.configCanvas!.SetActive(true);
        // The clock stands still as it does while the panel is open; StartGame has to set it
        // running again.
        GameTime.timeScale = 0f;
        var changes = new List<(GameMode mode, int turns)>();
        GameModeChangedEvent.Instance.Subscribe(t.Add<GameTestLoop.Host>("listener"), (m, turns) => changes.Add((m, turns)));
        // Drops the requests made while the objects were set up, so the last assertion looks only
        // at what StartGame sends.
        fx.Http.Requests.Clear();

        config.StartGame(arm);

        Assert.Equal(arm, HomeScreenController.experimentMode);
        // Comparing the whole list also fails if the mode change is announced twice or with
        // leftover turns.
        Assert.Equal([(expectedMode, 0)], changes);
        Assert.Equal(0, SaveData.LoadTurnsInSession());
        Assert.False(SaveData.GetPhaseState(false));
        Assert.False(SaveData.GetPhaseState(true));
        Assert.False(config.configCanvas.activeSelfFlag);
        Assert.False(homeCanvas.activeSelfFlag);
        Assert.Equal(1f, GameTime.timeScale);
        // Only addresses containing "/consumers/" are ruled out; other requests, such as one for
        // the date, would not fail the test.
        Assert.DoesNotContain(fx.Http.Requests, r => r.url.Contains("/consumers/", StringComparison.Ordinal));
    }

    [Fact]
    public void Clearing_the_week_and_logging_out_touch_only_the_session_count_and_the_token()
    {
        using var rig = new ShellRig();
        var config = BuildConfig(rig.T);
        SaveData.SaveNumSessionsThisWeek(3);
        SaveData.SaveTurnsInSession(5);
        Platform.protectedStorage.Write("refresh-token");

        config.ClearDoses();
        Assert.Equal(0, SaveData.LoadNumSessionsThisWeek());
        Assert.Equal(5, SaveData.LoadTurnsInSession());

        int built = 0;
        // Scene 0 gets a builder that only counts, so the reload caused by logging out shows as
        // exactly one build once the loop has stepped.
        rig.T.Loop.RegisterScene(0, _ => built++);
        config.LogOutUser();
        rig.T.Step();
        Assert.True(string.IsNullOrEmpty(Platform.protectedStorage.Read()));
        Assert.Equal(1, built);
    }
}

public class ConfigGapTests
{
    /// <summary>
    /// In German format the comma is the decimal sign, so "1.25" must be refused, not read as 125.
    /// "NaN" parses as a float but is refused too, while 0 is a valid gap, unlike a turn count of
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "1,25", 1.25f, false)]
    [InlineData("de-DE", "1.25", 1.5f, true)]
    [InlineData("en-US", "1.25", 1.25f, false)]
    [InlineData("en-US", "0", 0f, false)]
    [InlineData("en-US", "abc", 1.5f, true)]
    [InlineData("en-US", "NaN", 1.5f, true)]
    public void The_gap_size_is_read_in_the_phone_number_format_and_a_bad_entry_logs_Invalid_value_and_keeps_it(string culture, string typed,
        float expected, bool invalid)
    {
        using var rig = new ShellRig();
        ((FixedAppInfo)Platform.appInfo).culture = CultureInfo.GetCultureInfo(culture);
        // The wall stays inactive, serving here only to hold baseGapSize. Its 1.5 differs from the
        // accepted entries, so a value that was kept cannot pass for one that was read.
        var wall = rig.T.Object("Wall", active: false).AddComponent<Brightward.Game.Field.BorderWallController>();
        wall.baseGapSize = 1.5f;
        var o = rig.T.Object("Config", active: false);
        var config = o.AddComponent<ConfigController>();
        config.borderWallController = wall;
        config.gapSizeInput = rig.T.Object("GapSize", o).AddComponent<TextInput>();
        o.SetActive(true);
        rig.T.Step();

        config.ChangeGapSize(typed);

        Assert.Equal(expected, wall.baseGapSize);
        Assert.Equal(invalid, rig.T.Log.Lines.Contains((LogLevel.Error, "Invalid value!")));
        // The old value returns in the phone's own format, "1,5" in German and "1.5" in English,
        // so that it can be read again as it stands.
        if (invalid) Assert.Equal(1.5f.ToString(CultureInfo.GetCultureInfo(culture)), config.gapSizeInput.text);
    }
}
