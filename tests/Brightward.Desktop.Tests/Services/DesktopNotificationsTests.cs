/*
 * Checks the life of a scheduled notification inside DesktopNotifications: stored in a JSON file,
 * shown by Poll once its time has come, then dropped from the schedule. Each Open builds a new
 * instance over the same file, which plays the part of a restart. Time moves only when a test
 * advances the manual clock. Recorder takes the place of the desktop's presenter, except in the
 * two D-Bus tests, which use the real presenter on a private bus.
 */
using Brightward.Desktop.Services;
using Brightward.Engine;

namespace Brightward.Desktop.Tests.Services;

[Collection(PlatformCollection.Name)]
public sealed class DesktopNotificationsTests : IDisposable
{
    readonly TempFolder temp = new();
    readonly ManualClock clock = new() { UtcNow = new DateTime(2026, 3, 2, 8, 0, 0, DateTimeKind.Utc) };
    readonly Recorder recorder = new();

    sealed class Recorder : INotificationPresenter
    {
        public readonly List<(string title, string text)> shown = new();
        /// <summary>
        /// Returned by Show; false plays a desktop that could not display the notification.
        /// </summary>
        public bool answer = true;
        public bool Show(string title, string text) { shown.Add((title, text)); return answer; }
    }

    string FilePath => temp.File("settings", DesktopNotifications.FileName);

    DesktopNotifications Open(INotificationPresenter? presenter = null) => new(FilePath, clock, presenter ?? recorder);

    public void Dispose() => temp.Dispose();

    [Fact]
    public void The_schedule_and_channels_persist_across_instances()
    {
        var at = new DateTime(2026, 3, 2, 18, 30, 0, DateTimeKind.Local);
        int first, second;
        using (var n = Open())
        {
            n.RegisterChannel("channel_id0", "Reminders", "Weekly play reminders");
            // Registering the same id again replaces the description and adds no second channel.
            n.RegisterChannel("channel_id0", "Reminders", "Renamed description");
            first = n.Schedule("channel_id0", "Brightward", "Time to play", at);
            // The extra tick and the ë check that the file keeps the full precision of the time
            // and text outside ASCII. The channel was not registered, and scheduling on it still
            // works.
            second = n.Schedule("channel_id1", "Brightward", "Zoë's second", at.AddDays(1).AddTicks(1));
        }
        using (var n = Open())
        {
            Assert.Equal(
                [new ScheduledNotification("channel_id0", "Brightward", "Time to play", at, first),
                 new ScheduledNotification("channel_id1", "Brightward", "Zoë's second", at.AddDays(1).AddTicks(1), second)],
                n.Scheduled);
            Assert.Equal([("channel_id0", "Reminders", "Renamed description")], n.Channels);
            // Ids go on from where the last run stopped, even after everything is cancelled.
            n.CancelAll();
            // The counter is stored apart from the entries, so emptying the schedule does not make
            // an old id come back.
            Assert.True(n.Schedule("c", "t", "x", at) > second);
        }
        using (var n = Open()) Assert.Single(n.Scheduled);
    }

    [Fact]
    public void A_poll_shows_what_is_due_in_order_and_drops_it_from_the_schedule()
    {
        var now = clock.Now;
        using (var n = Open())
        {
            // Scheduled in the reverse of their due order, so the order shown must come from the
            // fire times. The entry set to exactly now already counts as due.
            n.Schedule("c", "later", "b", now.AddMinutes(1));
            n.Schedule("c", "due second", "b", now);
            n.Schedule("c", "due first", "a", now.AddMinutes(-5));
            Assert.Equal(2, n.Poll());
            Assert.Equal([("due first", "a"), ("due second", "b")], recorder.shown);
            Assert.Equal(0, n.Poll());
        }
        using (var n = Open())
        {
            // The first instance removed the two shown entries from the file as well, so the new
            // one finds only the entry that was not yet due.
            Assert.Equal(["later"], n.Scheduled.Select(s => s.title));
            clock.Advance(TimeSpan.FromMinutes(1));
            Assert.Equal(1, n.Poll());
            Assert.Empty(n.Scheduled);
        }
        Assert.Empty(Open().Scheduled);
    }

