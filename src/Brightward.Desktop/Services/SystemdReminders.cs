using System.Globalization;
using System.Text;

namespace Brightward.Desktop.Services;

/// <summary>
/// Linux with a systemd user instance: a timer unit with one OnCalendar line per reminder (UTC) and a oneshot
/// service that runs `Brightward remind`. Persistent=true runs a reminder missed while the computer was off at
/// the next start; the remind command drops one that is too late.
/// </summary>
public sealed class SystemdReminders : ISystemReminders
{
    readonly string unitFolder;
    readonly RemindInvocation invocation;
    readonly ICommandRunner runner;

    public SystemdReminders(string unitFolder, RemindInvocation invocation, ICommandRunner runner)
    {
        this.unitFolder = unitFolder;
        this.invocation = invocation;
        this.runner = runner;
    }

    public string timerName => invocation.name + ".timer";
    public string serviceName => invocation.name + ".service";
    public string timerPath => Path.Combine(unitFolder, timerName);
    public string servicePath => Path.Combine(unitFolder, serviceName);

    /// <summary>The user's unit folder: $XDG_CONFIG_HOME/systemd/user, else ~/.config/systemd/user.</summary>
    public static string DefaultUnitFolder(Func<string, string?> env) => Path.Combine(XdgConfigHome(env), "systemd", "user");

    public static string XdgConfigHome(Func<string, string?> env)
    {
        var xdg = env("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".config");
    }

    /// <summary>A systemd user instance runs for this login: its private socket exists and systemctl is there.</summary>
    public static bool Available(Func<string, string?> env) =>
        env("XDG_RUNTIME_DIR") is { Length: > 0 } run && File.Exists(Path.Combine(run, "systemd", "private"))
        && ProcessCommandRunner.Find("systemctl") != null;

    public string TimerUnit(IReadOnlyList<DateTime> fireTimesUtc)
    {
        var b = new StringBuilder();
        b.Append("[Unit]\n");
        b.Append("Description=Brightward reminders\n\n");
        b.Append("[Timer]\n");
        foreach (var t in fireTimesUtc.Select(RemindInvocation.CeilingSecond).Distinct().Order())
            b.Append("OnCalendar=").Append(t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append(" UTC\n");
        // The default accuracy of a minute would show a reminder up to a minute late.
        b.Append("AccuracySec=1s\n");
        b.Append("Persistent=true\n");
        b.Append("Unit=").Append(serviceName).Append('\n');
        b.Append("\n[Install]\n");
        b.Append("WantedBy=timers.target\n");
        return b.ToString();
    }

    public string ServiceUnit()
    {
        var b = new StringBuilder();
        b.Append("[Unit]\n");
        b.Append("Description=Brightward reminder notification\n\n");
        b.Append("[Service]\n");
        b.Append("Type=oneshot\n");
        b.Append("ExecStart=").Append(string.Join(' ', invocation.CommandLine().Select(Quote))).Append('\n');
        return b.ToString();
    }

    /// <summary>
    /// One ExecStart word: in double quotes, with \ and " escaped, and % and $ doubled so that systemd expands
    /// neither a specifier nor a variable inside a path.
    /// </summary>
    public static string Quote(string word) =>
        "\"" + word.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)
            .Replace("%", "%%", StringComparison.Ordinal).Replace("$", "$$", StringComparison.Ordinal) + "\"";

    public void Replace(IReadOnlyList<DateTime> fireTimesUtc)
    {
        Directory.CreateDirectory(unitFolder);
        AtomicFile.Write(servicePath, Encoding.UTF8.GetBytes(ServiceUnit()));
        AtomicFile.Write(timerPath, Encoding.UTF8.GetBytes(TimerUnit(fireTimesUtc)));
        Systemctl("daemon-reload");
        Systemctl("enable", timerName);
        // A restart makes the running timer take the new times.
        Systemctl("restart", timerName);
        Brightward.Engine.Log.Info($"Reminders: {fireTimesUtc.Count} handed to systemd ({timerName})");
    }

    public void Remove()
    {
        if (!File.Exists(timerPath) && !File.Exists(servicePath)) return;
        try { Systemctl("disable", "--now", timerName); }
        finally
        {
            // The units go even when systemctl refuses: nothing may start the reminders again.
            File.Delete(timerPath);
            File.Delete(servicePath);
        }
        Systemctl("daemon-reload");
        Brightward.Engine.Log.Info($"Reminders: removed from systemd ({timerName})");
    }

    public void Closing() { }

    void Systemctl(params string[] args)
    {
        var (code, output) = runner.Run("systemctl", ["--user", .. args]);
        if (code != 0) throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"systemctl --user {string.Join(' ', args)} failed ({code}): {output}"));
    }
}
