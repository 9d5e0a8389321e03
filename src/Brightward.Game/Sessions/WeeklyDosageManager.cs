using System.Globalization;
using Brightward.Engine;

namespace Brightward.Game.Sessions;

/// <summary>
/// The weekly plan: opens a new Monday-to-Sunday week (clearing the week's sessions and the session's turns),
/// records the first day of use, and supplies the trusted date (WeeklyDosageManager.TrustedDate.cs).
/// </summary>
public sealed partial class WeeklyDosageManager : Component
{
    public static WeeklyDosageManager? Instance
    {
        get => GameProcess.Current.instances.weeklyDosage;
        private set => GameProcess.Current.instances.weeklyDosage = value;
    }

    /// <summary>Sessions that make up a full week.</summary>
    public int numSessionsPerWeek = 4;

    /// <summary>
    /// Days for the start-up self-check of the week rule (ISO dates)... None in the game: each case is a log line at
    /// every start, which told a participant's log nothing (the week rule has tests of its own).
    /// </summary>
    public string[] todaysTests = [];

    /// <summary>...and the week start each is checked against.</summary>
    public string[] sessionStartTests = [];

    protected override void OnCreated()
    {
        Instance = this;
        // From now on every stored date is the trusted one.
        SaveData.trustedDateSource = ExternalUtcNowDate;
        RunSelfCheck();
    }

    protected override void OnDestroyed()
    {
        if (Instance != this) return;
        Instance = null;
    }

    /// <summary>Opens a new week when the trusted date lies in a later week than the stored week start.</summary>
    public bool TryResetSessionWeek()
    {
        DateTime today = ExternalUtcNowDate();
        DateTime weekSessionStart = SaveData.LoadDateOfLastWeekStart();
        if (!ShouldResetSession(today, weekSessionStart)) return false;
        ResetSessionWeekHard();
        return true;
    }

    /// <summary>Opens a new week now: the week starts today (the trusted date), with no sessions and no turns.</summary>
    public void ResetSessionWeekHard()
    {
        SaveData.SaveDateOfLastWeekStart();
        SaveData.SaveNumSessionsThisWeek(0);
        SaveData.SaveTurnsInSession(0);
    }

    /// <summary>Stores today as the first day of use when none is stored or the stored one lies after today.</summary>
    public bool TryStoreFirstDate()
    {
        if (SaveData.LoadFirstDate() <= ExternalUtcNowDate()) return false;
        SaveData.SaveFirstDate();
        return true;
    }

    /// <summary>Whether <paramref name="today"/> lies in a later Monday-to-Sunday week than the week start.</summary>
    static bool ShouldResetSession(DateTime today, DateTime weekSessionStart)
    {
        if (today <= weekSessionStart) return false;
        if (today - weekSessionStart >= TimeSpan.FromDays(7)) return true;
        // One to six days later: a new week began when the weekday did not move on past the start's weekday.
        return MondayIndex(today) <= MondayIndex(weekSessionStart);
    }

    /// <summary>Monday 0 ... Sunday 6.</summary>
    static int MondayIndex(DateTime date) => ((int)date.DayOfWeek + 6) % 7;

    void RunSelfCheck()
    {
        int count = Math.Min(todaysTests.Length, sessionStartTests.Length);
        for (int i = 0; i < count; i++)
        {
            string result = TryParseTestDate(todaysTests[i], out var today) && TryParseTestDate(sessionStartTests[i], out var start)
                ? ShouldResetSession(today, start).ToString()
                : "unreadable date";
            Log.Info("Test " + todaysTests[i] + " " + sessionStartTests[i] + ": " + result);
        }
    }

    static bool TryParseTestDate(string text, out DateTime date) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
}
