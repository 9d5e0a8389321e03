/*
 * Turns a non-success HTTP answer into a UserPoolException for InvokeAsync to throw. Parse takes
 * the error type and message from the JSON body first and fills each gap from the response
 * headers. Whether a usable type name is found decides between the Service and Http kinds. An
 * unreadable body is not an error of its own; it only leaves both values to the headers.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Brightward.UserPool;

/// <summary>
/// Reads the JSON 1.1 error answer: "__type" (or "code"), cut to the name after the last '#' and
/// before any ':'; "message" (or "Message"); the x-amzn-ErrorType/-ErrorMessage headers when the
/// body is not JSON.
/// </summary>
public static class UserPoolErrorParser
{
    public const string ErrorTypeHeader = "x-amzn-ErrorType";
    public const string ErrorMessageHeader = "x-amzn-ErrorMessage";

    /// <summary>The bare exception name: "aws.cognito#NotAuthorizedException:http://…" → "NotAuthorizedException".</summary>
    public static string? NormalizeErrorType(string? raw)
    {
        if (string.IsNullOrWhiteSpace(raw))
        {
            return null;
        }

        var name = raw;
        var hash = name.LastIndexOf('#');
        // The '#' cut comes before the ':' cut, so a colon in the prefix does no harm: "a:b#Name"
        // gives "Name", where the reverse order would give "a".
        if (hash >= 0)
        {
            name = name[(hash + 1)..];
        }

        var colon = name.IndexOf(':');
        if (colon >= 0)
        {
            name = name[..colon];
        }

        name = name.Trim();
        // Null rather than an empty name, as for "Foo#", lets Parse go on to the header.
        return name.Length == 0 ? null : name;
    }

    /// <summary>Builds the exception for a non-success answer.</summary>
    public static UserPoolException Parse(string operation, HttpStatusCode status, string body, HttpResponseHeaders headers)
    {
        var (rawType, message) = ReadBody(body);
        // The header is also used when the body is valid JSON but has no usable type.
        var errorType = NormalizeErrorType(rawType) ?? NormalizeErrorType(Header(headers, ErrorTypeHeader));
        message ??= Header(headers, ErrorMessageHeader);
        var requestId = Header(headers, "x-amzn-RequestId");

        if (errorType is null)
        {
            // Without a type name the status is all that is known, so the fallback message states
            // it.
            return new UserPoolException(UserPoolErrorKind.Http, UserPoolErrorTypes.UnknownError,
                message ?? string.Create(CultureInfo.InvariantCulture, $"The user pool answered {operation} with HTTP {(int)status} ({status})."))
            {
                Operation = operation,
                StatusCode = status,
                RequestId = requestId,
            };
        }

        return new UserPoolException(UserPoolErrorKind.Service, errorType, message ?? errorType)
        {
            Operation = operation,
            StatusCode = status,
            RequestId = requestId,
        };
    }

    private static (string? Type, string? Message) ReadBody(string body)
    {
        if (string.IsNullOrWhiteSpace(body))
        {
            return (null, null);
        }

        try
        {
            using var document = JsonDocument.Parse(body);
            // TryGetProperty throws on anything but an object, so arrays and bare values must
            // leave here.
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return (null, null);
            }

            var root = document.RootElement;
            return (String(root, "__type") ?? String(root, "code"), String(root, "message") ?? String(root, "Message"));
        }
        catch (JsonException)
        {
            return (null, null);
        }
    }

    /// <summary>
    /// A number or JSON null counts as absent, so the next spelling is tried. Names match
    /// case-sensitively, which is why "message" and "Message" are both read.
    /// </summary>
    private static string? String(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static string? Header(HttpResponseHeaders headers, string name) =>
        headers.TryGetValues(name, out var values) ? values.FirstOrDefault() : null;
}
