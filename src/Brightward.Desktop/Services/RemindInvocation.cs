using System.Security.Cryptography;
using System.Text;

namespace Brightward.Desktop.Services;

/// <summary>
/// How the operating system starts `Brightward remind` for one data folder: the program, its arguments, and a
/// short name for the registration that tells data folders apart (two studies on one account, or tests).
/// </summary>
public sealed record RemindInvocation(string program, IReadOnlyList<string> leadingArgs, string dataFolder)
{
    public const string Command = "remind";
    public const string WatchSwitch = "--watch";

    public IReadOnlyList<string> Arguments(bool watch = false) =>
        [.. leadingArgs, Command, .. watch ? new[] { WatchSwitch } : [], "--App:DataFolder=" + dataFolder];

    public IReadOnlyList<string> CommandLine(bool watch = false) => [program, .. Arguments(watch)];

    /// <summary>"brightward-reminders-" and 8 hex digits of the data folder's path.</summary>
    public string name => "brightward-reminders-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(dataFolder)))[..8];

    /// <summary>
    /// The whole second at or after an instant. Schedulers count in whole seconds; one that started a reminder a
    /// fraction of a second before its time would find nothing due yet.
    /// </summary>
    public static DateTime CeilingSecond(DateTime t)
    {
        long rest = t.Ticks % TimeSpan.TicksPerSecond;
        return rest == 0 ? t : t.AddTicks(TimeSpan.TicksPerSecond - rest);
    }

    /// <summary>This process's own executable: the bundle's apphost, or dotnet with the game's assembly.</summary>
    public static RemindInvocation OfThisProcess(string dataFolder)
    {
        var process = Environment.ProcessPath ?? throw new InvalidOperationException("the executable's path is unknown");
        var file = Path.GetFileNameWithoutExtension(process);
        if (string.Equals(file, "dotnet", StringComparison.OrdinalIgnoreCase))
            return new RemindInvocation(process, [typeof(RemindInvocation).Assembly.Location], Path.GetFullPath(dataFolder));
        return new RemindInvocation(process, [], Path.GetFullPath(dataFolder));
    }
}
