using System.Globalization;
using Brightward.Engine;
using Brightward.Game.Turn;

namespace Brightward.Game.Sessions;

/// <summary>The dosage check (one session a day, the week's plan) and the week's checkmarks.</summary>
public sealed partial class HomeScreenController
{
    const int FallbackNumRounds = 10;
    const int FallbackSessionsPerWeek = 4;

    /// <summary>Turns of a full session: two phases of the turn loop's per-phase count (before any doubling).</summary>
    int SessionTurns => 2 * (roundsDoubled ? numRoundsBeforeDoubling : Wiring.Need(GameManager.Instance, nameof(HomeScreenController))?.numRounds ?? FallbackNumRounds);

    static int SessionsPerWeek => Wiring.Need(WeeklyDosageManager.Instance, nameof(HomeScreenController))?.numSessionsPerWeek ?? FallbackSessionsPerWeek;

    /// <summary>Offers play, or shows that today's session or the week's sessions are done.</summary>
    void CheckDosage()
    {
        var dosage = WeeklyDosageManager.Instance;
        dosage?.TryStoreFirstDate();
        dosage?.TryResetSessionWeek();
        DateTime lastSessionStart = SaveData.LoadDateOfLastSessionStart();
        int sessions = SaveData.LoadNumSessionsThisWeek();

        if (sessions < SessionsPerWeek)
        {
            Show(weekCompleteText, false);
            if (lastSessionStart < WeeklyDosageManager.ExternalUtcNowDate())
            {
                // A new day, or never played: the next session starts afresh.
                resetTurnsOnStart = true;
                playButton?.SetActive(true);
                Show(sessionCompleteText, false);
            }
            else
            {
                // A session was started today: go on with it unless it is finished.
                resetTurnsOnStart = false;
                bool finished = SaveData.LoadTurnsInSession() >= SessionTurns;
                playButton?.SetActive(!finished);
                Show(sessionCompleteText, finished);
            }
        }
        else
        {
            playButton?.SetActive(false);
            Show(sessionCompleteText, false);
            Show(weekCompleteText, true);
        }
    }

    /// <summary>One checkmark per session done this week, and the number of the study week.</summary>
    void SetDosageCheckmarks()
    {
        int n = SaveData.LoadNumSessionsThisWeek();
        for (int i = 0; i < dosageCheckmarks.Length; i++)
        {
            if (dosageCheckmarks[i] != null) dosageCheckmarks[i].enabled = i < n;
        }

        if (Wiring.Need(WeeklyDosageManager.Instance, nameof(HomeScreenController))?.TryStoreFirstDate() ?? false) return;
        int week = StudyWeek(SaveData.LoadFirstDate(), Platform.clock.UtcNow);
        SetText(weekSessionText, "Week " + week.ToString(CultureInfo.InvariantCulture) + " Sessions");
    }

    /// <summary>Week 1 is the first seven days from the first date, week 2 the next seven, and so on.</summary>
    static int StudyWeek(DateTime firstDate, DateTime now)
    {
        // Counts the weeks added to the first date until it is no longer before now, without stepping past
        // the calendar's end when the first date lies in the future.
        if (now <= firstDate) return 1;
        long weekTicks = TimeSpan.FromDays(7).Ticks;
        long weeks = (now.Ticks - firstDate.Ticks + weekTicks - 1) / weekTicks;
        return (int)Math.Clamp(weeks, 1, int.MaxValue);
    }

    protected override void OnAppPaused(bool paused)
    {
        if (paused) return;
        CheckDosage();
        SetDosageCheckmarks();
    }
}
