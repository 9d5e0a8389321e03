using System.Globalization;
using Brightward.Engine;

namespace Brightward.Desktop.Services;

/// <summary>
/// macOS: shows a notification through osascript's "display notification", with the title and text passed as
/// the script's arguments (never spliced into the script) and a sound for the reminders' high importance.
/// </summary>
public sealed class MacNotificationPresenter : INotificationPresenter
{
    public static readonly string[] ScriptLines =
    [
        "on run argv",
        "display notification (item 2 of argv) with title (item 1 of argv) sound name \"default\"",
        "end run",
    ];

    readonly ICommandRunner runner;

    public MacNotificationPresenter(ICommandRunner runner) => this.runner = runner;

    public static IReadOnlyList<string> Arguments(string title, string text) =>
        [.. ScriptLines.SelectMany(l => new[] { "-e", l }), title, text];

    public bool Show(string title, string text)
    {
        try
        {
            var (code, output) = runner.Run("osascript", Arguments(title, text));
            if (code == 0) return true;
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Notifications: osascript could not show the notification ({code}): {output}"));
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Log.Warning($"Notifications: osascript could not show the notification: {e.Message}");
        }
        return false;
    }
}
