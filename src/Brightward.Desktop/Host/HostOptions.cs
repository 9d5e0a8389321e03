using Microsoft.Extensions.Configuration;

namespace Brightward.Desktop.Host;

/// <summary>
/// How the host runs, from the "Host" section and the "scene" switch. The manual clock, the frame limit and
/// the capture settings exist for window tests; a player never sets them.
/// </summary>
public sealed record HostOptions
{
    public const string DefaultProductName = "Brightward";

    public string productName { get; init; } = DefaultProductName;
    /// <summary>"demo" forces the demo scene; empty runs the game's scene when the game provides one.</summary>
    public string scene { get; init; } = "";
    /// <summary>Each frame steps exactly 1/60 s of time and runs as fast as it can: same frames, same pictures.</summary>
    public bool manualClock { get; init; }
    /// <summary>Quit after this many frames (0 = run until the window closes).</summary>
    public int frames { get; init; }
    /// <summary>Where a screenshot goes: at the last frame, or when the capture trigger appears.</summary>
    public string? screenshot { get; init; }
    /// <summary>A file whose appearance asks for a screenshot (its text may name the PNG); the host deletes it.</summary>
    public string? captureTrigger { get; init; }
    /// <summary>Window pixels per logical pixel at start (0 = fit the display).</summary>
    public float windowScale { get; init; }
    /// <summary>Leave out frames that would show nothing new (never with the manual clock).</summary>
    public bool framePacing { get; init; } = true;
    /// <summary>Frames a second at most for decoration alone (drifting clouds, a button's swell).</summary>
    public double idleFrameRate { get; init; } = 6;
    /// <summary>Sleep between frames while the window is in the background or minimised.</summary>
    public int inactiveSleepMilliseconds { get; init; } = 100;
    /// <summary>Where rasterised pictures are kept between starts (none: rasterised at every start).</summary>
    public string? pictureCacheFolder { get; init; }
    /// <summary>The most the picture folder keeps; the pictures used longest ago go first.</summary>
    public long pictureCacheBytes { get; init; } = PictureCache.DefaultDiskCacheBytes;
    /// <summary>Quit after this many seconds of real time (0 = run until the window closes); for benchmarks.</summary>
    public double quitAfterSeconds { get; init; }

    /// <summary>The options from the configuration and the plain "--scene NAME" switch of the command line.</summary>
    public static HostOptions From(IConfiguration config, IReadOnlyList<string>? args = null)
    {
        var host = config.GetSection("Host");
        return new HostOptions
        {
            productName = NonEmpty(config["App:ProductName"]) ?? DefaultProductName,
            scene = (SceneSwitch(args) ?? config["Host:Scene"] ?? "").Trim().ToLowerInvariant(),
            manualClock = bool.TryParse(host["ManualClock"], out var m) && m,
            frames = int.TryParse(host["Frames"], out var f) && f > 0 ? f : 0,
            screenshot = NonEmpty(host["Screenshot"]),
            captureTrigger = NonEmpty(host["CaptureTrigger"]),
            windowScale = float.TryParse(host["WindowScale"], System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 0,
            framePacing = !bool.TryParse(host["FramePacing"], out var fp) || fp,
            idleFrameRate = Number(host["IdleFrameRate"]) is double r && r >= 0 ? r : 6,
            inactiveSleepMilliseconds = Number(host["InactiveSleepMilliseconds"]) is double ms && ms >= 0 && ms <= 1000 ? (int)ms : 100,
            quitAfterSeconds = Number(host["QuitAfterSeconds"]) is double q && q > 0 ? q : 0,
            pictureCacheBytes = Number(host["PictureCacheMegabytes"]) is double mb && mb >= 0 ? (long)(mb * 1024 * 1024) : PictureCache.DefaultDiskCacheBytes,
        };
    }

    static string? SceneSwitch(IReadOnlyList<string>? args)
    {
        if (args == null) return null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--scene" && i + 1 < args.Count) return args[i + 1];
            if (args[i].StartsWith("--scene=", StringComparison.Ordinal)) return args[i]["--scene=".Length..];
        }
        return null;
    }

    static double? Number(string? s) =>
        double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : null;

    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();
}
