using System.Globalization;
using System.Security;
using System.Text;

namespace Brightward.Desktop.Services;

/// <summary>
/// macOS: a launchd agent of the user with one calendar interval per reminder that runs `Brightward remind`.
/// launchd reads calendar intervals in local time, to the minute, so each instant is turned into the local
/// minute at or after it; the game registers again whenever it reschedules.
/// </summary>
public sealed class LaunchdReminders : ISystemReminders
{
    readonly string agentFolder;
    readonly RemindInvocation invocation;
    readonly ICommandRunner runner;
    readonly TimeZoneInfo zone;
    readonly string domain;

    /// <param name="domain">The launchd domain of the login, "gui/" and the user id.</param>
    public LaunchdReminders(string agentFolder, RemindInvocation invocation, ICommandRunner runner, TimeZoneInfo zone, string domain)
    {
        this.agentFolder = agentFolder;
        this.invocation = invocation;
        this.runner = runner;
        this.zone = zone;
        this.domain = domain;
    }

    public static string DefaultFolder(string home) => Path.Combine(home, "Library", "LaunchAgents");

    public string label => "org.brightward." + invocation.name;
    public string plistPath => Path.Combine(agentFolder, label + ".plist");

    public string Plist(IReadOnlyList<DateTime> fireTimesUtc)
    {
        var b = new StringBuilder();
        b.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        b.Append("<!DOCTYPE plist PUBLIC \"-//Apple//DTD PLIST 1.0//EN\" \"http://www.apple.com/DTDs/PropertyList-1.0.dtd\">\n");
        b.Append("<plist version=\"1.0\">\n<dict>\n");
        b.Append("  <key>Label</key>\n  <string>").Append(Esc(label)).Append("</string>\n");
        b.Append("  <key>ProgramArguments</key>\n  <array>\n");
        foreach (var a in invocation.CommandLine()) b.Append("    <string>").Append(Esc(a)).Append("</string>\n");
        b.Append("  </array>\n");
        b.Append("  <key>StartCalendarInterval</key>\n  <array>\n");
        foreach (var t in fireTimesUtc.Select(LocalMinute).Distinct().Order())
        {
            b.Append("    <dict>");
            foreach (var (key, value) in new[] { ("Month", t.Month), ("Day", t.Day), ("Hour", t.Hour), ("Minute", t.Minute) })
                b.Append("<key>").Append(key).Append("</key><integer>").Append(value).Append("</integer>");
            b.Append("</dict>\n");
        }
        b.Append("  </array>\n");
        b.Append("  <key>ProcessType</key>\n  <string>Interactive</string>\n");
        b.Append("</dict>\n</plist>\n");
        return b.ToString();
    }

    /// <summary>The local minute at or after the instant: launchd starts a job at a minute's beginning.</summary>
    public DateTime LocalMinute(DateTime utc)
    {
        var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), zone);
        var minute = new DateTime(local.Year, local.Month, local.Day, local.Hour, local.Minute, 0);
        return minute < local ? minute.AddMinutes(1) : minute;
    }

    static string Esc(string s) => SecurityElement.Escape(s);

    public void Replace(IReadOnlyList<DateTime> fireTimesUtc)
    {
        Directory.CreateDirectory(agentFolder);
        AtomicFile.Write(plistPath, Encoding.UTF8.GetBytes(Plist(fireTimesUtc)));
        // The agent loaded before goes first; it answers with an error when there was none.
        runner.Run("launchctl", ["bootout", domain + "/" + label]);
        var (code, output) = runner.Run("launchctl", ["bootstrap", domain, plistPath]);
        if (code != 0) throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"launchctl bootstrap failed ({code}): {output}"));
        Brightward.Engine.Log.Info($"Reminders: {fireTimesUtc.Count} handed to launchd ({label})");
    }

    public void Remove()
    {
        if (!File.Exists(plistPath)) return;
        runner.Run("launchctl", ["bootout", domain + "/" + label]);
        File.Delete(plistPath);
        Brightward.Engine.Log.Info($"Reminders: removed from launchd ({label})");
    }

    public void Closing() { }
}
