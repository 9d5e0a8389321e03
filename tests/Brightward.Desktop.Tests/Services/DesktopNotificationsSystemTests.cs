/*
 * Checks what DesktopNotifications passes to an ISystemReminders and how it converts fire times
 * between zones. RecordingSystem counts the calls in place of a real registration, and ManualClock
 * fixes both the time and the device's zone. Changes to the schedule reach the system on Sync or,
 * at the latest, on Dispose. One test runs the game's own NotificationsManager through the static
 * Platform registry, which is why Dispose puts that registry back.
 */
using Brightward.Desktop.Services;
using Brightward.Engine;
using Brightward.Game.Sessions;

namespace Brightward.Desktop.Tests.Services;

/// <summary>
/// The hand-over of the game's schedule to the operating system: one registration per reschedule, replaced by the
/// next and removed by a cancel or a log-out; times stored in UTC and shown in local time.
/// </summary>
[Collection(PlatformCollection.Name)]
public sealed class DesktopNotificationsSystemTests : IDisposable
{
    readonly TempFolder temp = new();
    // A Wednesday, 18:00 UTC.
    readonly ManualClock clock = new() { UtcNow = new DateTime(2026, 12, 23, 18, 0, 0, DateTimeKind.Utc) };
    readonly RecordingSystem system = new();

    sealed class RecordingSystem : ISystemReminders
    {
        public readonly List<DateTime[]> replaced = new();
        public int removed, closing;
        /// <summary>
        /// The list is copied, so a recorded entry keeps the times as they were at the moment of
        /// the call.
        /// </summary>
        public void Replace(IReadOnlyList<DateTime> fireTimesUtc) => replaced.Add(fireTimesUtc.ToArray());
        public void Remove() => removed++;
        public void Closing() => closing++;
    }

    string FilePath => temp.File("settings", DesktopNotifications.FileName);

    DesktopNotifications Open(ISystemReminders? s = null) => new(FilePath, clock, new LogNotificationPresenter(), s ?? system);

    public void Dispose()
    {
        // Platform is static and shared with other test classes, so the services and log sinks are
        // reset before the temporary folder goes.
        Platform.UseHeadless();
        Platform.ClearLogSinks();
        Platform.AddLogSink(new ConsoleLog());
        temp.Dispose();
    }

    [Fact]
    public void The_games_reschedule_goes_to_the_system_as_one_registration_and_a_log_out_removes_it()
    {
        Platform.UseHeadless();
        Platform.clock = clock;
        using var notifications = Open();
        Platform.notifications = notifications;
        Brightward.Game.GameProcess.Reset();

        new NotificationsManager().UpdatePushNotifications();
        notifications.Sync();
        // Nothing changed since the first Sync, so this one must hand over nothing; otherwise the
        // Assert.Single below would find two registrations.
        notifications.Sync();

        // Thursday to Saturday of this week and the seven days of the next, at 18:00 UTC.
        var handed = Assert.Single(system.replaced);
        Assert.Equal(10, handed.Length);
        Assert.Equal(notifications.ScheduledUtc.Select(e => e.fireTimeUtc), handed);
        // The clock stands at exactly 18:00 on the 23rd, and the first reminder is that of the
        // next day, not of the current instant.
        Assert.Equal(new DateTime(2026, 12, 24, 18, 0, 0, DateTimeKind.Utc), handed[0]);
        Assert.All(handed, t => Assert.Equal(DateTimeKind.Utc, t.Kind));

        new NotificationsManager().UpdatePushNotifications();
        notifications.Sync();
        // The second reschedule adds exactly one Replace and no Remove, so the system never sees
        // an empty schedule in between.
        Assert.Equal(2, system.replaced.Count);
        Assert.Equal(0, system.removed);

        SaveData.SaveRefreshToken("");
        // The schedule is now empty, which Sync reports as a Remove.
        notifications.Sync();
        Assert.Empty(notifications.Scheduled);
        Assert.Equal(1, system.removed);
    }

