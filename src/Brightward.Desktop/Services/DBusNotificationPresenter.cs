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

    /// <summary>
    /// The reminders' channels are all of high importance (4 on the scale none 0, low 2, default 3, high 4, with
    /// 5 above it for urgent ones). The freedesktop scale has three steps: low, normal and critical. High is a
    /// normal notification that also makes a sound; critical stays for what cannot wait.
    /// </summary>
    public const int Importance = 4;
    public const string SoundName = "message-new-instant";
    public const string DesktopEntry = "brightward";

    readonly string address;
    readonly string appName;
    readonly string icon;
    readonly object gate = new();
    DBusConnection? connection;
    bool lastFailed;

    /// <param name="icon">The icon's file path (the notification's small icon), or "" for none.</param>
    public DBusNotificationPresenter(string busAddress, string appName, string icon = "")
    {
        address = busAddress;
        this.appName = appName;
        this.icon = icon;
    }

    /// <summary>The freedesktop urgency of an importance: 0 low, 1 normal, 2 critical.</summary>
    public static byte Urgency(int importance) => importance switch { <= 2 => 0, <= 4 => 1, _ => 2 };

    /// <summary>
    /// The app's icon for notifications: the bundle's brightward.png beside the executable, else the SVG emblem in
    /// assets/; "" when neither is there.
    /// </summary>
    public static string DefaultIcon(string baseDirectory)
    {
        foreach (var candidate in new[] { Path.Combine(baseDirectory, "brightward.png"), Path.Combine(baseDirectory, "assets", "logo.svg") })
            if (File.Exists(candidate)) return Path.GetFullPath(candidate);
        return "";
    }

    public bool Show(string title, string text)
    {
        lock (gate)
        {
            try
            {
                var c = connection ??= DBusSync.Connect(address);
                DBusSync.Run(() => c.CallMethodAsync(NotifyCall(c, appName, icon, title, text), (m, _) => m.GetBodyReader().ReadUInt32(), null));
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

    static MessageBuffer NotifyCall(DBusConnection c, string appName, string icon, string title, string text)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(BusName, ObjectPath, Interface, "Notify", "susssasa{sv}i");
        w.WriteString(appName);
        w.WriteUInt32(0);        // replaces no earlier notification
        w.WriteString(icon);
        w.WriteString(title);
        w.WriteString(text);
        w.WriteArray(Array.Empty<string>());
        var hints = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString("urgency");
        w.WriteVariantByte(Urgency(Importance));
        w.WriteDictionaryEntryStart();
        w.WriteString("sound-name");
        w.WriteVariantString(SoundName);
        w.WriteDictionaryEntryStart();
        w.WriteString("desktop-entry");
        w.WriteVariantString(DesktopEntry);
        w.WriteDictionaryEnd(hints);
        w.WriteInt32(-1);        // the server's default time-out
        return w.CreateMessage();
    }
}
