using System.Text;

namespace Brightward.Desktop.Services;

/// <summary>
/// Linux without a systemd user instance: an XDG autostart entry starts `Brightward remind --watch` at each
/// login, and the game starts the same watcher when it closes. The watcher sleeps until the next reminder is
/// due, shows it, and ends when nothing is left (or when the game opens, which shows its own).
/// </summary>
public sealed class AutostartReminders : ISystemReminders
{
    readonly string autostartFolder;
    readonly RemindInvocation invocation;
    readonly ICommandRunner runner;
    bool pending;

    public AutostartReminders(string autostartFolder, RemindInvocation invocation, ICommandRunner runner)
    {
        this.autostartFolder = autostartFolder;
        this.invocation = invocation;
        this.runner = runner;
        pending = File.Exists(entryPath);
    }

    public static string DefaultFolder(Func<string, string?> env) => Path.Combine(SystemdReminders.XdgConfigHome(env), "autostart");

    public string entryPath => Path.Combine(autostartFolder, invocation.name + ".desktop");

    public string Entry()
    {
        var b = new StringBuilder();
        b.Append("[Desktop Entry]\n");
        b.Append("Type=Application\n");
        b.Append("Name=Brightward reminders\n");
        b.Append("Comment=Shows the study's reminders while the game is closed\n");
        b.Append("Exec=").Append(string.Join(' ', invocation.CommandLine(watch: true).Select(Quote))).Append('\n');
        b.Append("Terminal=false\n");
        b.Append("NoDisplay=true\n");
        b.Append("X-GNOME-Autostart-enabled=true\n");
        return b.ToString();
    }

    /// <summary>
    /// One Exec argument: double-quoted with " ` $ \ escaped by a backslash, % doubled (field codes), and then
    /// every backslash doubled again as a key file's string value asks.
    /// </summary>
    public static string Quote(string word)
    {
        var quoted = new StringBuilder("\"");
        foreach (var c in word)
        {
            if (c is '"' or '`' or '$' or '\\') quoted.Append('\\');
            if (c == '%') quoted.Append('%');
            quoted.Append(c);
        }
        quoted.Append('"');
        return quoted.ToString().Replace("\\", "\\\\", StringComparison.Ordinal);
    }

    public void Replace(IReadOnlyList<DateTime> fireTimesUtc)
    {
        Directory.CreateDirectory(autostartFolder);
        AtomicFile.Write(entryPath, Encoding.UTF8.GetBytes(Entry()));
        pending = fireTimesUtc.Count > 0;
        Brightward.Engine.Log.Info($"Reminders: {fireTimesUtc.Count} kept by a watcher started at login ({Path.GetFileName(entryPath)})");
    }

    public void Remove()
    {
        pending = false;
        if (!File.Exists(entryPath)) return;
        File.Delete(entryPath);
        Brightward.Engine.Log.Info("Reminders: login watcher removed");
    }

    public void Closing()
    {
        if (!pending) return;
        var line = invocation.CommandLine(watch: true);
        runner.StartDetached(line[0], line.Skip(1).ToArray());
    }
}
