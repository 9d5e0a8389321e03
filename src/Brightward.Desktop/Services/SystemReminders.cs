using Brightward.Engine;

namespace Brightward.Desktop.Services;

/// <summary>Picks the operating system's scheduler and its notification presenter for `Brightward remind`.</summary>
public static class SystemReminders
{
    /// <summary>The scheduler of this operating system for the data folder; null where there is none.</summary>
    public static ISystemReminders? Create(RemindInvocation invocation, string settingsFolder, ICommandRunner? runner = null,
        Func<string, string?>? environment = null)
    {
        runner ??= new ProcessCommandRunner();
        var env = environment ?? Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows()) return new ScheduledTaskReminders(invocation, runner, settingsFolder);
        if (OperatingSystem.IsMacOS())
        {
            var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return new LaunchdReminders(LaunchdReminders.DefaultFolder(home), invocation, runner, TimeZoneInfo.Local, "gui/" + UserId());
        }
        if (OperatingSystem.IsLinux())
        {
            var watcher = new AutostartReminders(AutostartReminders.DefaultFolder(env), invocation, runner);
            if (SystemdReminders.Available(env))
                return new FallbackReminders(new SystemdReminders(SystemdReminders.DefaultUnitFolder(env), invocation, runner), watcher);
            Log.Info("Reminders: no systemd user instance; a login watcher keeps them");
            return watcher;
        }
        return null;
    }

    /// <summary>How `Brightward remind` shows a notification on this operating system.</summary>
    public static INotificationPresenter Presenter(string productName, string icon, ICommandRunner? runner = null)
    {
        runner ??= new ProcessCommandRunner();
        if (OperatingSystem.IsWindows()) return new ToastNotificationPresenter(runner, icon);
        if (OperatingSystem.IsMacOS()) return new MacNotificationPresenter(runner);
        if (SessionBus(Environment.GetEnvironmentVariable) is { } bus) return new DBusNotificationPresenter(bus, productName, icon);
        return new LogNotificationPresenter();
    }

    /// <summary>
    /// The session bus of a scheduled run: the announced address, else the login's bus socket in the runtime
    /// folder, where a service started by the scheduler may find it without the variable.
    /// </summary>
    public static string? SessionBus(Func<string, string?> env)
    {
        if (env("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 } announced) return announced;
        if (env("XDG_RUNTIME_DIR") is { Length: > 0 } run && File.Exists(Path.Combine(run, "bus"))) return "unix:path=" + Path.Combine(run, "bus");
        return null;
    }

    static string UserId()
    {
        var (code, output) = new ProcessCommandRunner().Run("id", ["-u"]);
        return code == 0 ? output.Trim() : "501";
    }
}
