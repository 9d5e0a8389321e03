/*
 * Checks which reminders the notifications manager schedules when PushNotificationsRequestEvent is
 * raised. The constructor fixes the clock at a Wednesday evening, adds the manager and steps the
 * loop once; xUnit builds a new instance per test, so each one starts from that state. A test may
 * then move the clock or set the week's session count before raising the event, and reads the
 * result from the recording fake behind Platform.notifications. Channel numbers encode the day:
 * weekday (Sunday 0) for this week, weekday plus 7 for next week.
 */
using System.Globalization;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Sessions;

namespace Brightward.Game.Tests.Sessions;

public sealed class NotificationsTests : IDisposable
{
    static readonly string[] Defaults =
    [
        "Don't forget to complete your four weekly sessions!",
        "Time for your daily session!",
        "Make sure to get your sessions in!",
    ];

    // Wednesday 4 March 2026, 18:00 UTC.
    static readonly DateTime WednesdayEvening = new(2026, 3, 4, 18, 0, 0, DateTimeKind.Utc);

    readonly SessionsFixture fx = new();

    public NotificationsTests()
    {
        fx.SetNow(WednesdayEvening);
        fx.Game.Add<NotificationsManager>("Notifications");
        fx.Game.Step();
    }

    public void Dispose() => fx.Dispose();

    static RecordingNotifications Phone => (RecordingNotifications)Platform.notifications;

    /// <summary>
    /// ToDictionary throws on a repeated key, so this also fails a test in which two reminders
    /// share a channel.
    /// </summary>
    static Dictionary<string, ScheduledNotification> ByChannel() => Phone.Scheduled.ToDictionary(n => n.channelId);

    static string Channel(int number) => "channel_id" + number;

    [Fact]
    public void FirstUpdateEver_OnAWednesdayEvening_SchedulesTheRestOfThisWeekAndAllOfNext()
    {
        PushNotificationsRequestEvent.Instance.Raise();

        // This week's Sunday to Wednesday have passed (Wednesday's next reminder falls next week).
        var scheduled = ByChannel();
        // The numbers are parsed before sorting because as text "10" would come before "4".
        Assert.Equal([4, 5, 6, 7, 8, 9, 10, 11, 12, 13], scheduled.Keys.Select(k => int.Parse(k["channel_id".Length..], CultureInfo.InvariantCulture)).Order());
        Assert.Equal("Don't forget to complete your four sessions this week.", scheduled[Channel(4)].text);
        Assert.Equal("It's never too late to get started on your weekly sessions.", scheduled[Channel(5)].text);
        Assert.Equal("It's never too late to get started on your weekly sessions.", scheduled[Channel(6)].text);
        for (int id = 7; id <= 13; id++) Assert.Contains(scheduled[Channel(id)].text, Defaults);

        // Every weekday fires at 18:00 on its next occurrence: Thursday 5 March to Saturday 14 March.
        for (int id = 4; id <= 13; id++)
        {
            // 1 March 2026 is a Sunday, so adding the channel number gives the date: 4 is Thursday
            // 5 March, 13 is Saturday 14 March. DateTime equality ignores Kind, so the unspecified
            // kind here does no harm.
            var expected = new DateTime(2026, 3, 1, 18, 0, 0).AddDays(id);
            Assert.Equal(expected, scheduled[Channel(id)].fireTimeLocal);
            Assert.Equal("Brightward", scheduled[Channel(id)].title);
        }
        Assert.All(Phone.Channels, c => Assert.Equal(("Default Channel", "Generic notifications"), (c.name, c.description)));
        Assert.Contains("Push notification successfully scheduled for 03/05/2026 18:00", fx.Log.Messages);
        Assert.Contains("Push notification at 03/05/2026 will have message Don't forget to complete your four sessions this week.", fx.Log.Messages);
        Assert.Contains("Push notification message for week 0 with 0 completed sessions on day 4.", fx.Log.Messages);

        // The times went to the save file: today's weekday moves a week ahead, the others to their next day.
        var file = SaveFileCodec.Read(Platform.dataFolder.ReadBytes(SaveData.fileName));
        Assert.True(file.Succeeded);
        // Index 3 is Wednesday, today, and gets 3 + 4 = 7 days; Thursday (4) gets 1 day and Sunday
        // (0) gets 4, which is 8 March.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => WednesdayEvening.AddDays(i > 3 ? i - 3 : i + 4)), file.Data.PushNotificationTimes);
    }

    [Fact]
    public void FourSessionsDone_OnlyNextWeeksSevenRemain()
    {
        Platform.preferences.SetInt("numsessionsthisweek", 4);

        PushNotificationsRequestEvent.Instance.Raise();

        // With the weekly goal of four met, channels 4 to 6 drop out although their days are still
        // ahead. The order of scheduling is compared too.
        Assert.Equal(Enumerable.Range(7, 7).Select(Channel), Phone.Scheduled.Select(n => n.channelId));
    }

    [Fact]
    public void WeekdayWithoutASpecificMessage_GetsADefault_AndARescheduleReplacesTheOldReminders()
    {
        // Monday 2 March 10:00 with one session done: Tuesday has no message for one session, Wednesday has.
        fx.SetNow(new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Utc));
        Platform.preferences.SetInt("numsessionsthisweek", 1);

        PushNotificationsRequestEvent.Instance.Raise();
        PushNotificationsRequestEvent.Instance.Raise();

        var scheduled = ByChannel();
        // Sunday and Monday are gone, so channels 2 to 13 remain. The second raise must replace
        // them: adding would give 24.
        Assert.Equal(12, Phone.Scheduled.Count);
        Assert.Contains(scheduled[Channel(2)].text, Defaults);
        Assert.Equal("You have three more daily sessions this week.", scheduled[Channel(3)].text);
        Assert.Equal("You're behind! You can still get in a session this week.", scheduled[Channel(6)].text);
    }

    [Fact]
    public void StoredTimesKeepTheirTimeOfDay_OnlyTodaysFollowsThePlayer()
    {
        PushNotificationsRequestEvent.Instance.Raise();
        // The next day, Thursday, at 07:30.
        fx.SetNow(new DateTime(2026, 3, 5, 7, 30, 0, DateTimeKind.Utc));

        PushNotificationsRequestEvent.Instance.Raise();

        var scheduled = ByChannel();
        Assert.Equal(new DateTime(2026, 3, 6, 18, 0, 0), scheduled[Channel(5)].fireTimeLocal);
        // Thursday is now today, so its slot moves a week on and takes the new time, 07:30, while
        // Friday keeps the stored 18:00.
        Assert.Equal(new DateTime(2026, 3, 12, 7, 30, 0), scheduled[Channel(11)].fireTimeLocal);
        Assert.False(scheduled.ContainsKey(Channel(4)));
    }
}
