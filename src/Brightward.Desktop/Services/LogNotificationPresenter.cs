using Brightward.Engine;

namespace Brightward.Desktop.Services;

/// <summary>Where the desktop has no notification service, due notifications go to the log.</summary>
public sealed class LogNotificationPresenter : INotificationPresenter
{
    public bool Show(string title, string text)
    {
        Log.Info($"Notification: {title}: {text}");
        return true;
    }
}
