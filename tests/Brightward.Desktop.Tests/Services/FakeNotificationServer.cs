/*
 * Stands in for the desktop's notification daemon, so a test can see exactly what a client sent
 * over D-Bus. Start connects, registers the handler and claims the well-known name; from then on
 * each valid Notify call is decoded, stored and answered. Tests read the recorded calls through
 * Calls, which shares a lock with the handler.
 */
using Tmds.DBus.Protocol;

namespace Brightward.Desktop.Tests.Services;

/// <summary>Owns org.freedesktop.Notifications on a private bus and records every Notify call.</summary>
public sealed class FakeNotificationServer : IPathMethodHandler, IDisposable
{
    readonly DBusConnection connection;
    readonly List<Received> received = new();

    /// <summary>
    /// An urgency of 255 means the call had no urgency hint. stringHints holds just the hints whose
    /// value is a string.
    /// </summary>
    public sealed record Received(string appName, uint replacesId, string summary, string body, string[] actions, byte urgency, int expireTimeout,
        string appIcon = "", IReadOnlyDictionary<string, string>? stringHints = null);

    FakeNotificationServer(DBusConnection connection) => this.connection = connection;

    public static FakeNotificationServer Start(string address)
    {
        var c = new DBusConnection(address);
        var server = new FakeNotificationServer(c);
        c.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        // The handler goes in before the name is requested, so a client that sees the name owned
        // finds Notify already answered.
        c.AddMethodHandler(server);
        c.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default).Wait(TimeSpan.FromSeconds(10));
        return server;
    }

    /// <summary>
    /// Returns a copy, so a caller can enumerate it while further calls arrive.
    /// </summary>
    public IReadOnlyList<Received> Calls { get { lock (received) return received.ToArray(); } }

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // A call with other argument types is answered as an unknown method, so a client with a
        // wrong signature gets an error and leaves no record.
        if (request.InterfaceAsString != "org.freedesktop.Notifications" || request.MemberAsString != "Notify"
            || request.SignatureAsString != "susssasa{sv}i")
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        // The reader only moves forward, so the reads must follow the signature: s, u, s, s, s,
        // as, a{sv}, i.
        var r = request.GetBodyReader();
        var app = r.ReadString();
        var replaces = r.ReadUInt32();
        var icon = r.ReadString();
        var summary = r.ReadString();
        var body = r.ReadString();
        var actions = r.ReadArrayOfString();
        var hints = r.ReadDictionaryOfStringToVariantValue();
        var timeout = r.ReadInt32();
        lock (received)
            received.Add(new Received(app, replaces, summary, body, actions, hints.TryGetValue("urgency", out var u) ? u.GetByte() : (byte)255, timeout,
                icon, hints.Where(h => h.Value.Type == VariantValueType.String).ToDictionary(h => h.Key, h => h.Value.GetString())));
        using var w = context.CreateReplyWriter("u");
        // Every notification gets the id 42, so a client that later replaces one should send 42 as
        // replacesId.
        w.WriteUInt32(42);
        context.Reply(w.CreateMessage());
        return default;
    }

    public void Dispose() => connection.Dispose();
}
