/*
 * Keeps a sent request as plain values, with the body as text that the JSON helpers parse on each
 * use.
 */
using System.Text.Json;

namespace Brightward.UserPool.Tests.Fakes;

/// <summary>One request as it left the client.</summary>
internal sealed record RecordedRequest(HttpMethod Method, Uri? Uri, string? ContentType, string? Target, string Body)
{
    /// <summary>
    /// Null when the header is absent or lacks the prefix, which is matched case-sensitively.
    /// </summary>
    public string? Operation => Target is not null && Target.StartsWith(UserPoolClient.TargetPrefix, StringComparison.Ordinal)
        ? Target[UserPoolClient.TargetPrefix.Length..]
        : null;

    public JsonElement Json => JsonDocument.Parse(Body).RootElement;

    public string Member(string name) => Json.GetProperty(name).GetString()!;

    public string MapEntry(string map, string key) => Json.GetProperty(map).GetProperty(key).GetString()!;
}