    [Fact]
    public void Cancelling_removes_the_registration_and_closing_hands_over_what_changed_last()
    {
        var n = Open();
        n.Schedule("c", "Brightward", "x", clock.UtcNow.AddHours(1));
        // This Sync makes the registration that the cancel then has to take away; without it there
        // would be nothing to remove.
        n.Sync();
        n.CancelAll();
        n.Sync();
        Assert.Equal(1, system.removed);

        n.Schedule("c", "Brightward", "y", clock.UtcNow.AddHours(2));
        // There is no Sync after the last Schedule, so Dispose itself must hand over the new time,
        // and it calls Closing once.
        n.Dispose();
        Assert.Equal([clock.UtcNow.AddHours(2)], system.replaced[^1]);
        Assert.Equal(1, system.closing);
    }

    [Fact]
    public void Times_are_stored_in_UTC_and_shown_in_the_devices_local_time()
    {
        // At five hours behind UTC the reminder is due at 13:00 local time, yet the file must hold
        // 18:00 with the Z of UTC.
        clock.LocalZone = TimeZoneInfo.CreateCustomTimeZone("Test-5", TimeSpan.FromHours(-5), "Test-5", "Test-5");
        using (var n = Open()) n.Schedule("c", "Brightward", "x", new DateTime(2026, 12, 24, 18, 0, 0, DateTimeKind.Utc));

        Assert.Contains("\"fireTimeUtc\": \"2026-12-24T18:00:00.0000000Z\"", File.ReadAllText(FilePath));
        Assert.DoesNotContain("fireTimeLocal", File.ReadAllText(FilePath));

        // The same instant read on a device that moved to another zone: local time follows the zone.
        clock.LocalZone = TimeZoneInfo.CreateCustomTimeZone("Test+1", TimeSpan.FromHours(1), "Test+1", "Test+1");
        using var moved = Open();
        Assert.Equal(new DateTime(2026, 12, 24, 19, 0, 0), moved.Scheduled[0].fireTimeLocal);
        // DateTime equality compares only the ticks and ignores Kind, so the kind needs a check of
        // its own.
        Assert.Equal(DateTimeKind.Local, moved.Scheduled[0].fireTimeLocal.Kind);
    }

    [Fact]
    public void A_schedule_of_the_earlier_local_time_format_is_read_in_the_devices_zone()
    {
        clock.LocalZone = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // The old format has no zone: 20:00 in a zone two hours ahead must be read as 18:00 UTC.
        File.WriteAllText(FilePath, "{\"nextId\": 2, \"channels\": [], \"scheduled\": [ {\"id\": 1, \"channelId\": \"c\", \"title\": \"Brightward\", " +
            "\"text\": \"old\", \"fireTimeLocal\": \"2026-12-24T20:00:00.0000000\"} ]}");
        using var n = Open();
        Assert.Equal(new DateTime(2026, 12, 24, 18, 0, 0, DateTimeKind.Utc), n.ScheduledUtc.Single().fireTimeUtc);
    }

    [Fact]
    public void A_local_time_that_a_clock_change_skips_fires_an_hour_later()
    {
        // Summer time adds one hour from 02:00 on the last Sunday of March to 03:00 on the last
        // Sunday of October; week 5 means the last one in the month.
        var rules = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        clock.LocalZone = TimeZoneInfo.CreateCustomTimeZone("Test DST", TimeSpan.Zero, "Test DST", "Test", "Test summer", [rules]);
        using var n = Open();
        // 2027-03-28 is the last Sunday of March: 02:30 does not exist there.
        n.Schedule("c", "Brightward", "x", new DateTime(2027, 3, 28, 2, 30, 0, DateTimeKind.Local));
        // The skipped 02:30 is converted with the standard offset of zero, giving 02:30 UTC.
        // Clocks there already show 03:30 at that instant, hence an hour later.
        Assert.Equal(new DateTime(2027, 3, 28, 2, 30, 0, DateTimeKind.Utc), n.ScheduledUtc.Single().fireTimeUtc);
    }
}
