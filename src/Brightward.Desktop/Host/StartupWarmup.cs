using System.Net.Sockets;
using System.Text.Json;

namespace Brightward.Desktop.Host;

/// <summary>
/// The runtime's one-time set-ups that the start's two lines (the window on the main thread, the settings and
/// the scene on the start-up thread) each meet on their way, done once on a spare core before either gets
/// there: the local time zone (every log line's time), the console, the JSON reader (settings, preferences),
/// the sockets (the local services' port), the disc of the shapes (the picture library's native code with it)
/// and the interface's font. A line that gets there while a set-up is still running waits for it rather than
/// doing it twice, so nothing is lost if this is late; a failure here only means the line that needs the piece
/// meets it (and its error) itself.
/// </summary>
public static class StartupWarmup
{
    public static Task Begin() => Task.Run(() =>
    {
        Try(() => _ = TimeZoneInfo.Local);
        Try(() => _ = Console.Out);
        Try(() => { using var d = JsonDocument.Parse("{\"a\":[1,\"b\"]}"); });
        Try(() => { using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp); });
        Try(ShapeAtlas.PrepareDisc);
        Try(() => _ = FontLibrary.InterBytes());
    });

    static void Try(Action warm)
    {
        try { warm(); }
        catch (Exception) { /* the line that needs it meets the error itself */ }
    }
}
