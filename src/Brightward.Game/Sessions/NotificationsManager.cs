using System.Globalization;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Turn;

namespace Brightward.Game.Sessions;

/// <summary>
/// Reminder notifications for the week's sessions: for every weekday a time of day at which the participant
/// played on that weekday, with reminders at those times this week and next, rescheduled from scratch at every
/// <see cref="PushNotificationsRequestEvent"/>. The times live in the save file. Messages:
/// NotificationsManager.Messages.cs.
/// </summary>
public sealed partial class NotificationsManager : Component
{
    public const string ChannelPrefix = "channel_id";
    public const string ChannelName = "Default Channel";
    public const string ChannelDescription = "Generic notifications";
    public const string SmallIcon = "icon_0";

    static readonly TimeSpan Week = TimeSpan.FromDays(7);

    public static NotificationsManager? Instance
    {
        get => GameProcess.Current.instances.notifications;
        private set => GameProcess.Current.instances.notifications = value;
    }

    /// <summary>Weeks scheduled ahead; set at every update.</summary>
    public int numWeeksOfNotifications = 2;

    protected override void OnCreated()
    {
        if (Instance != this && LiveInstance.IsLive(Instance))
        {
            sceneObject.Destroy();
            return;
        }
        Instance = this;
        // Built here as well as at the first run: a reschedule may be asked for in the frame we are created.
        CreateNotificationStringDict();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnFirstRun() => CreateNotificationStringDict();

    protected override void OnEnabled() => PushNotificationsRequestEvent.Instance.Subscribe(this, SetNotifications);

    protected override void OnDisabled() => PushNotificationsRequestEvent.Instance.Unsubscribe(this, SetNotifications);

    void SetNotifications() => LoadSetAndSavePushNotificationTimes();

    /// <summary>Reads the times from the save file, reschedules everything and writes the times back.</summary>
    public void LoadSetAndSavePushNotificationTimes()
    {
        SaveData.LoadSerializedData();
        UpdatePushNotifications();
        SaveData.SavePushNotificationTimes();
    }

    /// <summary>Replaces every scheduled reminder with at most fourteen new ones (this week and next).</summary>
    public void UpdatePushNotifications()
    {
        var notifications = Platform.notifications;
        notifications.CancelAll();

        int n = SaveData.LoadNumSessionsThisWeek();
        DateTime now = UtcNow();
        int a = (int)now.DayOfWeek;
        var times = SaveData.pushNotificationTimes;

        // Today's reminder follows the time the participant is playing now, one week ahead.
        times[a] = now + Week;
        for (int i = 0; i < times.Length; i++)
        {
            if (times[i].Ticks == 0) times[i] = now.AddDays((i - a + 7) % 7);
        }

        numWeeksOfNotifications = 2;
        for (int day = 0; day < times.Length; day++)
        {
            DateTime baseTime = UpdateBasePushNotificationTime(day, now);
            for (int week = 0; week < numWeeksOfNotifications; week++)
            {
                DateTime t = baseTime.AddDays(7 * week);
                // With the week's four sessions done, only next week's reminders remain.
                if (t > UtcNow() && !(n > 3 && week == 0))
                {
                    BuildAndSetNotification(t, GetNotificationMessage(week, n, day), day + 7 * week);
                }
            }
        }
    }

    /// <summary>
    /// The occurrence of weekday <paramref name="i"/>'s reminder in the current Sunday-to-Saturday week (which may
    /// already have passed). The stored entry is not changed.
    /// </summary>
    public DateTime UpdateBasePushNotificationTime(int i, DateTime userTime)
    {
        DateTime t = SaveData.pushNotificationTimes[i];
        if (userTime >= t)
        {
            // The first occurrence after userTime, in whole weeks.
            long weeks = (userTime.Ticks - t.Ticks) / Week.Ticks + 1;
            t = t.AddTicks(weeks * Week.Ticks);
        }
        return WeekStart(t) == WeekStart(UtcNow()) ? t : t - Week;
    }

    /// <summary>Schedules one reminder on its own channel, unless its time has passed.</summary>
    public void BuildAndSetNotification(DateTime pushNotificationTime, string notificationMessage, int notificationId)
    {
        if (UtcNow() >= pushNotificationTime) return;
        string channel = ChannelPrefix + notificationId.ToString(CultureInfo.InvariantCulture);
        var notifications = Platform.notifications;
        notifications.RegisterChannel(channel, ChannelName, ChannelDescription);
        notifications.Schedule(channel, Platform.appInfo.productName, notificationMessage, ToDeviceLocal(pushNotificationTime));

        var culture = Platform.appInfo.culture;
        string date = pushNotificationTime.ToString("d", culture);
        Log.Info("Push notification successfully scheduled for " + date + " " + pushNotificationTime.ToString("t", culture));
        Log.Info("Push notification at " + date + " will have message " + notificationMessage);
    }

    static DateTime UtcNow() => DateTime.SpecifyKind(Platform.clock.UtcNow, DateTimeKind.Utc);

    /// <summary>The Sunday that begins the week of <paramref name="t"/>, at midnight.</summary>
    static DateTime WeekStart(DateTime t) => t.Date.AddDays(-(int)t.DayOfWeek);

    /// <summary>The notification service takes the device's local time for the UTC instant.</summary>
    static DateTime ToDeviceLocal(DateTime utc) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), Platform.clock.LocalZone), DateTimeKind.Local);
}