    [Fact]
    public void Long_missed_notifications_are_dropped_and_a_failed_showing_is_logged()
    {
        using var capture = new LogCapture();
        using var n = Open();
        // Six days late is too old to show: the entry is dropped with one log line and is not
        // counted in Poll's result.
        n.Schedule("c", "last week", "x", clock.Now.AddDays(-6));
        n.Schedule("c", "just now", "y", clock.Now.AddMinutes(-1));
        recorder.answer = false;

        // A failed showing still counts as handled. The text goes to the log and the entry leaves
        // the schedule, so it is not tried again at the next poll.
        Assert.Equal(1, n.Poll());

        Assert.Equal([("just now", "y")], recorder.shown);
        Assert.Contains("Notification: just now: y", capture.log.Messages);
        Assert.Single(capture.LinesWith("last week"));
        Assert.Empty(n.Scheduled);
    }

    [Fact]
    public void A_fire_time_given_in_UTC_fires_at_that_instant_in_the_device_zone()
    {
        // The clock's 08:00 UTC is 10:00 in this zone, so a reminder for 09:00 UTC must read 11:00
        // local and fire one hour from now, not at once.
        clock.LocalZone = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");
        using var n = Open();
        n.Schedule("c", "in an hour", "x", clock.UtcNow.AddHours(1));
        Assert.Equal(clock.Now.AddHours(1), n.Scheduled[0].fireTimeLocal);
        Assert.Equal(0, n.Poll());
        clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(1, n.Poll());
    }

    [Fact]
    public void A_damaged_schedule_is_empty_with_one_log_line()
    {
        using var capture = new LogCapture();
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "{\"nextId\": 3, \"scheduled\": [ {\"id\": 1, \"fireTimeLocal\": \"yesterday\"} ]}");
        using var n = Open();
        Assert.Empty(n.Scheduled);
        Assert.Single(capture.LinesWith(FilePath));
        // The instance stays usable after the damage. The second Open runs while this one is still
        // open, so Schedule must have written the file at once and not on Dispose.
        n.Schedule("c", "t", "x", clock.Now);
        Assert.Single(Open().Scheduled);
    }

    [DBusFact]
    public void A_due_notification_is_delivered_over_DBus_after_a_restart()
    {
        using var bus = new PrivateBus();
        using var server = FakeNotificationServer.Start(bus.address);
        // This instance is closed before the presenter exists, so the notification can reach the
        // bus only by way of the file.
        using (var before = Open())
            before.Schedule("channel_id0", "Brightward", "Your session is waiting", clock.Now.AddMinutes(10));

        using var presenter = new DBusNotificationPresenter(bus.address, "Brightward");
        using var n = Open(presenter);
        // Ten minutes early, so nothing may be sent yet.
        Assert.Equal(0, n.Poll());
        Assert.Empty(server.Calls);

        clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(1, n.Poll());

        var call = Assert.Single(server.Calls);
        // In the desktop notification protocol a replaced id of 0 asks for a new notification, and
        // a timeout of -1 leaves the duration to the server.
        Assert.Equal(("Brightward", 0u, "Brightward", "Your session is waiting", (byte)1, -1),
            (call.appName, call.replacesId, call.summary, call.body, call.urgency, call.expireTimeout));
        Assert.Empty(call.actions);
        Assert.Empty(n.Scheduled);
        Assert.Empty(Open().Scheduled);
    }

    [DBusFact]
    public void Without_a_notification_server_on_the_bus_the_notification_is_logged()
    {
        using var capture = new LogCapture();
        // The bus runs but nobody owns the notification service on it, so the call fails and Poll
        // falls back to the log.
        using var bus = new PrivateBus();
        using var presenter = new DBusNotificationPresenter(bus.address, "Brightward");
        using var n = Open(presenter);
        n.Schedule("c", "Brightward", "nobody listens", clock.Now);

        Assert.Equal(1, n.Poll());

        Assert.Contains("Notification: Brightward: nobody listens", capture.log.Messages);
        Assert.Single(capture.LinesWith("Notifications: the desktop notification service did not answer"));
        Assert.Empty(n.Scheduled);
    }
}
