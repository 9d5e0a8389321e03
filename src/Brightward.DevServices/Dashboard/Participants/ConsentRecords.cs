using System.Globalization;
using System.Text.Json;
using Brightward.DevServices.Dashboard.Data;
using Brightward.DevServices.Storage;
using Brightward.DevServices.Study;

namespace Brightward.DevServices.Dashboard.Participants;

/// <summary>
/// What a participant accepted at sign-up, read from the local user pool's accounts: the sign-up (which the game
/// sends only with the terms accepted) and its time, the data-use consent attribute, and the e-mail confirmation.
/// With a remote user pool nothing is held here and the page says so.
/// </summary>
public sealed class ConsentRecords(Database? pool)
{
    public const string DataConsentAttribute = "custom:data_consent";

    public sealed record Consent(string UserId, string SignedUpAt, string? DataConsent, bool Confirmed);

    public bool Available => pool is not null;

    public Dictionary<string, Consent> All()
    {
        if (pool is null) return [];
        return pool.Query("SELECT user_id, created_at, attributes, confirmed FROM users", r => new Consent(
                r.Text(0)!,
                StudyTime.Format(DateTimeOffset.FromUnixTimeSeconds(r.Long(1) ?? 0)),
                Attribute(r.Text(2) ?? "[]", DataConsentAttribute),
                r.Long(3) != 0))
            .ToDictionary(c => c.UserId, StringComparer.Ordinal);
    }

    private static string? Attribute(string json, string name)
    {
        try
        {
            foreach (var pair in JsonSerializer.Deserialize<string[][]>(json) ?? [])
                if (pair.Length == 2 && pair[0] == name) return pair[1];
        }
        catch (JsonException)
        {
        }
        return null;
    }

    public static string Describe(string? dataConsent) => dataConsent switch
    {
        null => "not given",
        "1" or "true" or "True" => "given",
        var other => "answered " + other.ToString(CultureInfo.InvariantCulture),
    };
}
