namespace Brightward.DevServices;

/// <summary>How to start the local services. Anything left null comes from configuration, then from the local defaults.</summary>
public sealed class DevServicesOptions
{
    /// <summary>Address(es) to bind, ";"-separated, loopback only. Null: the "urls" setting (e.g. --urls), else <see cref="DefaultUrl"/>.</summary>
    public string? Url { get; set; }

    /// <summary>Used when neither <see cref="Url"/> nor the "urls" setting is given; port 0 picks a free port.</summary>
    public string DefaultUrl { get; set; } = "http://127.0.0.1:0";

    /// <summary>Data folder. Null: App:DataFolder, else the per-OS data folder + "Brightward/services".</summary>
    public string? DataFolder { get; set; }

    /// <summary>Command-line arguments (--Section:Key=value, --urls); they win over every other source.</summary>
    public string[] Args { get; set; } = [];

    /// <summary>Extra configuration laid over appsettings.json and the BRIGHTWARD_ environment variables (the game passes its own).</summary>
    public IConfiguration? Configuration { get; set; }

    /// <summary>Log sink; standard output when null. Called from several threads at once (requests, and the start's workers).</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Clock for expiries and token times; the system clock when null.</summary>
    public TimeProvider? Clock { get; set; }

    /// <summary>Stop on Ctrl+C / SIGTERM. On for the standalone process; off in-process, where the game owns the console.</summary>
    public bool HandleConsoleSignals { get; set; }
}
