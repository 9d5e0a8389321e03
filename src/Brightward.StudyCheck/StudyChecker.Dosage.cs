using System.Globalization;

namespace Brightward.StudyCheck;

public static partial class StudyChecker
{
    /// <summary>
    /// At most one session a day and <paramref name="perWeek"/> a week, by the UTC date on which each session's play
    /// began (the trusted date is a UTC date) and Monday-to-Sunday weeks, as the weekly plan counts them.
    /// </summary>
    static void CheckDosage(string participant, List<SessionDocs> sessions, int perWeek, List<Fault> faults)
    {
        string Day(SessionDocs s) => s.PlayStart.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        foreach (var g in sessions.GroupBy(Day).Where(g => g.Count() > 1))
            faults.Add(new Fault(Checks.Dosage, Short(participant), string.Join(", ", g.Select(s => s.Id)), "",
                $"{g.Count()} sessions on {g.Key}; one a day is allowed"));
        foreach (var g in sessions.GroupBy(s => MondayOf(s.PlayStart.UtcDateTime)).Where(g => g.Count() > perWeek))
            faults.Add(new Fault(Checks.Dosage, Short(participant), string.Join(", ", g.Select(s => s.Id)), "",
                string.Create(CultureInfo.InvariantCulture, $"{g.Count()} sessions in the week of Monday {g.Key:yyyy-MM-dd}; {perWeek} a week are allowed")));
    }

    internal static DateTime MondayOf(DateTime utc)
    {
        var date = utc.Date;
        int sinceMonday = ((int)date.DayOfWeek + 6) % 7;
        return date.AddDays(-sinceMonday);
    }
}
