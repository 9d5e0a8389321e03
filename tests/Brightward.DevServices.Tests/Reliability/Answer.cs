/*
 * Reduces an HTTP exchange to a plain value that tests can tally, print and assert on after the
 * live response is gone. ReadAsync takes ownership of the request and disposes of it whether or
 * not the send succeeds.
 */
namespace Brightward.DevServices.Tests.Reliability;

/// <summary>One answer over HTTP: status (0 when the transport failed), body text, and the response header names and values.</summary>
public sealed record Answer(int Status, string Body, IReadOnlyDictionary<string, string> Headers)
{
    public bool IsClientError => Status is >= 400 and < 500;

    public override string ToString() => $"{Status} {(Body.Length > 300 ? Body[..300] + "…" : Body)}";

    public static async Task<Answer> ReadAsync(HttpClient http, HttpRequestMessage request)
    {
        try
        {
            using var response = await http.SendAsync(request);
            var body = await response.Content.ReadAsStringAsync();
            // HttpClient keeps content headers such as Content-Type apart from the rest, so both
            // sets are merged.
            var headers = response.Headers.Concat(response.Content.Headers)
                .ToDictionary(h => h.Key, h => string.Join(", ", h.Value), StringComparer.OrdinalIgnoreCase);
            return new Answer((int)response.StatusCode, body, headers);
        }
        catch (HttpRequestException e)
        {
            // Other exceptions, such as the cancellation raised by a client timeout, still reach
            // the caller.
            return new Answer(0, e.GetType().Name + ": " + e.Message, new Dictionary<string, string>());
        }
        finally
        {
            request.Dispose();
        }
    }
}
