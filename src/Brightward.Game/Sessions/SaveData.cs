using System.Globalization;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Progression;

namespace Brightward.Game.Sessions;

/// <summary>
/// The one owner of what outlives a run of the app: the local preferences keys (this file and its partials),
/// the save file with the reminder times, and the refresh token. Static and ready on first use; the in-memory
/// state lives for the whole process, across scene reloads.
/// </summary>
public static partial class SaveData
{
    const string PlayerLevelKey = "playerlevel";
    const string PlayerMedallionsKey = "playermedallions";
    const string PlayerMedianReactionTimeKey = "playermedianreactiontime";
    const string PlayerSkillLevelKey = "playerskilllevel";
    const string PlayerHighScoreKey = "playerhighscore";
    const string NumSessionsThisWeekKey = "numsessionsthisweek";
    const string TurnsInSessionKey = "turnsinsession";
    const string PauseIdKey = "pauseid";
    const string SessionIdKey = "sessionid";
    const string EmailKey = "emailaddress";
    const string Phase1TipsKey = "shownphase1tips";
    const string Phase2TipsKey = "shownphase2tips";
    const string InPhase1Key = "inphase1";
    const string InPhase2Key = "inphase2";

    /// <summary>The stored median reaction time on a fresh install, in seconds.</summary>
    public const float DefaultMedianReactionTime = 3.0f;

    static IPreferences Prefs => Platform.preferences;

    /// <summary>The save file's name: the product name followed by "android.dat".</summary>
    public static string fileName => Platform.appInfo.productName + "android.dat";

    /// <summary>This class's part of the process state (see <see cref="GameProcess"/>).</summary>
    static GameProcess.Saved State => GameProcess.Current.saved;

    /// <summary>Reminder time per weekday, index 0 = Sunday; unset entries have tick count 0.</summary>
    public static DateTime[] pushNotificationTimes { get => State.pushNotificationTimes; set => State.pushNotificationTimes = value; }

    /// <summary>The refresh token as last loaded from the save file and protected storage; "" after a log-out.</summary>
    public static string? refreshToken { get => State.refreshToken; set => State.refreshToken = value; }

    /// <summary>Whether the legal-terms page may be opened; cleared at the first successful login of a run.</summary>
    public static bool canCheckPrivacyPolicy { get => State.canCheckPrivacyPolicy; set => State.canCheckPrivacyPolicy = value; }

    // ---- player progress ----

    public static void SavePlayerLevel(int playerLevel) => SetProgress(PlayerLevelKey, playerLevel);

    /// <summary>
    /// The level computed from the lifetime medallions (the stored level is never read back, so the two
    /// cannot disagree); every call announces it with <see cref="LoadLevelEvent"/>.
    /// </summary>
    public static int LoadPlayerLevel()
    {
        var controller = LevelUpController.Instance;
        int level = controller != null ? controller.GetAndCalculateCurrentLevel() : 0;
        LoadLevelEvent.Instance.Raise(level);
        return level;
    }

    public static void SavePlayerMedallions(int playerMedallions) => SetProgress(PlayerMedallionsKey, playerMedallions);
    public static int LoadPlayerMedallions() => ProgressInt(PlayerMedallionsKey, 0);

    public static void SavePlayerMedianReactionTime(float playerMedianReactionTime) =>
        SetProgress(PlayerMedianReactionTimeKey, playerMedianReactionTime);

    public static float LoadPlayerMedianReactionTime() => ProgressFloat(PlayerMedianReactionTimeKey, DefaultMedianReactionTime);

    public static void SavePlayerSkillLevel(int playerSkillLevel) => SetProgress(PlayerSkillLevelKey, playerSkillLevel);
    public static int LoadPlayerSkillLevel() => ProgressInt(PlayerSkillLevelKey, 0);

