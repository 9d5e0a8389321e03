/*
 * Translates the simulator's command line into configuration switches and writes its help text,
 * both from one table of flags, so a row added there is parsed and documented together. ToSettings
 * walks the arguments once, looks each up through Find, and returns strings of the form
 * "--Section:Key=value". It checks only that a flag is known and has a value where one is needed;
 * ranges and formats are checked later, when SimulationOptions.From reads the "Simulate" section.
 * So "--sessions abc" passes here and fails there. Help has to be asked about through WantsHelp
 * before ToSettings runs, because "--help" has no row in the table and would be rejected as
 * unknown.
 */
namespace Brightward.Desktop.Simulation;

/// <summary>
/// Turns the simulator's plain flags ("--sessions 3", "--fast") into "--Section:Key=value" settings, which the
/// desktop configuration reads like any other; "--Key=value" settings pass through unchanged.
/// </summary>
public static class SimulationArgs
{
    /// <summary>Flag, the setting it sets, and whether it takes a value (a flag without one sets "true").</summary>
    static readonly (string flag, string key, bool takesValue, string help)[] Flags =
    [
        ("--sessions", "Simulate:Sessions", true, "sessions to play, one a day (1)"),
        ("--seed", "Simulate:Seed", true, "the run's seed; each participant's derive from it (a fresh one, shown in the summary)"),
        ("--participants", "Simulate:Participants", true, "participants one after another, each on its own device, against one backend (1)"),
        ("--change-participant", "Simulate:ChangeParticipant", false, "two participants share the device, taking turns by session (log-out, sign-in)"),
        ("--refuse-posts", "Simulate:RefusePosts", true, "the backend refuses the first N event posts (0)"),
        ("--offline-sessions", "Simulate:OfflineSessions", true, "sessions (e.g. 2,3) during which the backend cannot be reached, the app starting offline"),
        ("--backend-down", "Simulate:BackendDown", false, "the backend cannot be reached during the whole run"),
        ("--quit-mid-phase", "Simulate:QuitMidPhase", false, "in every session the app is closed mid-phase and started again; the phase resumes"),
        ("--kills", "Simulate:Kills", true, "kill the game (SIGKILL) at N random moments, restarting it each time (0)"),
        ("--down-share", "Simulate:DownShare", true, "with --kills: share of the game's runs that meet the backend down (0)"),
        ("--strict", "Simulate:Strict", false, "a failed study-integrity check fails the run (exit code 1)"),
        ("--answer-delay-ms", "Simulate:AnswerDelayMs", true, "hold each answer of the backend back this long, real milliseconds (0)"),
        ("--turn-log", "Simulate:TurnLog", true, "append each turn to this CSV file as it begins and ends"),
        ("--continue", "Simulate:Continue", false, "play today's session if offered; if it is done, only send what is stored"),
        ("--rt-mean", "Simulate:ReactionMean", true, "mean reaction time in seconds (0.55)"),
        ("--rt-spread", "Simulate:ReactionSpread", true, "standard deviation of the reaction time in seconds (0.12)"),
        ("--rt-floor", "Simulate:ReactionFloor", true, "quickest possible reaction in seconds (0.15)"),
        ("--miss-rate", "Simulate:MissRate", true, "share of turns answered wrongly, 0 to 1 (0.1)"),
        ("--trail-share", "Simulate:TrailShare", true, "share of the trail followed after a good tap, 0 to 1 (1)"),
        ("--drag-speed", "Simulate:DragSpeed", true, "finger speed along the trail, world units a second (6)"),
        ("--flick-length", "Simulate:FlickLength", true, "length of a puck flick, world units (1)"),
        ("--phases", "Simulate:Phases", true, "2 plays whole sessions, 1 leaves after the tap phase (2)"),
        ("--arm", "Simulate:Arm", true, "force the study arm: experimental, placebo or gameplay (the backend's choice)"),
        ("--email", "Simulate:Email", true, "sign in with this account instead of registering a new participant"),
        ("--password", "Simulate:Password", true, "the account's password"),
        ("--admin-key", "Simulate:AdminKey", true, "the study backend's admin key (read from the local services' data when embedded)"),
        ("--report", "Simulate:Report", true, "folder for the report (report/ in the data folder)"),
        ("--start", "Simulate:Start", true, "the device clock at the start, UTC (now)"),
        ("--days-between", "Simulate:DaysBetweenSessions", true, "days the device clock moves on between sessions (1)"),
        ("--fast", "Simulate:Fast", false, "short waits and response windows"),
        ("--quiet", "Simulate:Quiet", false, "no progress bar"),
        ("--memory", "Simulate:Memory", false, "log the process's memory after a full collection before and after each session"),
        ("--rounds", "Tuning:numRounds", true, "counted turns per phase (the game's setting)"),
        ("--data", "App:DataFolder", true, "the game's data folder (a fresh one under the default data folder)"),
        ("--services", "Services:Mode", true, "embedded (the local services in this process) or remote (the configured ones)"),
    ];

