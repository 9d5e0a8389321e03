/*
 * Builds the JSON text of study events by joining strings, without a serialiser and without
 * keeping state. Capture fills a DocumentValues and passes it to BuildDocument, with an empty arm
 * while the participant or the arm is unknown. FinishWaitingEvents later fills those gaps by
 * replacing exact text. Stored files are named by the hash of the document, so a change of member
 * order, spacing or number format also changes the name.
 */
using System.Globalization;
using System.Text;

namespace Brightward.Game.Telemetry;

public sealed partial class AnalyticsManager
{
    /// <summary>
    /// Any value other than the two named here, even an undefined one, becomes "experimental".
    /// </summary>
    public static string StringOfExperimentMode(ExperimentMode experimentMode) => experimentMode switch
    {
        ExperimentMode.GameOnly => "gameplay",
        ExperimentMode.PlaceboGroup => "placebo",
        _ => "experimental",
    };

    public static string StringOfPhaseBool(bool isPhaseTwo) => isPhaseTwo ? "2" : "1";

    /// <summary>
    /// Both texts go in as they are, so a value that may hold a quote or backslash must be escaped
    /// first.
    /// </summary>
    public static string KeyValue(string key, string value) => "\"" + key + "\":\"" + value + "\"";

    public static string StringOfEventDatum(string name, string value, bool addComma) => Datum(name, value, "string", addComma);
    public static string StringOfEventDatum(string name, float value, bool addComma) =>
        Datum(name, value.ToString("G7", CultureInfo.CurrentCulture), "int", addComma);
    public static string StringOfEventDatum(string name, int value, bool addComma) =>
        Datum(name, value.ToString(CultureInfo.InvariantCulture), "int", addComma);
    public static string StringOfEventDatum(string name, bool value, bool addComma) =>
        Datum(name, value ? "True" : "False", "bool", addComma);

    /// <summary>
    /// The value is quoted whatever its type, which only the type member tells: the int 3 named "a"
    /// gives {"name":"a","value":"3","type":"int"}. The caller asks for a comma after each datum
    /// but the last.
    /// </summary>
    static string Datum(string name, string value, string type, bool addComma) =>
        "{\"name\":\"" + name + "\",\"value\":\"" + value + "\",\"type\":\"" + type + "\"}" + (addComma ? "," : "");

    /// <summary>Round-trip form with seven fractional digits: "Z" for UTC, the offset for local times.</summary>
    public static string RoundTrip(DateTime time) => time.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// Escapes a platform-reported value by the JSON rules. The values the game makes itself never need
    /// it; the app version and the OS description come from outside and could carry a quote or backslash.
    /// </summary>
    public static string EscapePlatformValue(string value)
    {
        // Text with nothing to escape is returned unchanged, without building a copy.
        if (value.IndexOfAny(['"', '\\']) < 0 && !value.Any(char.IsControl)) return value;
        var sb = new StringBuilder(value.Length + 8);
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>The values of one study event document.</summary>
    public readonly record struct DocumentValues(
        string eventName,
        DateTime utcTime,
        DateTime localTime,
        string userId,
        ExperimentMode arm,
        string appVersion,
        string osDescription,
        string sessionId,
        bool hasPhase,
        bool isPhaseTwo,
        bool hasReactionTime,
        float reactionTime,
        int turnNum,
        int turnPoints,
        bool isHappy,
        string? pauseId,
        string? turnId);

    /// <summary>Builds the document by concatenation, member order fixed, every value a string.</summary>
    public static string BuildDocument(in DocumentValues v) => BuildDocument(v, StringOfExperimentMode(v.arm));

    /// <summary>The document with the given text as its arm ("" for an event whose arm is filled in later).</summary>
    static string BuildDocument(in DocumentValues v, string arm)
    {
        var sb = new StringBuilder(512);
        sb.Append("{\"eventType\":\"INTERACTION\",\"eventSubtype\":\"").Append(v.eventName);
        sb.Append("\",\"eventTs\":\"").Append(RoundTrip(v.utcTime));
        sb.Append("\",\"localEventTs\":\"").Append(RoundTrip(v.localTime));
        // Empty while nobody is signed in; FinishWaitingEvents searches for this member with its
        // empty value and puts the participant's id there.
        sb.Append("\",\"userId\":\"").Append(v.userId);
        // The arm appears here and again inside eventData. One replacement of the empty playMode
        // member fills both, so the two must keep the same spelling and spacing.
        sb.Append("\",\"playMode\":\"").Append(arm);
        sb.Append("\",\"appName\":\"ORB01\",\"appVersion\":\"").Append(EscapePlatformValue(v.appVersion));
        sb.Append("\",\"os\":\"Android\",\"osVersion\":\"").Append(EscapePlatformValue(v.osDescription));
        sb.Append("\",\"eventData\":[{");
        // Name and value must stay adjacent and in this order, because SessionMember builds the
        // same text to find an empty session id and fill it in.
        sb.Append(KeyValue("name", "sessionid")).Append(',')
          .Append(KeyValue("value", v.sessionId)).Append(',')
          .Append(KeyValue("type", "string")).Append(',')
          .Append(KeyValue("playMode", arm));
        if (v.hasPhase) sb.Append(',').Append(KeyValue("phase", StringOfPhaseBool(v.isPhaseTwo)));
        // This one flag admits the reaction time, turn number, points and mood together. A
        // "phaseend" passes false, so its -1 placeholders never reach the document.
        if (v.hasReactionTime)
        {
            sb.Append(',').Append(KeyValue("reactiontime", v.reactionTime.ToString("G7", CultureInfo.CurrentCulture)))
              .Append(',').Append(KeyValue("turnnum", v.turnNum.ToString(CultureInfo.InvariantCulture)))
              .Append(',').Append(KeyValue("turnpoints", v.turnPoints.ToString(CultureInfo.InvariantCulture)))
              .Append(',').Append(KeyValue("mood", v.isHappy ? "happy" : "sad"));
        }
        // The id is written for the two pause events only, and left out when null.
        if ((v.eventName == "gamepaused" || v.eventName == "gameunpaused") && v.pauseId != null)
            sb.Append(',').Append(KeyValue("pauseid", v.pauseId));
        // Null leaves the member out, as for "phaseend"; an empty id would still be written.
        if (v.turnId != null) sb.Append(',').Append(KeyValue("turnid", v.turnId));
        sb.Append("}]}");
        return sb.ToString();
    }
}
