using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brightward.DevServices.Study.Events;

namespace Brightward.DevServices.Study.Endpoints;

/// <summary>
/// POST /event: one study event document from a signed-in participant. The document is kept byte for byte; its
/// SHA-256 makes the post idempotent, since the game resends a document whenever it did not see the answer.
/// </summary>
public static class EventEndpoint
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static async Task HandleAsync(HttpContext http)
    {
        var study = StudyRuntime.Of(http);
        if (await study.Bearer.SubjectOrRefuseAsync(http) is not { } userId) return;

        var body = await RequestBody.ReadAsync(http, study.Settings.MaxEventBytes);
        if (body is null)
        {
            await JsonReply.MessageAsync(http.Response, StatusCodes.Status413PayloadTooLarge,
                $"An event document may have at most {study.Settings.MaxEventBytes} bytes.");
            return;
        }

        if (Parse(body) is not { } parsed)
        {
            await JsonReply.MessageAsync(http.Response, StatusCodes.Status400BadRequest, "The body must be one JSON object in UTF-8.");
            return;
        }

        // A document speaks for one participant, and only that participant may send it: storing it under the token's
        // subject would file one person's data under another's name.
        if (!string.Equals(parsed.Fields.DocumentUserId, userId, StringComparison.Ordinal))
        {
            study.Log("Study: refused an event whose userId is not the signed-in participant");
            await JsonReply.MessageAsync(http.Response, StatusCodes.Status403Forbidden,
                "The document's \"userId\" must be the signed-in participant's user id (the token's subject).");
            return;
        }

        var hash = Convert.ToHexStringLower(SHA256.HashData(body));
        var receivedAt = StudyTime.Format(study.Clock.GetUtcNow());
        var stored = await study.Events.AddAsync(hash, parsed.Raw, userId, receivedAt, parsed.Fields, http.RequestAborted);
        if (stored) study.Log($"Study: stored event {parsed.Fields.EventSubtype ?? "(unnamed)"} {hash[..12]}");
        else if (http.RequestServices.GetService<Dashboard.DashboardApp>() is { } dashboard)
            // Noted even when the device has stopped listening: the repeat happened either way.
            await dashboard.RecordDuplicateAsync(hash, userId, receivedAt, CancellationToken.None);
        await JsonReply.WriteAsync(http.Response, stored ? StatusCodes.Status201Created : StatusCodes.Status200OK,
            ("stored", stored), ("duplicate", !stored), ("hash", hash));
    }

    private static (string Raw, StudyEventFields Fields)? Parse(byte[] body)
    {
        try
        {
            var raw = StrictUtf8.GetString(body);
            if (!Common.JsonText.IsReadable(body)) return null;
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            return (raw, StudyEventFields.Read(doc.RootElement));
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException)
        {
            return null;
        }
    }
}
