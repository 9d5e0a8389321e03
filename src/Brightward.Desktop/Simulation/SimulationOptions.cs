using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// The simulator's settings, from the "Simulate" section (for example "--Simulate:Sessions=3") or the plain flags
/// that <see cref="SimulationArgs"/> turns into those settings. Every other setting of the game applies as usual.
/// </summary>
public sealed record SimulationOptions
{
    public const string Section = "Simulate";

    /// <summary>Sessions to play, one a day.</summary>
    public int sessions { get; init; } = 1;

    /// <summary>
    /// The run's seed. Each participant's seeds (the game's random numbers on its device, the bot's dice) derive from it
    /// and the participant, so participants of one run never share a session id. Without one a fresh seed is drawn
    /// (and shown in the summary), so that separate dry runs against one backend do not repeat each other.
    /// </summary>
    public int seed { get; init; } = 1;
    public bool seedGiven { get; init; }

    /// <summary>Participants, one after another, each on a device (data folder) of its own, against the one backend.</summary>
    public int participants { get; init; } = 1;

    /// <summary>Two participants share each device and take turns by session: a log-out and the other's sign-in between sessions.</summary>
    public bool changeParticipant { get; init; }

    /// <summary>The backend refuses the first this many event posts (503).</summary>
    public int refusePosts { get; init; }

    /// <summary>Sessions (1-based) during which the study backend cannot be reached at all, from the day's start (the app starting offline) to the session's end.</summary>
    public IReadOnlySet<int> offlineSessions { get; init; } = new HashSet<int>();

    /// <summary>The study backend cannot be reached during the whole run (after the first sign-in of a new participant).</summary>
    public bool backendDown { get; init; }

    /// <summary>In every session the participant closes the app in the middle of a phase and starts it again a few minutes later.</summary>
    public bool quitMidPhase { get; init; }

    /// <summary>Kills (SIGKILL) at random moments, each followed by a restart: the run becomes a series of child runs of the game.</summary>
    public int kills { get; init; }

    /// <summary>In a series with kills, the share of child runs that meet the backend down.</summary>
    public double downShare { get; init; }

    /// <summary>A failed study check fails the run (exit code 1); otherwise the verdict is reported only.</summary>
    public bool strict { get; init; }

    /// <summary>With kills: the game's Brightward.dll to start (this executable's own when null).</summary>
    public string? game { get; init; }

    /// <summary>Milliseconds each answer of the backend is held back before the game sees it (a kill then finds posts stored but unanswered).</summary>
    public int answerDelayMs { get; init; }

    /// <summary>A file the turn record is appended to as turns begin and end (it survives a kill); null for none.</summary>
    public string? turnLog { get; init; }

    /// <summary>Play today's session if it is offered (resuming one in progress); if today's is done already, only send what is stored.</summary>
    public bool continueOnly { get; init; }

    /// <summary>Mean and spread (standard deviation) of the bot's reaction time in seconds, from the response's appearance.</summary>
    public double reactionMean { get; init; } = 0.55;
    public double reactionSpread { get; init; } = 0.12;

    /// <summary>No reaction is quicker than this: a human floor, and it keeps a wide spread from drawing negative times.</summary>
    public double reactionFloor { get; init; } = 0.15;

    /// <summary>Share of turns the bot gets wrong: taps beside the target, or flicks the puck away from the gap.</summary>
    public double missRate { get; init; } = 0.1;

    /// <summary>Share of the trail the bot follows after a good tap (1 = all of it).</summary>
    public double trailShare { get; init; } = 1.0;

    /// <summary>How fast the bot's finger slides along the trail, world units a second.</summary>
    public double dragSpeed { get; init; } = 6.0;

    /// <summary>Length of the bot's flick of the puck, world units.</summary>
    public double flickLength { get; init; } = 1.0;

    /// <summary>Phases per session: 2 plays the whole session, 1 leaves after the tap phase's results.</summary>
    public int phases { get; init; } = 2;

    /// <summary>The study arm forced through the study backend's admin endpoint ("experimental", "placebo", "gameplay"), or null.</summary>
    public string? arm { get; init; }

    /// <summary>An existing account to sign in with; without one a new participant registers.</summary>
    public string? email { get; init; }
    public string? password { get; init; }

    /// <summary>The study team's key for the admin endpoints (arm override, event export) of a remote backend.</summary>
    public string? adminKey { get; init; }

    /// <summary>Where the report goes; null for "report" in the data folder.</summary>
    public string? reportFolder { get; init; }

    /// <summary>The device clock at the start (UTC); null for now.</summary>
    public DateTime? start { get; init; }

    /// <summary>Days the device clock moves on between sessions.</summary>
    public int daysBetweenSessions { get; init; } = 1;

    /// <summary>Frame length of the manual clock, seconds.</summary>
    public double frameSeconds { get; init; } = 1.0 / 60.0;

    /// <summary>Short waits and windows (the test timings), unless a "Tuning" setting says otherwise.</summary>
    public bool fast { get; init; }

    /// <summary>No progress bar (the summary is still printed).</summary>
    public bool quiet { get; init; }

    /// <summary>A memory reading after a full collection before and after each session ("Memory before session 1: …" in the log).</summary>
    public bool memoryReadings { get; init; }

    /// <summary>Longest real time to wait for one answer of the services, seconds.</summary>
    public double networkTimeoutSeconds { get; init; } = 30;

