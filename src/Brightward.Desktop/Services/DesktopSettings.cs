using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Configuration;

namespace Brightward.Desktop.Services;

/// <summary>Typed view of the configuration keys, with their defaults.</summary>
public sealed class DesktopSettings
{
    public const string DefaultProductName = "Brightward";
    /// <summary>The game assembly's name, written into the save file unless configured.</summary>
    public const string DefaultLibraryName = "Brightward.Game";
    public const string DefaultServicesMode = "embedded";
    public const string DefaultInitialMode = "Phase1";
    public const int DefaultStudyTimeoutSeconds = 10;
    public const int DefaultTrustedDateTimeoutSeconds = 3;
    public const int DefaultRemindersMaxLateHours = 12;

    /// <summary>Well-known HTTPS sites whose answers carry a "date" header.</summary>
    public static readonly IReadOnlyList<string> DefaultTrustedDateSites =
        new[] { "https://www.google.com", "https://www.microsoft.com", "https://www.cloudflare.com" };

    readonly IConfiguration config;

    public DesktopSettings(IConfiguration config) => this.config = config;

    public string dataFolder => NonEmpty("App:DataFolder") ?? DefaultDataFolder();
    public string productName => NonEmpty("App:ProductName") ?? DefaultProductName;
    public string version => NonEmpty("App:Version") ?? AssemblyVersion();
    public string libraryName => NonEmpty("App:LibraryName") ?? DefaultLibraryName;
    public string servicesMode => NonEmpty("Services:Mode") ?? DefaultServicesMode;
    public bool isEmbedded => string.Equals(servicesMode, "embedded", StringComparison.OrdinalIgnoreCase);

    public string? userPoolRegion => NonEmpty("UserPool:Region");
    public string? userPoolId => NonEmpty("UserPool:PoolId");
    public string? userPoolClientId => NonEmpty("UserPool:ClientId");
    public string? userPoolEndpoint => NonEmpty("UserPool:Endpoint");
    public string? studyEventBaseUrl => NonEmpty("Study:EventBaseUrl")?.TrimEnd('/');
    public string? studyParticipantBaseUrl => NonEmpty("Study:ParticipantBaseUrl")?.TrimEnd('/');
    public int studyTimeoutSeconds => PositiveInt("Study:TimeoutSeconds", DefaultStudyTimeoutSeconds);
    public IReadOnlyList<string> trustedDateSites => List("TrustedDate:Sites") is { Count: > 0 } s ? s : DefaultTrustedDateSites;
    public int trustedDateTimeoutSeconds => PositiveInt("TrustedDate:TimeoutSeconds", DefaultTrustedDateTimeoutSeconds);
    public string? legalTermsUrl => NonEmpty("Legal:TermsUrl");
    public IReadOnlyList<string> debugWhitelist => List("Debug:Whitelist");
    public string playInitialMode => NonEmpty("Play:InitialMode") ?? DefaultInitialMode;
    public string? devServicesAdminKey => NonEmpty("DevServices:AdminKey");

    /// <summary>
    /// Hand the reminders to the operating system's scheduler. Off unless configured: a development run from the
    /// build output must not leave the machine's scheduler pointing at a build folder; the release's study
    /// settings turn it on.
    /// </summary>
    public bool remindersSystem => bool.TryParse(config["Reminders:System"], out var on) && on;
    /// <summary>Linux: put the game into the user's applications menu at start (the release's study settings turn it on).</summary>
    public bool appDesktopEntry => bool.TryParse(config["App:DesktopEntry"], out var on) && on;
    public TimeSpan remindersMaxLateness => TimeSpan.FromHours(PositiveInt("Reminders:MaxLateHours", DefaultRemindersMaxLateHours));

    /// <summary>The default of a flat key ("TrustedDate:Sites:0" included); null where the key has none.</summary>
    public static string? DefaultFor(string key)
    {
        switch (key)
        {
            case "App:DataFolder": return DefaultDataFolder();
            case "App:ProductName": return DefaultProductName;
            case "App:Version": return AssemblyVersion();
            case "App:LibraryName": return DefaultLibraryName;
            case "Services:Mode": return DefaultServicesMode;
            case "Study:TimeoutSeconds": return DefaultStudyTimeoutSeconds.ToString(CultureInfo.InvariantCulture);
            case "TrustedDate:TimeoutSeconds": return DefaultTrustedDateTimeoutSeconds.ToString(CultureInfo.InvariantCulture);
            case "Play:InitialMode": return DefaultInitialMode;
            case "Reminders:System": return "false";
            case "App:DesktopEntry": return "false";
            case "Reminders:MaxLateHours": return DefaultRemindersMaxLateHours.ToString(CultureInfo.InvariantCulture);
        }
        const string sites = "TrustedDate:Sites:";
        if (key.StartsWith(sites, StringComparison.OrdinalIgnoreCase)
            && int.TryParse(key.AsSpan(sites.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var i)
            && i < DefaultTrustedDateSites.Count)
            return DefaultTrustedDateSites[i];
        return null;
    }

    /// <summary>A configured value, else the key's default.</summary>
    public string? Get(string key)
    {
        var v = config[key];
        if (!string.IsNullOrEmpty(v)) return v;
        // A configured site list replaces the default one as a whole.
        if (key.StartsWith("TrustedDate:Sites:", StringComparison.OrdinalIgnoreCase) && List("TrustedDate:Sites").Count > 0)
            return null;
        return DefaultFor(key);
    }

    /// <summary>The per-user data folder of this OS, plus "Brightward".</summary>
    public static string DefaultDataFolder() => DefaultDataFolder(Environment.GetEnvironmentVariable);

    public static string DefaultDataFolder(Func<string, string?> env)
    {
        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            var local = env("LOCALAPPDATA") is { Length: > 0 } l ? l : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return Path.Combine(local, "Brightward");
        }
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Brightward");
        // XDG: a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = env("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, "Brightward");
    }

    /// <summary>The informational version of the desktop assembly, without build metadata after "+".</summary>
    public static string AssemblyVersion()
    {
        var asm = typeof(DesktopSettings).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                   ?? asm.GetName().Version?.ToString() ?? "0.0.0";
        var plus = info.IndexOf('+');
        return plus > 0 ? info[..plus] : info;
    }

    string? NonEmpty(string key) => config[key] is { Length: > 0 } v ? v : null;

    int PositiveInt(string key, int fallback) =>
        int.TryParse(config[key], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    IReadOnlyList<string> List(string key) =>
        config.GetSection(key).GetChildren()
            .OrderBy(c => int.TryParse(c.Key, out var i) ? i : int.MaxValue)
            .Select(c => c.Value)
            .Where(v => !string.IsNullOrWhiteSpace(v))
            .Select(v => v!)
            .ToArray();
}
