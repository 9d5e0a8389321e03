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

    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();
}
