namespace Brightward.Desktop.Services;

/// <summary>Shows one notification now; false when it could not be shown.</summary>
public interface INotificationPresenter
{
    bool Show(string title, string text);
}
