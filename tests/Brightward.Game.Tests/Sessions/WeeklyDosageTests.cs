/*
 * Exercises WeeklyDosageManager: when a new session week opens, how the first date is stored,
 * where today's date comes from and what the start-up self-check logs. A test usually sets two
 * clocks through the fixture, the Date header that the fake site returns and the device clock, and
 * gives them different dates so that the result shows which one was used. It then calls the
 * manager and reads the outcome back through SaveData. An answer from the site is kept for one
 * frame, so a test that needs a fresh request steps the game loop between calls.
 */
using Brightward.Engine;
using Brightward.Game.Sessions;
using Brightward.TestSupport;

namespace Brightward.Game.Tests.Sessions;

public sealed class WeeklyDosageTests : IDisposable
{
    readonly SessionsFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Parsing a bare date gives an unspecified kind; SpecifyKind labels it UTC without moving the
    /// hours, so "2026-03-04" is midnight UTC in whatever zone the machine runs.
    /// </summary>
    static DateTime Day(string iso) => DateTime.SpecifyKind(DateTime.Parse(iso, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);

    /// <summary>
    /// The "r" format writes GMT after the value without converting it, so the argument must
    /// already be UTC: 15:00 on 4 March 2026 becomes "Wed, 04 Mar 2026 15:00:00 GMT".
    /// </summary>
    static string Header(DateTime utc) => utc.ToString("r", System.Globalization.CultureInfo.InvariantCulture);

    WeeklyDosageManager CreateManager() => fx.Game.Add<WeeklyDosageManager>("WeeklyDosage");

    /// <summary>
    /// A week ends at the next Monday, not after seven days: opened on Wednesday 4 March, it still
    /// holds on Sunday the 8th and gives way on Monday the 9th, five days later.
    /// </summary>
    [Theory]
    // Week opened on a Wednesday (2026-03-04).
    [InlineData("2026-03-04", "2026-03-04", false)]
    [InlineData("2026-03-04", "2026-03-05", false)]
    [InlineData("2026-03-04", "2026-03-08", false)]
    [InlineData("2026-03-04", "2026-03-09", true)]
    [InlineData("2026-03-04", "2026-03-10", true)]
    [InlineData("2026-03-04", "2026-03-11", true)]
    [InlineData("2026-03-04", "2026-04-20", true)]
    // Opened on a Sunday: the next day is a Monday.
    [InlineData("2026-03-08", "2026-03-09", true)]
    // Opened on a Monday.
    [InlineData("2026-03-09", "2026-03-15", false)]
    [InlineData("2026-03-09", "2026-03-16", true)]
    // The trusted date lies before the stored week start (the device clock was wrong then).
    [InlineData("2026-03-10", "2026-03-09", false)]
    public void TryResetSessionWeek_FollowsTheMondayWeekOfTheTrustedDate(string weekStart, string today, bool opensWeek)
    {
        var manager = CreateManager();
        fx.StoreDate("dateoflastweekstart", Day(weekStart));
        // Non-zero counters make a reset (0 and 0) distinguishable from a refusal (3 and 12). They
        // are written under the raw preference keys, so the loads below also depend on those key
        // names.
        Platform.preferences.SetInt("numsessionsthisweek", 3);
        Platform.preferences.SetInt("turnsinsession", 12);
        // The device clock is a month off: only the site's date may decide.
        fx.SitesSay(Header(Day(today).AddHours(15)));
        fx.SetNow(Day(today).AddDays(-30));

        Assert.Equal(opensWeek, manager.TryResetSessionWeek());

        // The new start is today itself, not the Monday of its week: opening on Tuesday 10 March
        // stores the 10th, with the header's 15:00 cut off. A refusal must leave the date and both
        // counters alone.
        Assert.Equal(opensWeek ? Day(today) : Day(weekStart), SaveData.LoadDateOfLastWeekStart());
        Assert.Equal(opensWeek ? 0 : 3, SaveData.LoadNumSessionsThisWeek());
        Assert.Equal(opensWeek ? 0 : 12, SaveData.LoadTurnsInSession());
    }

    [Fact]
    public void FreshInstall_OpensAWeekAndStoresTheFirstDate_ThenNotAgainTheSameDay()
    {
        var manager = CreateManager();
        fx.SetNow(Day("2026-03-04").AddHours(9));

        Assert.True(manager.TryStoreFirstDate());
        Assert.True(manager.TryResetSessionWeek());
        // Eleven hours later the date is still the same, so both calls must now refuse although
        // their first calls succeeded.
        fx.SetNow(Day("2026-03-04").AddHours(20));

        Assert.False(manager.TryStoreFirstDate());
        Assert.False(manager.TryResetSessionWeek());
        Assert.Equal(Day("2026-03-04"), SaveData.LoadFirstDate());
        Assert.Equal(Day("2026-03-04"), SaveData.LoadDateOfLastWeekStart());
    }

    [Fact]
    public void StoredFirstDateAfterToday_IsReplacedByToday()
    {
        var manager = CreateManager();
        // An existing first date is normally kept, but one that lies after today cannot be right,
        // so this is the case in which it is overwritten.
        fx.StoreDate("firstdate", Day("2026-05-01"));
        fx.SetNow(Day("2026-03-04"));

        Assert.True(manager.TryStoreFirstDate());
        Assert.Equal(Day("2026-03-04"), SaveData.LoadFirstDate());
    }

    [Theory]
    [InlineData("Pacific/Kiritimati")]  // UTC+14: locally already the 19th
    [InlineData("Pacific/Pago_Pago")]   // UTC-11
    [InlineData("Europe/Berlin")]
    public void DateHeaderAtOneSecondBeforeMidnightGmt_GivesThatUtcDate_InAnyTimeZone(string zone)
    {
        // The zone variable belongs to the whole process and TimeZoneInfo caches what it has read,
        // so setting and restoring it both need the cache cleared; the finally block keeps a
        // failed assertion from leaking the zone into other tests.
        var oldTz = Environment.GetEnvironmentVariable("TZ");
        Environment.SetEnvironmentVariable("TZ", zone);
        TimeZoneInfo.ClearCachedData();
        try
        {
            fx.Clock.LocalZone = TimeZoneInfo.FindSystemTimeZoneById(zone);
            // In Kiritimati this moment is 13:59:59 on the 19th, so a parse that slipped into
            // local time would give the wrong date. The device says the 25th, so a silent fallback
            // would show as well.
            fx.SitesSay("Fri, 18 Dec 2026 23:59:59 GMT");
            fx.SetNow(Day("2026-12-25"));
            CreateManager();

            Assert.Equal(Day("2026-12-18"), WeeklyDosageManager.ExternalUtcNowDate());
            // The new frame drops the date remembered from the call above, so SaveFirstDate has to
            // obtain it afresh.
            fx.Game.Step();
            SaveData.SaveFirstDate();
            Assert.Equal(Day("2026-12-18"), SaveData.LoadFirstDate());
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", oldTz);
            TimeZoneInfo.ClearCachedData();
        }
    }

    /// <summary>
    /// Pairs a label, printed when the reset assertion fails, with the fake site's answer; null
    /// stands for a request that gets no answer. The 503 answer carries a well-formed date, so it
    /// passes only if the status is checked as well as the header.
    /// </summary>
    public static TheoryData<string, Func<HttpRequest, HttpOperation?>> UnusableAnswers() => new()
    {
        { "no answer within the time-out", _ => null },
        { "transport error", _ => FakeHttp.Failed("Cannot resolve destination host") },
        { "error status", _ => FakeHttp.Answer(503, "", ("date", "Fri, 18 Dec 2026 12:00:00 GMT")) },
        { "no date header", _ => FakeHttp.Answer(200) },
        { "unparsable header", _ => FakeHttp.Answer(200, "", ("date", "18.12.2026 12:00")) },
    };

    [Theory]
    [MemberData(nameof(UnusableAnswers))]
    public void UnusableAnswer_FallsBackToTheDeviceUtcDate_AndUnlocks(string why, Func<HttpRequest, HttpOperation?> answer)
    {
        fx.Http.On(SessionsFixture.DateSite, answer);
        // Half an hour before midnight UTC it is already the 5th in zones to the east, so a
        // fallback to the device's local date would fail there.
        fx.SetNow(new DateTime(2026, 3, 4, 23, 30, 0, DateTimeKind.Utc));
        var manager = CreateManager();

        // With no usable date every operation still completes, on the device's date.
        Assert.Equal(Day("2026-03-04"), WeeklyDosageManager.ExternalUtcNowDate());
        fx.Game.Step();
        Assert.True(manager.TryResetSessionWeek(), why);
        Assert.Equal(Day("2026-03-04"), SaveData.LoadDateOfLastWeekStart());
        // A flag left set after a failed request would make later calls skip the site and use the
        // device date, as the next test shows.
        Assert.False(WeeklyDosageManager.locked);
        Assert.All(fx.Http.Requests, r => Assert.Equal("GET", r.method));
        Assert.All(fx.Http.Requests, r => Assert.Equal(0.05f, r.timeoutSeconds, 3));
    }

    [Fact]
    public void WhileARequestIsInFlight_TheDeviceDateIsUsedWithoutAnotherRequest()
    {
        fx.SitesSay("Fri, 18 Dec 2026 12:00:00 GMT");
        fx.SetNow(Day("2026-03-04"));
        // Sets the in-flight flag by hand. The site would answer 18 December, so getting 4 March
        // shows that it was not consulted.
        WeeklyDosageManager.locked = true;

        Assert.Equal(Day("2026-03-04"), WeeklyDosageManager.ExternalUtcNowDate());
        Assert.Empty(fx.Http.Requests);
    }

    [Fact]
    public void ChecksOfOneFrame_AskOnce_TheNextFrameAsksAgain()
    {
        fx.SitesSay("Fri, 18 Dec 2026 12:00:00 GMT");
        fx.SetNow(Day("2026-03-04"));

        WeeklyDosageManager.ExternalUtcNowDate();
        WeeklyDosageManager.ExternalUtcNowDate();
        Assert.Single(fx.Http.Requests);

        fx.Game.Step();
        WeeklyDosageManager.ExternalUtcNowDate();
        Assert.Equal(2, fx.Http.Requests.Count);
    }

    [Fact]
    public void SelfCheck_HasNoCasesInTheGame_SoAStartLogsNone()
    {
        // The object is already active, so start-up runs as the component is added, with the case
        // lists still empty.
        var manager = fx.Game.Object("WeeklyDosage").AddComponent<WeeklyDosageManager>();

        Assert.Empty(manager.todaysTests);
        Assert.DoesNotContain(fx.Log.Messages, m => m.StartsWith("Test ", StringComparison.Ordinal));
    }

    [Fact]
    public void SelfCheck_LogsEveryCaseWithItsResult()
    {
        // Kept inactive until the lists are filled, because the self-check runs on activation and
        // would otherwise find no cases.
        var obj = fx.Game.Object("WeeklyDosage", active: false);
        var manager = obj.AddComponent<WeeklyDosageManager>();
        // The two lists are paired by index, today first and week start second. "someday" is no
        // date: a line must still be logged for it, but its result is left open.
        manager.todaysTests = ["2026-03-08", "2026-03-09", "someday"];
        manager.sessionStartTests = ["2026-03-04", "2026-03-04", "2026-03-04"];
        obj.SetActive(true);

        Assert.Contains("Test 2026-03-08 2026-03-04: False", fx.Log.Messages);
        Assert.Contains("Test 2026-03-09 2026-03-04: True", fx.Log.Messages);
        Assert.Contains(fx.Log.Messages, m => m.StartsWith("Test someday 2026-03-04: ", StringComparison.Ordinal));
    }
}
