namespace Brightward.DevServices.Dashboard.StudyData;

/// <summary>
/// The weekly plan: at most one session a day and four a week, weeks from Monday to Sunday by UTC date, as the game
/// counts them. A participant is behind plan when the sessions still owed this week need every remaining day,
/// today included, or more days than are left: one more missed day and the week's four are out of reach.
/// </summary>
public static class WeeklyPlan
{
    public const int SessionsPerWeek = 4;

    public static DateOnly WeekStart(DateOnly day) => day.AddDays(-MondayIndex(day));

    /// <summary>Monday 0 … Sunday 6.</summary>
    public static int MondayIndex(DateOnly day) => ((int)day.DayOfWeek + 6) % 7;

    public static int DaysLeftIncludingToday(DateOnly today) => 7 - MondayIndex(today);

    public static bool IsBehind(int doneThisWeek, DateOnly today) =>
        doneThisWeek < SessionsPerWeek && SessionsPerWeek - doneThisWeek >= DaysLeftIncludingToday(today);

    public static DateOnly? Date(string utcText) =>
        utcText.Length >= 10 && DateOnly.TryParseExact(utcText[..10], "yyyy-MM-dd", out var d) ? d : null;
}
