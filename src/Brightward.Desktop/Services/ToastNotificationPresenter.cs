using System.Globalization;
using System.Xml.Linq;
using Brightward.Engine;

namespace Brightward.Desktop.Services;

/// <summary>
/// Windows: shows a notification as a toast through Windows PowerShell, which every Windows 10 and 11 has and
/// which may raise toasts under its own registered app id. The toast's XML is built here (escaped by the XML
/// writer) and handed over in an environment variable, so no text of ours becomes part of a command.
/// </summary>
public sealed class ToastNotificationPresenter : INotificationPresenter
{
    /// <summary>The app id Windows PowerShell's Start-menu entry registers.</summary>
    public const string PowerShellAppId = "{1AC14E77-02E7-4E5D-B744-2EB1AE5198B7}\\WindowsPowerShell\\v1.0\\powershell.exe";

    public const string Script =
        "$ErrorActionPreference = 'Stop'\n" +
        "[Windows.UI.Notifications.ToastNotificationManager, Windows.UI.Notifications, ContentType = WindowsRuntime] | Out-Null\n" +
        "[Windows.Data.Xml.Dom.XmlDocument, Windows.Data.Xml.Dom.XmlDocument, ContentType = WindowsRuntime] | Out-Null\n" +
        "$xml = New-Object Windows.Data.Xml.Dom.XmlDocument\n" +
        "$xml.LoadXml($env:BRIGHTWARD_TOAST_XML)\n" +
        "$toast = New-Object Windows.UI.Notifications.ToastNotification $xml\n" +
        // High importance: the toast is shown even when others wait.
        "$toast.Priority = [Windows.UI.Notifications.ToastNotificationPriority]::High\n" +
        "[Windows.UI.Notifications.ToastNotificationManager]::CreateToastNotifier($env:BRIGHTWARD_TOAST_APP).Show($toast)\n";

    readonly ICommandRunner runner;
    readonly string icon;

    public ToastNotificationPresenter(ICommandRunner runner, string icon)
    {
        this.runner = runner;
        this.icon = icon;
    }

    public static string ToastXml(string title, string text, string icon)
    {
        var binding = new XElement("binding", new XAttribute("template", "ToastGeneric"),
            new XElement("text", title),
            new XElement("text", text));
        if (icon.Length > 0)
            binding.Add(new XElement("image", new XAttribute("placement", "appLogoOverride"), new XAttribute("src", new Uri(icon).AbsoluteUri)));
        return new XElement("toast", new XElement("visual", binding), new XElement("audio", new XAttribute("src", "ms-winsoundevent:Notification.Reminder"))).ToString(SaveOptions.DisableFormatting);
    }

    public bool Show(string title, string text)
    {
        try
        {
            var (code, output) = runner.Run("powershell.exe", ["-NoProfile", "-NonInteractive", "-ExecutionPolicy", "Bypass", "-Command", Script],
                new Dictionary<string, string> { ["BRIGHTWARD_TOAST_XML"] = ToastXml(title, text, icon), ["BRIGHTWARD_TOAST_APP"] = PowerShellAppId });
            if (code == 0) return true;
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Notifications: the toast could not be shown ({code}): {output}"));
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Log.Warning($"Notifications: the toast could not be shown: {e.Message}");
        }
        return false;
    }
}
