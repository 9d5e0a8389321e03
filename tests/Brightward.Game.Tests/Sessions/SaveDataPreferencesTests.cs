/*
 * Checks how SaveData stores and reads its values under their preference keys, with no participant
 * signed in. Each test builds a new loop through Fresh, which also resets the static process
 * state, and holds it in a Cleanup that tears everything down when the test leaves its scope, even
 * on a failed assertion. Tests write through SaveData and read the raw key, or the reverse, so the
 * key names and stored formats are pinned as well as the round trip. Changing one of them would
 * orphan values already on a device.
 */
using System.Globalization;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Progression;
using Brightward.Game.Sessions;

namespace Brightward.Game.Tests.Sessions;

public class SaveDataPreferencesTests
{
    /// <summary>
    /// Midnight with no time zone kind. DateTime equality ignores Kind, so it also matches a date
    /// derived from a UTC clock.
    /// </summary>
    static readonly DateTime March7 = new(2026, 3, 7);

    /// <summary>
    /// Returns the loop so that a test can wrap it in Cleanup or read its log; the reset after
    /// building it drops static state left by an earlier test.
    /// </summary>
    static GameTestLoop Fresh()
    {
        var t = new GameTestLoop();
        GameProcess.Reset();
        return t;
    }

    [Fact]
    public void Fresh_install_reads_the_defaults_of_every_key()
    {
        using var _ = new Cleanup(Fresh());

        Assert.Equal(DateTime.MinValue.Date, SaveData.LoadDateOfLastWeekStart());
        Assert.Equal(DateTime.MinValue.Date, SaveData.LoadDateOfLastSessionStart());
        // The missing first date falls at the far end of the calendar while the two start dates
        // above fall at its beginning, so the three fallbacks are not interchangeable.
        Assert.Equal(new DateTime(9999, 12, 31), SaveData.LoadFirstDate());
        Assert.Equal(3.0f, SaveData.LoadPlayerMedianReactionTime());
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, new[]
        {
            SaveData.LoadPlayerMedallions(), SaveData.LoadPlayerSkillLevel(), SaveData.LoadPlayerHighScore(),
            SaveData.LoadNumSessionsThisWeek(), SaveData.LoadTurnsInSession(),
        });
        Assert.Equal(("", "", ""), (SaveData.GetPauseID(), SaveData.GetSessionID(), SaveData.GetEmail()));
        Assert.False(SaveData.LoadTipsShown(GameMode.Phase1) || SaveData.LoadTipsShown(GameMode.Phase2)
            || SaveData.GetPhaseState(false) || SaveData.GetPhaseState(true));
        // The default of 1 is supplied by this call, so the line shows only that nothing has
        // stored another value for the key.
        Assert.Equal(1, Platform.preferences.GetInt("soundon", 1));
        Assert.Equal(1, Platform.preferences.GetInt("hapticson", 1));
        Assert.True(SaveData.canCheckPrivacyPolicy);
        Assert.Equal("Brightwardandroid.dat", SaveData.fileName);
    }

    [Theory]
    [InlineData("", "03/07/2026")] // invariant: two-digit month, two-digit day, four-digit year
    [InlineData("en-GB", "07/03/2026")]
    [InlineData("de-DE", "07.03.2026")]
    public void Dates_are_stored_in_the_current_cultures_short_date_and_read_back(string culture, string stored)
    {
        using var _ = new Cleanup(Fresh());
        ((FixedAppInfo)Platform.appInfo).culture = CultureInfo.GetCultureInfo(culture);
        // Replaces the source of today's date, so the result does not depend on the clock.
        SaveData.trustedDateSource = () => March7;

        SaveData.SaveFirstDate();
        SaveData.SaveDateOfLastWeekStart();
        SaveData.SaveDateOfLastSessionStart();

        Assert.Equal(stored, Platform.preferences.GetString("firstdate"));
        Assert.Equal(stored, Platform.preferences.GetString("dateoflastweekstart"));
        Assert.Equal(stored, Platform.preferences.GetString("dateoflastsessionstart"));
        // 7 March also tests the reading side: "07/03/2026" parsed month first would come back as
        // 3 July.
        Assert.Equal(March7, SaveData.LoadFirstDate());
        Assert.Equal(March7, SaveData.LoadDateOfLastWeekStart());
        Assert.Equal(March7, SaveData.LoadDateOfLastSessionStart());
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("31/31/2026")]
    [InlineData("")]
    public void An_unreadable_date_counts_as_never_stored(string text)
    {
        using var _ = new Cleanup(Fresh());
        Platform.preferences.SetString("firstdate", text);
        Platform.preferences.SetString("dateoflastweekstart", text);

        // Bad text must neither throw nor yield a made-up date; each key falls back to the same
        // value it has on a fresh install.
        Assert.Equal(new DateTime(9999, 12, 31), SaveData.LoadFirstDate());
        Assert.Equal(DateTime.MinValue.Date, SaveData.LoadDateOfLastWeekStart());
    }

    [Fact]
    public void Date_written_late_in_the_local_evening_is_the_utc_day()
    {
        using var _ = new Cleanup(Fresh());
        var clock = (ManualClock)Platform.clock;
        clock.LocalZone = TimeZoneInfo.CreateCustomTimeZone("UTC-5", TimeSpan.FromHours(-5), "UTC-5", "UTC-5");
        // The local day and the UTC day differ at this moment, which is what lets the test tell
        // them apart: a date taken from local time would be stored as the 6th.
        clock.UtcNow = new DateTime(2026, 3, 7, 2, 30, 0, DateTimeKind.Utc); // 21:30 on the 6th locally

        SaveData.SaveDateOfLastSessionStart();

        Assert.Equal(March7, SaveData.LoadDateOfLastSessionStart());
    }

    [Theory]
    [InlineData(7, 5, 7)]
    [InlineData(7, 7, 7)]
    [InlineData(7, 9, 9)]
    [InlineData(0, 0, 0)]
    public void High_score_never_falls(int stored, int offered, int expected)
    {
        using var _ = new Cleanup(Fresh());
        Platform.preferences.SetInt("playerhighscore", stored);

        // The larger of the two values stays: 5 offered against 7 leaves 7, and 9 replaces it. An
        // equal score changes nothing.
        SaveData.SavePlayerHighScore(offered);

        Assert.Equal(expected, SaveData.LoadPlayerHighScore());
        // Clearing is exempt from the rule that a score does not fall.
        SaveData.ClearPlayerHighScore();
        Assert.Equal(0, SaveData.LoadPlayerHighScore());
    }

    [Theory]
    [InlineData(GameMode.Phase1, "shownphase1tips", "shownphase2tips")]
    [InlineData(GameMode.Phase2, "shownphase2tips", "shownphase1tips")]
    [InlineData(GameMode.Ricochet, "shownphase2tips", "shownphase1tips")]
    public void Tips_of_each_mode_have_their_key_and_the_write_is_logged(GameMode mode, string key, string other)
    {
        var t = Fresh();
        using var _ = new Cleanup(t);

        SaveData.SaveTipsShown(mode, true);

        Assert.Equal(1, Platform.preferences.GetInt(key));
        Assert.False(Platform.preferences.HasKey(other));
        Assert.True(SaveData.LoadTipsShown(mode));
        // The last log entry is the stored number, 1 for true, and not the boolean's text.
        Assert.Equal("1", t.Log.Messages.Last());
        SaveData.ClearTipsShown();
        Assert.False(SaveData.LoadTipsShown(mode));
    }

    [Theory]
    [InlineData(true, "inphase2", "inphase1")]
    [InlineData(false, "inphase1", "inphase2")]
    public void Phase_state_writes_only_its_own_key(bool isPhase2, string key, string other)
    {
        using var _ = new Cleanup(Fresh());

        SaveData.SetPhaseState(isPhase2, true);

        Assert.Equal(1, Platform.preferences.GetInt(key));
        Assert.False(Platform.preferences.HasKey(other));
        Assert.True(SaveData.GetPhaseState(isPhase2));
        SaveData.SetPhaseState(isPhase2, false);
        // The default of 9 tells a stored 0 from a missing key: ending a phase must write 0, not
        // delete the entry.
        Assert.Equal(0, Platform.preferences.GetInt(key, 9));
    }

    [Fact]
    public void Save_game_writes_the_four_progress_keys()
    {
        using var _ = new Cleanup(Fresh());

        SaveData.SaveGame(4, 250, 2, 0.8f);

        var p = Platform.preferences;
        // The four values all differ, so arguments swapped between keys would be noticed.
        Assert.Equal((4, 250, 2, 0.8f), (p.GetInt("playerlevel"), p.GetInt("playermedallions"), p.GetInt("playerskilllevel"), p.GetFloat("playermedianreactiontime")));
        Assert.True(Platform.dataFolder.Exists(SaveData.fileName));
    }

    [Fact]
    public void Player_level_is_computed_from_the_medallions_and_announced_on_every_call()
    {
        var t = Fresh();
        using var _ = new Cleanup(t);
        // A misleading stored level: if it were read, the result would be 42 and not the level for
        // zero medallions.
        Platform.preferences.SetInt("playerlevel", 42);
        var level = t.Add<LevelUpController>("level");
        var announced = new List<int>();
        LoadLevelEvent.Instance.Subscribe(level, announced.Add);

        int first = SaveData.LoadPlayerLevel();
        int second = SaveData.LoadPlayerLevel();

        Assert.Equal(0, first); // no medallions yet, whatever "playerlevel" holds
        // Both calls return the same level, yet two announcements are expected, so subscribers
        // cannot take the event as a sign that the level has changed.
        Assert.Equal(new[] { first, second }, announced);
    }

    /// <summary>Destroys what a test built so that no single instance outlives it.</summary>
    sealed class Cleanup(GameTestLoop t) : IDisposable
    {
        public void Dispose()
        {
            // The roots are copied to an array first, so destroying them cannot disturb the
            // enumeration. The step then lets the loop process the destruction before the static
            // state is reset.
            foreach (var o in t.Scene.RootObjects.ToArray()) o.Destroy();
            t.Step();
            GameProcess.Reset();
        }
    }
}
