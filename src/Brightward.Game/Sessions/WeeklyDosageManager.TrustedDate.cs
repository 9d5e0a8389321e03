using System.Globalization;
using Brightward.Engine;

namespace Brightward.Game.Sessions;

/// <summary>
/// The trusted date: today's UTC date from the "date" header of a well-known web site, so that the week's
/// accounting does not rest on the device clock alone; the device's UTC date when no usable answer comes in time.
/// </summary>
public sealed partial class WeeklyDosageManager
{
    const string SitesSetting = "TrustedDate:Sites:";
    const string TimeoutSetting = "TrustedDate:TimeoutSeconds";
    const double DefaultTimeoutSeconds = 3;
    const double MaxTimeoutSeconds = 30;

    static readonly string[] DefaultSites = ["https://www.google.com", "https://www.wikipedia.org", "https://www.cloudflare.com"];

    /// <summary>This class's part of the process state (see <see cref="GameProcess"/>).</summary>
    static GameProcess.TrustedDate State => GameProcess.Current.trustedDate;

    /// <summary>A trusted-date request is in flight.</summary>
    public static bool locked { get => State.locked; set => State.locked = value; }

    /// <summary>The three sites asked for the date (settings, else well-known defaults).</summary>
    public static string[] checkSites =>
        [.. Enumerable.Range(0, DefaultSites.Length).Select(i => Platform.Setting(SitesSetting + i, DefaultSites[i]))];

    // The answer of the current frame: every date check of one frame agrees, and a frame waits for the network
    // at most once, however many checks it makes.
    // Keyed on the device's date too, so a resume handled after the clock moved on asks again.
    static (GameLoop loop, long frame, DateTime deviceDate, DateTime date)? frameAnswer { get => State.frameAnswer; set => State.frameAnswer = value; }

    /// <summary>
    /// Midnight of today's trusted UTC date. Blocks the caller until a site answers or the time-out passes;
    /// never throws, never waits longer.
    /// </summary>
    public static DateTime ExternalUtcNowDate()
    {
        if (locked) return DeviceUtcDate();
        var loop = GameLoop.Current;
        if (loop != null && frameAnswer is { } memo && memo.loop == loop && memo.frame == loop.Clock.frameCount
            && memo.deviceDate == DeviceUtcDate()) return memo.date;

        DateTime date;
        locked = true;
        try
        {
            string[] sites = checkSites;
            date = AskSite(sites[Rng.Range(0, sites.Length)]) ?? DeviceUtcDate();
        }
        finally
        {
            locked = false;
        }

        if (loop != null) frameAnswer = (loop, loop.Clock.frameCount, DeviceUtcDate(), date);
        return date;
    }

    static DateTime DeviceUtcDate() => Platform.clock.UtcNow.Date;

    static double TimeoutSeconds
    {
        get
        {
            var text = Platform.Setting(TimeoutSetting);
            return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0
                ? Math.Min(seconds, MaxTimeoutSeconds)
                : DefaultTimeoutSeconds;
        }
    }

    /// <summary>The site's UTC date, or null for any failure (no site, transport, status, time-out, header).</summary>
    static DateTime? AskSite(string site)
    {
        if (string.IsNullOrWhiteSpace(site)) return null;
        double timeout = TimeoutSeconds;
        HttpOperation op;
        try
        {
            op = Platform.http.Send(new HttpRequest { method = "GET", url = site, timeoutSeconds = (float)timeout });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }

        // The one blocking wait of the game: the request runs in the background and we wait for it here, at most
        // the time-out. A request left running ends by its own time-out, which is the same.
        if (!SpinWait.SpinUntil(() => op.isDone, TimeSpan.FromSeconds(timeout))) return null;
        if (op.error.Length > 0 || op.status <= 0 || op.status >= 400) return null;
        return op.headers.TryGetValue("date", out var header) ? ParseHttpDate(header) : null;
    }

    /// <summary>The UTC calendar date of an RFC 1123 date ("Fri, 18 Dec 2026 23:59:59 GMT"), whatever the local zone.</summary>
    public static DateTime? ParseHttpDate(string? header)
    {
        if (header == null) return null;
        return DateTimeOffset.TryParseExact(header.Trim(), "r", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when)
            ? DateTime.SpecifyKind(when.UtcDateTime.Date, DateTimeKind.Utc)
            : null;
    }
}
