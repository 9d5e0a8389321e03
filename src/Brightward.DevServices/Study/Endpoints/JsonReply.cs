/*
 * Builds one flat JSON object in memory, then sends it with its status and headers; MessageAsync
 * is the short form for a lone "message" member.
 */
using System.Buffers;
using System.Text.Json;

namespace Brightward.DevServices.Study.Endpoints;

/// <summary>Small JSON answers written by hand, so the face works whatever JSON options the host configures.</summary>
public static class JsonReply
{
    public static async Task WriteAsync(HttpResponse response, int status, params (string Name, object? Value)[] members)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            foreach (var (name, value) in members)
            {
                switch (value)
                {
                    case null: json.WriteNull(name); break;
                    case bool flag: json.WriteBoolean(name, flag); break;
                    // Every other type goes out as a JSON string, so the number 5 becomes "5".
                    default: json.WriteString(name, value.ToString()); break;
                }
            }
            json.WriteEndObject();
        }
        // Disposing the writer has flushed the JSON into the buffer; status and headers must
        // precede the body write, which starts the response.
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        await response.Body.WriteAsync(buffer.WrittenMemory);
    }

    public static Task MessageAsync(HttpResponse response, int status, string message) =>
        WriteAsync(response, status, ("message", message));
}
