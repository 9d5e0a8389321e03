/*
 * Holds the values of one study document and writes them as JSON text. The fixture builds the
 * instances and parses what Json returns, so the checker reads that text rather than these
 * properties. As this is a record with init-only values, a test changes a document by replacing it
 * with a copy from a with expression.
 */
using System.Globalization;
using System.Text;

namespace Brightward.StudyCheck.Tests;

/// <summary>A study document's values, written out in the game's exact layout.</summary>
public sealed record Doc
{
    public string subtype { get; init; } = "";
    public DateTime utc { get; init; }
    public string userId { get; init; } = "";
    public string arm { get; init; } = "placebo";
    public string session { get; init; } = "";
    public string? phase { get; init; }
    public int? turnNum { get; init; }
    public string? mood { get; init; }
    public string? pauseId { get; init; }
    public string? turnId { get; init; }
    /// <summary>The participant whose token carried the post (the backend's user_id); null for "the document's own".</summary>
    public string? token { get; init; }

    public string Json()
    {
        // Nothing is escaped, so the values must not contain quotes, backslashes or control
        // characters.
        static string P(string k, string v) => "\"" + k + "\":\"" + v + "\"";
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        // Both timestamps name the same instant: 09:00:01Z is also written as 10:00:01+01:00.
        sb.Append("{\"eventType\":\"INTERACTION\",\"eventSubtype\":\"").Append(subtype)
          .Append("\",\"eventTs\":\"").Append(utc.ToString("o", c))
          .Append("\",\"localEventTs\":\"").Append(utc.AddHours(1).ToString("yyyy-MM-ddTHH:mm:ss.fffffff", c)).Append("+01:00")
          .Append("\",\"userId\":\"").Append(userId)
          .Append("\",\"playMode\":\"").Append(arm)
          .Append("\",\"appName\":\"ORB01\",\"appVersion\":\"1.0\",\"os\":\"Android\",\"osVersion\":\"Test 1\",\"eventData\":[{")
          .Append(P("name", "sessionid")).Append(',').Append(P("value", session)).Append(',').Append(P("type", "string"))
          .Append(',').Append(P("playMode", arm));
        if (phase != null) sb.Append(',').Append(P("phase", phase));
        // A turn number brings the whole group of turn-end values. A null mood becomes happy here,
        // and a mood without a turn number is not written.
        if (turnNum != null)
            sb.Append(',').Append(P("reactiontime", "0.5")).Append(',').Append(P("turnnum", turnNum.Value.ToString(c)))
              .Append(',').Append(P("turnpoints", "3")).Append(',').Append(P("mood", mood ?? "happy"));
        if (pauseId != null) sb.Append(',').Append(P("pauseid", pauseId));
        if (turnId != null) sb.Append(',').Append(P("turnid", turnId));
        sb.Append("}]}");
        return sb.ToString();
    }
}
