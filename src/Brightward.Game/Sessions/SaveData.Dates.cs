using System.Globalization;
using Brightward.Engine;

namespace Brightward.Game.Sessions;

/// <summary>
/// The three stored dates: a calendar date (no time of day) as text in the current culture's short date form,
/// read back with the same culture. An absent, empty or unreadable string counts as never stored.
/// </summary>
public static partial class SaveData
{
    const string DateOfLastWeekStartKey = "dateoflastweekstart";
    const string DateOfLastSessionStartKey = "dateoflastsessionstart";
    const string FirstDateKey = "firstdate";

    /// <summary>
    /// Where the date writers get today's trusted UTC date. The weekly plan points it at its web-checked date;
    /// until then (and headless) it is the device clock's UTC date.
    /// </summary>
    public static Func<DateTime> trustedDateSource { get => State.trustedDateSource; set => State.trustedDateSource = value; }

    internal static DateTime DeviceUtcDate() => Platform.clock.UtcNow.Date;

    static CultureInfo Culture => Platform.appInfo.culture;

    public static void SaveDateOfLastWeekStart() => SaveDate(DateOfLastWeekStartKey);
    public static DateTime LoadDateOfLastWeekStart() => LoadDate(DateOfLastWeekStartKey, DateTime.MinValue.Date);

    public static void SaveDateOfLastSessionStart() => SaveDate(DateOfLastSessionStartKey);
    public static DateTime LoadDateOfLastSessionStart() => LoadDate(DateOfLastSessionStartKey, DateTime.MinValue.Date);

    public static void SaveFirstDate() => SaveDate(FirstDateKey);
    public static DateTime LoadFirstDate() => LoadDate(FirstDateKey, DateTime.MaxValue.Date);

    /// <summary>The stored form of a date: its calendar day in the current culture's short date pattern.</summary>
    public static string ToStoredDate(DateTime date) => date.Date.ToString("d", Culture);

    static void SaveDate(string key) => SetProgress(key, ToStoredDate(trustedDateSource()));

    static DateTime LoadDate(string key, DateTime whenAbsent)
    {
        var text = ProgressString(key, "");
        if (string.IsNullOrEmpty(text)) return whenAbsent;
        return DateTime.TryParse(text, Culture, DateTimeStyles.None, out var parsed) ? parsed.Date : whenAbsent;
    }
}
