using System.Globalization;
using Brightward.Engine;

namespace Brightward.Desktop.Services;

/// <summary>
/// `Brightward remind [--watch] [--Section:Key=value]...`: started by the operating system's scheduler at a
/// reminder's time. Shows what is due in the game's schedule file (title, text, the reminders' importance and
/// the app icon), drops it from the file, and exits. While the game runs it does nothing: the game shows its
/// own. With --watch (the login watcher where there is no systemd) it stays and waits for the next reminder,
/// and ends when none is left or when the game opens.
/// </summary>
public static class ReminderCommand
{
    /// <summary>The longest sleep of the watcher between looks at the schedule (a reschedule may bring one nearer).</summary>
    public static readonly TimeSpan WatchStep = TimeSpan.FromMinutes(1);

    public static int Run(string[] args) => Run(args, null, new SystemClock(), Thread.Sleep);

    public static int Run(string[] args, INotificationPresenter? presenter, IClock clock, Action<TimeSpan> sleep)
    {
        var config = DesktopConfiguration.Load(args);
        var settings = new DesktopSettings(config);
        var root = Path.GetFullPath(settings.dataFolder);
        var settingsFolder = Path.Combine(root, DesktopServices.SettingsFolderName);
        if (!Directory.Exists(root))
        {
            // The game was removed without a log-out: a scheduler entry left behind must not make its data folder again.
            Console.WriteLine($"Reminders: no data folder at {root}; nothing to remind of");
            return 0;
        }
        using var fileLog = new FileLogSink(Path.Combine(root, DesktopServices.LogsFolderName));
        Platform.ClearLogSinks();
        Platform.AddLogSink(new ConsoleLog());
        Platform.AddLogSink(fileLog);
        bool watch = args.Contains(RemindInvocation.WatchSwitch);

        presenter ??= SystemReminders.Presenter(settings.productName, DBusNotificationPresenter.DefaultIcon(AppContext.BaseDirectory));
        try
        {
            while (true)
            {
                DateTime? next;
#pragma warning disable CA2000 // Released by the using statement on every path; the analysis loses it in the loop.
                using (var held = RunningLock.TryTake(settingsFolder))
#pragma warning restore CA2000
                {
                    if (held == null)
                    {
                        Log.Info("Reminders: the game is open and shows its reminders itself");
                        return 0;
                    }
                    var file = Path.Combine(settingsFolder, DesktopNotifications.FileName);
                    using var notifications = new DesktopNotifications(file, clock, new KeepOpen(presenter))
                    {
                        maxLateness = settings.remindersMaxLateness,
                    };
                    int shown = notifications.Poll();
                    Log.Info(string.Create(CultureInfo.InvariantCulture, $"Reminders: {shown} shown"));
                    next = notifications.ScheduledUtc.Select(e => (DateTime?)e.fireTimeUtc).FirstOrDefault();
                }
                if (!watch || next == null) return 0;
                var wait = next.Value - clock.UtcNow;
                sleep(wait < TimeSpan.FromSeconds(1) ? TimeSpan.FromSeconds(1) : wait > WatchStep ? WatchStep : wait);
            }
        }
        finally { (presenter as IDisposable)?.Dispose(); }
    }

    /// <summary>The presenter outlives each round's schedule (which disposes what it is given).</summary>
    sealed class KeepOpen(INotificationPresenter inner) : INotificationPresenter
    {
        public bool Show(string title, string text) => inner.Show(title, text);
    }
}
