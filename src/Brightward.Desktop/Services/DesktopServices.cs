using Brightward.Engine;
using Microsoft.Extensions.Configuration;

namespace Brightward.Desktop.Services;

/// <summary>
/// The desktop versions of the platform services, put into <see cref="Platform"/> by <see cref="Install"/>.
/// Layout of the data folder: the game's own files at the top, settings/ (preferences, the notification
/// schedule, the install id), protected/ (the encrypted-file secret store, when used) and logs/.
/// Haptics belong to the window host (gamepad rumble) and are left as they are.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    public const string SettingsFolderName = "settings";
    public const string ProtectedFolderName = "protected";
    public const string LogsFolderName = "logs";

    DesktopServices(DesktopSettings settings, FileLogSink fileLog, FilePreferences preferences, DiskDataFolder dataFolder,
        IProtectedStorage protectedStorage, DesktopNotifications notifications, DesktopAppInfo appInfo)
    {
        this.settings = settings;
        this.fileLog = fileLog;
        this.preferences = preferences;
        this.dataFolder = dataFolder;
        this.protectedStorage = protectedStorage;
        this.notifications = notifications;
        this.appInfo = appInfo;
    }

    public DesktopSettings settings { get; }
    public FileLogSink fileLog { get; }
    public FilePreferences preferences { get; }
    public DiskDataFolder dataFolder { get; }
    public IProtectedStorage protectedStorage { get; }
    public DesktopNotifications notifications { get; }
    public DesktopAppInfo appInfo { get; }

    /// <param name="sessionBusAddress">The D-Bus session bus; null for the login's own, "" for none (no keyring, notifications logged).</param>
    /// <param name="pollNotificationsOnTimer">False when the host calls <see cref="DesktopNotifications.Poll"/> itself.</param>
    public static DesktopServices Install(IConfiguration config, string? sessionBusAddress = null, bool pollNotificationsOnTimer = true)
    {
        var settings = new DesktopSettings(config);
        var root = Path.GetFullPath(settings.dataFolder);
        var settingsFolder = Path.Combine(root, SettingsFolderName);

        var fileLog = new FileLogSink(Path.Combine(root, LogsFolderName));
        Platform.ClearLogSinks();
        Platform.AddLogSink(new ConsoleLog());
        Platform.AddLogSink(fileLog);
        Platform.setting = settings.Get;

        var dataFolder = new DiskDataFolder(root);
        var preferences = new FilePreferences(Path.Combine(settingsFolder, FilePreferences.FileName));
        var bus = sessionBusAddress == null ? DBusSync.SessionAddress : sessionBusAddress.Length > 0 ? sessionBusAddress : null;
        var protectedStorage = ProtectedStorageFactory.Create(Path.Combine(root, ProtectedFolderName), settings.productName, bus ?? "");
        INotificationPresenter presenter;
        if (bus != null)
        {
#pragma warning disable CA2000 // Installed for the whole process below.
            presenter = new DBusNotificationPresenter(bus, settings.productName, DBusNotificationPresenter.DefaultIcon(AppContext.BaseDirectory));
#pragma warning restore CA2000
            Log.Info("Notifications: shown through the desktop notification service");
        }
        else
        {
            presenter = new LogNotificationPresenter();
            Log.Info("Notifications: no desktop session bus; due notifications are written to the log");
        }
        var clock = new SystemClock();
        // Held while the game runs: `Brightward remind` then leaves the due reminders to the game.
        var running = RunningLock.Take(settingsFolder, TimeSpan.FromSeconds(3));
        if (running == null) Log.Warning("Another Brightward process holds this data folder; reminders may show twice");
        var system = settings.remindersSystem ? SystemReminders.Create(RemindInvocation.OfThisProcess(root), settingsFolder) : null;
        var notifications = new DesktopNotifications(Path.Combine(settingsFolder, DesktopNotifications.FileName), clock, presenter, system)
        {
            maxLateness = settings.remindersMaxLateness,
        };
        var appInfo = new DesktopAppInfo(settings.version, settings.productName, settingsFolder);

        Platform.preferences = preferences;
        Platform.dataFolder = dataFolder;
        Platform.protectedStorage = protectedStorage;
        Platform.notifications = notifications;
        Platform.http = new HttpClientHttp();
        Platform.browser = new DesktopBrowser();
        Platform.appInfo = appInfo;
        Platform.clock = clock;
        Platform.gameAnalytics = new DesktopGameAnalytics();

        if (settings.appDesktopEntry && OperatingSystem.IsLinux() && Environment.ProcessPath is { } exe
            && LinuxDesktopEntry.Install(AppContext.BaseDirectory, exe, LinuxDesktopEntry.DataHome(Environment.GetEnvironmentVariable)))
            Log.Info("Applications menu entry: " + LinuxDesktopEntry.EntryPath(LinuxDesktopEntry.DataHome(Environment.GetEnvironmentVariable)));
        if (pollNotificationsOnTimer) notifications.Start();
        Log.Info($"Data folder: {root}");
        return new DesktopServices(settings, fileLog, preferences, dataFolder, protectedStorage, notifications, appInfo) { running = running };
    }

    RunningLock? running;

    /// <summary>Writes pending preferences, stops the notification timer and closes the log file.</summary>
    public void Dispose()
    {
        preferences.Dispose();
        notifications.Dispose();
        running?.Dispose();
        (protectedStorage as IDisposable)?.Dispose();
        Platform.RemoveLogSink(fileLog);
        fileLog.Dispose();
    }
}
