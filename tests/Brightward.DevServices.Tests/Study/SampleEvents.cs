/*
 * Builds the JSON of a turn end and of an app start by joining text, which fixes the order and
 * spelling of each character. Arguments go in unescaped, so a value with a quote or backslash must
 * already be valid inside a JSON string.
 */
namespace Brightward.DevServices.Tests.Study;

/// <summary>Study event documents in the form the game writes them (every value a string, no white space).</summary>
public static class SampleEvents
{
    /// <summary>
    /// The default reaction time has a decimal comma. The local time is fixed and does not follow
    /// eventTs; with the defaults it is 22 ticks later, 09.1234589 against 09.1234567 once the
    /// hour's offset is removed.
    /// </summary>
    public static string TurnEnd(string userId, string eventTs = "2026-03-07T14:05:09.1234567Z", string reactionTime = "0,5",
        string turnId = "34711", string osVersion = "Linux 6.1") =>
        "{\"eventType\":\"INTERACTION\",\"eventSubtype\":\"turnend\",\"eventTs\":\"" + eventTs
        + "\",\"localEventTs\":\"2026-03-07T15:05:09.1234589+01:00\",\"userId\":\"" + userId
        + "\",\"playMode\":\"experimental\",\"appName\":\"ORB01\",\"appVersion\":\"1.0.0\",\"os\":\"Android\",\"osVersion\":\""
        + osVersion + "\",\"eventData\":[{\"name\":\"sessionid\",\"value\":\"12345678\",\"type\":\"string\",\"playMode\":\"experimental\","
        + "\"phase\":\"1\",\"reactiontime\":\"" + reactionTime + "\",\"turnnum\":\"3\",\"turnpoints\":\"120\",\"mood\":\"happy\",\"turnid\":\""
        + turnId + "\"}]}";

    /// <summary>
    /// The single eventData entry carries the session id but none of the turn fields that TurnEnd
    /// adds.
    /// </summary>
    public static string AppStart(string userId, string eventTs = "2026-03-07T14:00:00.0000000Z") =>
        "{\"eventType\":\"INTERACTION\",\"eventSubtype\":\"appstart\",\"eventTs\":\"" + eventTs
        + "\",\"localEventTs\":\"2026-03-07T15:00:00.0000000+01:00\",\"userId\":\"" + userId
        + "\",\"playMode\":\"gameplay\",\"appName\":\"ORB01\",\"appVersion\":\"1.0.0\",\"os\":\"Android\",\"osVersion\":\"Linux 6.1\","
        + "\"eventData\":[{\"name\":\"sessionid\",\"value\":\"12345678\",\"type\":\"string\",\"playMode\":\"gameplay\"}]}";
}
