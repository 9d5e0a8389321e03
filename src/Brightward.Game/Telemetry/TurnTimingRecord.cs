using System.Globalization;
using System.Text;

namespace Brightward.Game.Telemetry;

/// <summary>
/// How well one turn was timed, kept on this device beside the study events and never part of a study document.
/// Times are seconds on the input clock (the host's monotonic clock, on which input events are stamped and
/// presents are timed; headless, the loop's real time): only their differences mean anything.
/// </summary>
public sealed class TurnTimingRecord
{
    public const int Version = 1;

    public string sessionId = "";
    public string mode = "";
    /// <summary>Turns started in this run of the scene, from 1.</summary>
    public int turn;
    public DateTime startedUtc;
    /// <summary>"host": presents timed at the window's present call; "headless": frames taken as shown when they ran.</summary>
    public string clock = "";

    /// <summary>The present of the first frame that showed the fixation point, the first face cue, the probe.</summary>
    public double? fixationShown, cuesShown, probeShown;
    /// <summary>The present of the frame in which the response opened (the reaction time's start, before the probe in the tap phase).</summary>
    public double? responseOpened;
    /// <summary>The answering input's own timestamp from the event queue (the tap's press, the flick's release).</summary>
    public double? input;
    /// <summary>The reaction time as the game measures it: game time summed over frames from the response's opening.</summary>
    public double? reactionTime;
    /// <summary>From the probe's present to the input's timestamp.</summary>
    public double? probeToInput;

    /// <summary>Mean and standard deviation of the intervals between presents of consecutive frames during the turn.</summary>
    public double? refreshInterval, refreshJitter;
    public int framesPresented;
    /// <summary>Frame slots missed during the turn: a frame that came more than 1.5 nominal intervals after the last.</summary>
    public int framesDropped;
    /// <summary>Garbage collections (any generation) during the turn.</summary>
    public int collections;
    public bool autoAdvanced;

    /// <summary>Timed well by the study's thresholds (see <see cref="TurnTimingThresholds"/>); why not, if not.</summary>
    public bool valid;
    public List<string> invalidBecause = new();

    /// <summary>The record as one line of JSON.</summary>
    public string ToJson()
    {
        var b = new StringBuilder(512);
        b.Append('{');
        Field(b, "version", Version.ToString(CultureInfo.InvariantCulture), raw: true);
        Field(b, "sessionId", sessionId);
        Field(b, "mode", mode);
        Field(b, "turn", turn.ToString(CultureInfo.InvariantCulture), raw: true);
        Field(b, "startedUtc", startedUtc.ToString("o", CultureInfo.InvariantCulture));
        Field(b, "clock", clock);
        Number(b, "fixationShown", fixationShown);
        Number(b, "cuesShown", cuesShown);
        Number(b, "responseOpened", responseOpened);
        Number(b, "probeShown", probeShown);
        Number(b, "input", input);
        Number(b, "reactionTime", reactionTime);
        Number(b, "probeToInput", probeToInput);
        Number(b, "refreshInterval", refreshInterval);
        Number(b, "refreshJitter", refreshJitter);
        Field(b, "framesPresented", framesPresented.ToString(CultureInfo.InvariantCulture), raw: true);
        Field(b, "framesDropped", framesDropped.ToString(CultureInfo.InvariantCulture), raw: true);
        Field(b, "collections", collections.ToString(CultureInfo.InvariantCulture), raw: true);
        Field(b, "autoAdvanced", autoAdvanced ? "true" : "false", raw: true);
        Field(b, "valid", valid ? "true" : "false", raw: true);
        b.Append("\"invalidBecause\":[");
        for (int i = 0; i < invalidBecause.Count; i++)
        {
            if (i > 0) b.Append(',');
            b.Append('"').Append(Escape(invalidBecause[i])).Append('"');
        }
        b.Append("]}");
        return b.ToString();
    }

    static void Number(StringBuilder b, string name, double? v) =>
        Field(b, name, v is double d && double.IsFinite(d) ? d.ToString("0.######", CultureInfo.InvariantCulture) : "null", raw: true);

    static void Field(StringBuilder b, string name, string value, bool raw = false)
    {
        b.Append('"').Append(name).Append("\":");
        if (raw) b.Append(value);
        else b.Append('"').Append(Escape(value)).Append('"');
        b.Append(',');
    }

    static string Escape(string s)
    {
        var b = new StringBuilder(s.Length);
        foreach (var c in s)
        {
            if (c == '"' || c == '\\') b.Append('\\').Append(c);
            else if (c < ' ') b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        return b.ToString();
    }
}

/// <summary>
/// When a turn counts as well timed. A study team sets them under "Timing" (for example
/// <c>Timing:MaxJitterMilliseconds</c>); the defaults suit a 60 Hz display.
/// </summary>
public sealed record TurnTimingThresholds
{
    /// <summary>Largest standard deviation of the present intervals.</summary>
    public double maxJitterMilliseconds { get; init; } = 4;
    public int maxDroppedFrames { get; init; } = 1;
    public int maxCollections { get; init; } = 0;
    /// <summary>Largest gap between the frame in which a stage was set and the present that showed it.</summary>
    public double maxPresentLagMilliseconds { get; init; } = 50;

    public static TurnTimingThresholds FromSettings()
    {
        var d = new TurnTimingThresholds();
        return new TurnTimingThresholds
        {
            maxJitterMilliseconds = Num("Timing:MaxJitterMilliseconds") ?? d.maxJitterMilliseconds,
            maxDroppedFrames = (int?)Num("Timing:MaxDroppedFrames") ?? d.maxDroppedFrames,
            maxCollections = (int?)Num("Timing:MaxCollections") ?? d.maxCollections,
            maxPresentLagMilliseconds = Num("Timing:MaxPresentLagMilliseconds") ?? d.maxPresentLagMilliseconds,
        };
    }

    static double? Num(string key) =>
        double.TryParse(Engine.Platform.setting(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= 0 ? v : null;

    /// <summary>Sets <c>valid</c> and the reasons of a finished record.</summary>
    public void Judge(TurnTimingRecord r, double? worstPresentLag)
    {
        r.invalidBecause.Clear();
        if (r.fixationShown == null) r.invalidBecause.Add("fixation point never shown");
        if (r.cuesShown == null) r.invalidBecause.Add("cues never shown");
        if (r.probeShown == null) r.invalidBecause.Add("probe never shown");
        if (r.refreshJitter is double j && j * 1000 > maxJitterMilliseconds) r.invalidBecause.Add(string.Create(CultureInfo.InvariantCulture, $"jitter {j * 1000:0.##} ms"));
        if (r.framesDropped > maxDroppedFrames) r.invalidBecause.Add(string.Create(CultureInfo.InvariantCulture, $"{r.framesDropped} frames dropped"));
        if (r.collections > maxCollections) r.invalidBecause.Add(string.Create(CultureInfo.InvariantCulture, $"{r.collections} garbage collections"));
        if (worstPresentLag is double lag && lag * 1000 > maxPresentLagMilliseconds) r.invalidBecause.Add(string.Create(CultureInfo.InvariantCulture, $"a stage shown {lag * 1000:0} ms late"));
        r.valid = r.invalidBecause.Count == 0;
    }
}
