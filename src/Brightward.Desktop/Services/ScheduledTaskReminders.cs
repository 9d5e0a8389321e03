using System.Globalization;
using System.Text;
using System.Xml.Linq;

namespace Brightward.Desktop.Services;

/// <summary>
/// Windows: a task of the user's Task Scheduler with one time trigger per reminder (UTC instants) that runs
/// `Brightward.exe remind`, which shows the reminder as a toast. A trigger missed while the computer was off
/// runs as soon as it can (StartWhenAvailable); the remind command drops one that is too late.
/// </summary>
public sealed class ScheduledTaskReminders : ISystemReminders
{
    static readonly XNamespace Ns = "http://schemas.microsoft.com/windows/2004/02/mit/task";

    readonly RemindInvocation invocation;
    readonly ICommandRunner runner;
    readonly string workFolder;
    bool registered;

    /// <param name="workFolder">Where the task's XML is written for schtasks to read (the settings folder).</param>
    public ScheduledTaskReminders(RemindInvocation invocation, ICommandRunner runner, string workFolder)
    {
        this.invocation = invocation;
        this.runner = runner;
        this.workFolder = workFolder;
        registered = true;   // an earlier run may have left a task: Remove always asks
    }

    /// <summary>The task's path in the scheduler: its own Brightward folder.</summary>
    public string taskName => @"Brightward\" + invocation.name;

    public string TaskXml(IReadOnlyList<DateTime> fireTimesUtc)
    {
        var triggers = fireTimesUtc.Select(RemindInvocation.CeilingSecond).Distinct().Order().Select(t => new XElement(Ns + "TimeTrigger",
            new XElement(Ns + "StartBoundary", t.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)),
            new XElement(Ns + "Enabled", "true")));
        var task = new XElement(Ns + "Task", new XAttribute("version", "1.2"),
            new XElement(Ns + "RegistrationInfo", new XElement(Ns + "Description", "Brightward reminders")),
            new XElement(Ns + "Triggers", triggers),
            new XElement(Ns + "Principals", new XElement(Ns + "Principal", new XAttribute("id", "Author"),
                new XElement(Ns + "LogonType", "InteractiveToken"),
                new XElement(Ns + "RunLevel", "LeastPrivilege"))),
            new XElement(Ns + "Settings",
                new XElement(Ns + "MultipleInstancesPolicy", "IgnoreNew"),
                new XElement(Ns + "DisallowStartIfOnBatteries", "false"),
                new XElement(Ns + "StopIfGoingOnBatteries", "false"),
                new XElement(Ns + "StartWhenAvailable", "true"),
                new XElement(Ns + "ExecutionTimeLimit", "PT5M"),
                new XElement(Ns + "Enabled", "true")),
            new XElement(Ns + "Actions", new XAttribute("Context", "Author"),
                new XElement(Ns + "Exec",
                    new XElement(Ns + "Command", invocation.program),
                    new XElement(Ns + "Arguments", string.Join(' ', invocation.Arguments().Select(QuoteArgument))))));
        return new XDocument(new XDeclaration("1.0", "UTF-16", null), task).Declaration + "\n" + task;
    }

    /// <summary>One argument as the C runtime of Windows splits a command line (backslashes doubled before a quote).</summary>
    public static string QuoteArgument(string arg)
    {
        if (arg.Length > 0 && arg.IndexOfAny([' ', '\t', '"']) < 0) return arg;
        var b = new StringBuilder("\"");
        int slashes = 0;
        foreach (var c in arg)
        {
            if (c == '\\') { slashes++; continue; }
            b.Append('\\', c == '"' ? slashes * 2 + 1 : slashes);
            slashes = 0;
            b.Append(c);
        }
        b.Append('\\', slashes * 2).Append('"');
        return b.ToString();
    }

    public void Replace(IReadOnlyList<DateTime> fireTimesUtc)
    {
        Directory.CreateDirectory(workFolder);
        var xml = Path.Combine(workFolder, invocation.name + ".xml");
        File.WriteAllText(xml, TaskXml(fireTimesUtc), Encoding.Unicode);
        try
        {
            // /F replaces the task registered before.
            var (code, output) = runner.Run("schtasks", ["/Create", "/F", "/TN", taskName, "/XML", xml]);
            if (code != 0) throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"schtasks /Create failed ({code}): {output}"));
        }
        finally { File.Delete(xml); }
        registered = true;
        Brightward.Engine.Log.Info($"Reminders: {fireTimesUtc.Count} handed to the Task Scheduler ({taskName})");
    }

    public void Remove()
    {
        if (!registered) return;
        // A task that does not exist answers with an error; there is then nothing to remove.
        runner.Run("schtasks", ["/Delete", "/F", "/TN", taskName]);
        registered = false;
        Brightward.Engine.Log.Info($"Reminders: removed from the Task Scheduler ({taskName})");
    }

    public void Closing() { }
}