    /// <summary>
    /// Looks at every argument, not just the first, and matches exact lower-case text, whereas
    /// flags are matched in any case.
    /// </summary>
    public static bool WantsHelp(IEnumerable<string> args) => args.Any(a => a is "--help" or "-h" or "help");

    /// <summary>The settings switches for the configuration; throws <see cref="ArgumentException"/> for an unknown flag or a missing value.</summary>
    public static string[] ToSettings(IReadOnlyList<string> args)
    {
        // Holds one string per setting, in the order given; a flag given twice leaves two entries.
        var result = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            // The index moves by one for a switch or a "name=value" argument and by two for a flag
            // whose value is the next argument.
            var a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal) && a.IndexOf('=') > 2)
            {
                // The first equals sign splits the argument, so a value may contain more of them:
                // "--password=a=b" gives the value "a=b". The test above wants the sign past index
                // 2, so "--=x", which has no name, falls through to the unknown-option error.
                var eq = a.IndexOf('=');
                var name = a[..eq];
                // A name outside the table is no error in this form, since it may be any setting
                // of the game. A switch can be turned off this way too: "--fast=false" becomes
                // "--Simulate:Fast=false".
                var known = Find(name);
                // "--sessions=3" is the flag with its value; "--Simulate:Sessions=3" is a setting.
                result.Add(known is { } k ? "--" + k.key + "=" + a[(eq + 1)..] : a);
                continue;
            }
            // Without an equals sign only table flags are accepted. A stray word ends here as
            // well: in "--fast 3" the switch takes no value, so "3" is looked up as a flag and
            // throws.
            var flag = Find(a) ?? throw new ArgumentException($"Unknown option \"{a}\" (see \"simulate --help\").");
            if (!flag.takesValue)
            {
                result.Add("--" + flag.key + "=true");
                continue;
            }
            // A following argument that starts with "--" and is longer than that counts as the
            // next flag, so "--seed --fast" throws. A single dash is let through, which allows
            // "--seed -5". A value that itself begins with "--" has to be written with an equals
            // sign.
            if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                throw new ArgumentException($"The option {a} needs a value.");
            // Advancing the index here consumes the value; otherwise the loop would read it next
            // as an unknown option.
            result.Add("--" + flag.key + "=" + args[++i]);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Compares the whole name in any case, so "--Seed" matches and "--see" does not. The nullable
    /// tuple lets callers tell no match from a row.
    /// </summary>
    static (string flag, string key, bool takesValue, string help)? Find(string flag)
    {
        foreach (var f in Flags)
            if (string.Equals(f.flag, flag, StringComparison.OrdinalIgnoreCase)) return f;
        return null;
    }

    public static string Usage()
    {
        var lines = new List<string>
        {
            "Brightward simulate [options]",
            "",
            "Plays sessions of the real game headless with a bot participant, against the local services started in",
            "this process (or the configured remote ones), and writes a summary and a report.",
            "",
            "Options (each is also a setting, e.g. --Simulate:Sessions=3; any other --Section:Key=value setting applies too):",
        };
        // The padding applies to the flag text alone, before the two-space indent is added: 2 + 22
        // puts the help at column 24, the width the "--help" line below pads to with its indent
        // included.
        foreach (var f in Flags)
            lines.Add("  " + (f.takesValue ? f.flag + " VALUE" : f.flag).PadRight(22) + f.help);
        lines.Add("  --help".PadRight(24) + "this text");
        return string.Join(Environment.NewLine, lines);
    }
}
