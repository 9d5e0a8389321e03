/*
 * Builds one event document as JSON text by joining strings, so the member order is the order of
 * the code and no serializer can change it. User, arm and local offset are fixed per instance,
 * while each call to Document brings the event's own values. Pair writes the members of the single
 * eventData entry.
 */
using System.Globalization;

namespace Brightward.Dashboard.Tests;

/// <summary>
/// Study event documents exactly as the game writes them: fixed member order, every value a string, no white space.
/// </summary>
public sealed class StudyDocuments(string userId, string armWord, TimeSpan localOffset)
{
    public string Document(string subtype, DateTimeOffset at, string sessionId, string? phase = null,
        (double Rt, int TurnNum, int Points, bool Happy)? turnEnd = null, string? turnId = null, string? pauseId = null)
    {
        var utc = at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);
        // The same instant as utc, written with its offset: 17:00:03 UTC at one hour ahead becomes
        // 18:00:03.0000000+01:00.
        var local = at.ToOffset(localOffset).ToString("yyyy-MM-dd'T'HH:mm:ss.fffffffzzz", CultureInfo.InvariantCulture);
        var doc = "{\"eventType\":\"INTERACTION\",\"eventSubtype\":\"" + subtype + "\",\"eventTs\":\"" + utc + "\",\"localEventTs\":\"" + local
            + "\",\"userId\":\"" + userId + "\",\"playMode\":\"" + armWord + "\",\"appName\":\"ORB01\",\"appVersion\":\"1.0.0\",\"os\":\"Android\","
            + "\"osVersion\":\"Android 14\",\"eventData\":[{" + Pair("name", "sessionid") + "," + Pair("value", sessionId) + ","
            + Pair("type", "string") + "," + Pair("playMode", armWord);
        if (phase is not null) doc += "," + Pair("phase", phase);
        if (turnEnd is { } t)
            doc += "," + Pair("reactiontime", t.Rt.ToString("G7", CultureInfo.InvariantCulture)) + "," + Pair("turnnum", t.TurnNum.ToString(CultureInfo.InvariantCulture))
                + "," + Pair("turnpoints", t.Points.ToString(CultureInfo.InvariantCulture)) + "," + Pair("mood", t.Happy ? "happy" : "sad");
        if (pauseId is not null) doc += "," + Pair("pauseid", pauseId);
        if (turnId is not null) doc += "," + Pair("turnid", turnId);
        return doc + "}]}";
    }

    /// <summary>
    /// Nothing is escaped here, so a quote or backslash in a key or value would break the JSON.
    /// </summary>
    private static string Pair(string key, string value) => "\"" + key + "\":\"" + value + "\"";
}