    public static readonly string[] Arms = ["experimental", "placebo", "gameplay"];

    /// <summary>Reads the section; throws <see cref="ArgumentException"/> naming the first bad value.</summary>
    public static SimulationOptions From(IConfiguration config)
    {
        var s = config.GetSection(Section);
        var o = new SimulationOptions
        {
            sessions = Int(s, "Sessions", 1, min: 1),
            seed = Int(s, "Seed", Random.Shared.Next(1, 1_000_000), min: int.MinValue),
            seedGiven = Text(s["Seed"]) != null,
            participants = Int(s, "Participants", 1, min: 1, max: 50),
            changeParticipant = Bool(s, "ChangeParticipant"),
            refusePosts = Int(s, "RefusePosts", 0, min: 0, max: 1_000_000),
            offlineSessions = Sessions(s["OfflineSessions"]),
            backendDown = Bool(s, "BackendDown"),
            quitMidPhase = Bool(s, "QuitMidPhase"),
            kills = Int(s, "Kills", 0, min: 0, max: 1000),
            downShare = Double(s, "DownShare", 0, 0, 1),
            turnLog = Text(s["TurnLog"]),
            game = Text(s["Game"]),
            strict = Bool(s, "Strict"),
            answerDelayMs = Int(s, "AnswerDelayMs", 0, min: 0, max: 10_000),
            continueOnly = Bool(s, "Continue"),
            reactionMean = Double(s, "ReactionMean", 0.55, 0.01, 60),
            reactionSpread = Double(s, "ReactionSpread", 0.12, 0, 60),
            reactionFloor = Double(s, "ReactionFloor", 0.15, 0, 60),
            missRate = Double(s, "MissRate", 0.1, 0, 1),
            trailShare = Double(s, "TrailShare", 1.0, 0, 1),
            dragSpeed = Double(s, "DragSpeed", 6.0, 0.1, 1000),
            flickLength = Double(s, "FlickLength", 1.0, 0.05, 100),
            phases = Int(s, "Phases", 2, min: 1, max: 2),
            arm = Arm(s["Arm"]),
            email = Text(s["Email"]),
            password = Text(s["Password"]),
            adminKey = Text(s["AdminKey"]) ?? Text(config["DevServices:AdminKey"]),
            reportFolder = Text(s["Report"]),
            start = Start(s["Start"]),
            daysBetweenSessions = Int(s, "DaysBetweenSessions", 1, min: 1, max: 28),
            frameSeconds = Double(s, "FrameSeconds", 1.0 / 60.0, 0.001, 0.1),
            fast = Bool(s, "Fast"),
            quiet = Bool(s, "Quiet"),
            memoryReadings = Bool(s, "Memory"),
            networkTimeoutSeconds = Double(s, "NetworkTimeoutSeconds", 30, 1, 600),
        };
        if (o.kills > 0 && o.participants > 1)
            throw new ArgumentException("Simulate:Kills runs one participant; give Simulate:Participants=1 with it.");
        if (o.kills > 0 && o.changeParticipant)
            throw new ArgumentException("Simulate:Kills and Simulate:ChangeParticipant do not go together.");
        if ((o.email == null) != (o.password == null))
            throw new ArgumentException("Simulate:Email and Simulate:Password go together: give both to sign in, or neither to register.");
        return o;
    }

    static string? Text(string? v) => string.IsNullOrWhiteSpace(v) ? null : v.Trim();

    /// <summary>"2,3" or "2;3": session numbers from 1.</summary>
    static IReadOnlySet<int> Sessions(string? value)
    {
        var set = new HashSet<int>();
        var text = Text(value);
        if (text == null) return set;
        foreach (var part in text.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                throw new ArgumentException($"{Section}:OfflineSessions must list session numbers from 1, such as 2,3, not \"{text}\".");
            set.Add(n);
        }
        return set;
    }

    static int Int(IConfigurationSection s, string key, int fallback, int min, int max = int.MaxValue)
    {
        var text = Text(s[key]);
        if (text == null) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"{Section}:{key} must be a whole number from {min} to {max}, not \"{text}\"."));
        return v;
    }

    static double Double(IConfigurationSection s, string key, double fallback, double min, double max)
    {
        var text = Text(s[key]);
        if (text == null) return fallback;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < min || v > max)
            throw new ArgumentException($"{Section}:{key} must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not \"{text}\".");
        return v;
    }

    static bool Bool(IConfigurationSection s, string key)
    {
        var text = Text(s[key]);
        if (text == null) return false;
        if (!bool.TryParse(text, out var v)) throw new ArgumentException($"{Section}:{key} must be true or false, not \"{text}\".");
        return v;
    }

    static string? Arm(string? value)
    {
        var text = Text(value)?.ToLowerInvariant();
        if (text == null) return null;
        if (!Arms.Contains(text)) throw new ArgumentException($"{Section}:Arm must be one of {string.Join(", ", Arms)}, not \"{value}\".");
        return text;
    }

    static DateTime? Start(string? value)
    {
        var text = Text(value);
        if (text == null) return null;
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t))
            throw new ArgumentException($"{Section}:Start must be a date such as 2026-03-02 or 2026-03-02T09:00:00Z, not \"{text}\".");
        return DateTime.SpecifyKind(t, DateTimeKind.Utc);
    }
}
