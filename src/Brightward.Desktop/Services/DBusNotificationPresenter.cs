using Brightward.Engine;
using Tmds.DBus.Protocol;

namespace Brightward.Desktop.Services;

/// <summary>
/// Shows notifications through org.freedesktop.Notifications on the session bus. The connection is made on
/// first use and made again after a failure; a failed call returns false so the caller can fall back.
/// </summary>
public sealed class DBusNotificationPresenter : INotificationPresenter, IDisposable
{
    public const string BusName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    const string Interface = "org.freedesktop.Notifications";
    const byte NormalUrgency = 1;

    readonly string address;
    readonly string appName;
    readonly object gate = new();
    DBusConnection? connection;
    bool lastFailed;

    public DBusNotificationPresenter(string busAddress, string appName)
    {
        address = busAddress;
        this.appName = appName;
    }

    public bool Show(string title, string text)
    {
        lock (gate)
        {
            try
            {
                var c = connection ??= DBusSync.Connect(address);
                DBusSync.Run(() => c.CallMethodAsync(NotifyCall(c, appName, title, text), (m, _) => m.GetBodyReader().ReadUInt32(), null));
                lastFailed = false;
                return true;
            }
            catch (Exception e)
            {
                connection?.Dispose();
                connection = null;
                if (!lastFailed) Log.Warning($"Notifications: the desktop notification service did not answer ({DBusSync.Unwrap(e).GetType().Name})");
                lastFailed = true;
                return false;
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            connection?.Dispose();
            connection = null;
        }
    }

    static MessageBuffer NotifyCall(DBusConnection c, string appName, string title, string text)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(BusName, ObjectPath, Interface, "Notify", "susssasa{sv}i");
        w.WriteString(appName);
        w.WriteUInt32(0);        // replaces no earlier notification
        w.WriteString("");       // no icon
        w.WriteString(title);
        w.WriteString(text);
        w.WriteArray(Array.Empty<string>());
        var hints = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString("urgency");
        w.WriteVariantByte(NormalUrgency);
        w.WriteDictionaryEnd(hints);
        w.WriteInt32(-1);        // the server's default time-out
        return w.CreateMessage();
    }
}