    /// <summary>Writes the session's medallions only when they match or beat the stored best: it never falls.</summary>
    public static void SavePlayerHighScore(int playerHighScore)
    {
        if (playerHighScore >= LoadPlayerHighScore()) SetProgress(PlayerHighScoreKey, playerHighScore);
    }

    public static int LoadPlayerHighScore() => ProgressInt(PlayerHighScoreKey, 0);
    public static void ClearPlayerHighScore() => SetProgress(PlayerHighScoreKey, 0);

    public static void SaveGame(int playerLevel, int playerMedallions, int playerSkillLevel, float playerMedianReactionTime)
    {
        UpdateProgress((PlayerLevelKey, playerLevel), (PlayerMedallionsKey, playerMedallions),
            (PlayerSkillLevelKey, playerSkillLevel), (PlayerMedianReactionTimeKey, playerMedianReactionTime));
        SavePushNotificationTimes();
    }

    // ---- week and session accounting ----

    public static void SaveNumSessionsThisWeek(int sessions) => SetProgress(NumSessionsThisWeekKey, sessions);
    public static int LoadNumSessionsThisWeek() => ProgressInt(NumSessionsThisWeekKey, 0);

    public static void SaveTurnsInSession(int numTurns) => SetProgress(TurnsInSessionKey, numTurns);
    public static int LoadTurnsInSession() => ProgressInt(TurnsInSessionKey, 0);

    // ---- study bookkeeping ----

    public static void SavePauseID(string id) => Prefs.SetString(PauseIdKey, id);
    public static string GetPauseID() => Prefs.GetString(PauseIdKey, "");

    public static void SaveSessionID(string sessionid) => SetProgress(SessionIdKey, sessionid ?? "");
    public static string GetSessionID() => ProgressString(SessionIdKey, "");

    public static void SetPhaseState(bool isPhase2, bool state) => SetProgress(isPhase2 ? InPhase2Key : InPhase1Key, state ? 1 : 0);
    public static bool GetPhaseState(bool isPhase2) => ProgressInt(isPhase2 ? InPhase2Key : InPhase1Key, 0) != 0;

    // ---- the study arm, per participant ----

    const string KeptArmKeyPrefix = "studyarm:";

    /// <summary>Keeps the arm the backend gave the participant, for a start when it cannot be reached.</summary>
    public static void SaveKeptArm(string participant, ExperimentMode arm)
    {
        if (TryLoadKeptArm(participant, out var kept) && kept == arm) return;
        Prefs.SetInt(KeptArmKeyPrefix + participant, (int)arm);
        // On disk before anything else happens: the next start may be the offline one.
        Prefs.Save();
    }

    public static bool TryLoadKeptArm(string participant, out ExperimentMode arm)
    {
        arm = ExperimentMode.GameOnly;
        if (participant == "" || !Prefs.HasKey(KeptArmKeyPrefix + participant)) return false;
        int value = Prefs.GetInt(KeptArmKeyPrefix + participant, -1);
        if (!Enum.IsDefined((ExperimentMode)value)) return false;
        arm = (ExperimentMode)value;
        return true;
    }

    // ---- tips ----

    static string TipsKey(GameMode gameMode) => gameMode == GameMode.Phase1 ? Phase1TipsKey : Phase2TipsKey;

    public static void SaveTipsShown(GameMode gameMode, bool tipsShown)
    {
        var key = TipsKey(gameMode);
        SetProgress(key, tipsShown ? 1 : 0);
        Log.Info(ProgressInt(key, 0).ToString(CultureInfo.InvariantCulture));
    }

    public static bool LoadTipsShown(GameMode gameMode) => ProgressInt(TipsKey(gameMode), 0) != 0;

    public static void ClearTipsShown()
    {
        UpdateProgress((Phase1TipsKey, 0), (Phase2TipsKey, 0));
    }

    // ---- account ----

    public static void SaveEmail(string email) => Prefs.SetString(EmailKey, email);
    public static string GetEmail() => Prefs.GetString(EmailKey, "");
}
