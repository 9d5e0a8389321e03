/*
 * Lets telemetry tests decide how the backend answers and read back what was posted. Send adds the
 * request to the list before it calls status, so a status function that looks at requests.Count
 * already sees the current one.
 */
using Brightward.Engine;

namespace Brightward.Game.Tests.Telemetry;

/// <summary>Answers each request at once with the status the test chooses, and records it.</summary>
public sealed class FakeHttp : IHttp
{
    public readonly List<HttpRequest> requests = new();
    public Func<HttpRequest, int> status = _ => 200;

    /// <summary>
    /// Evaluated anew on each enumeration, so it follows later requests and a cleared list;
    /// requests without a body are skipped.
    /// </summary>
    public IEnumerable<string> Bodies => requests.Where(r => r.body != null).Select(r => System.Text.Encoding.UTF8.GetString(r.body!));

    public IEnumerable<string> Subtypes => Bodies.Select(b =>
        System.Text.Json.JsonDocument.Parse(b).RootElement.GetProperty("eventSubtype").GetString()!);

    public HttpOperation Send(HttpRequest request)
    {
        requests.Add(request);
        var op = new HttpOperation();
        int s = status(request);
        // Zero means that no server was reached; other values complete the operation with that
        // code and an empty body.
        if (s == 0) op.Fail("Cannot connect to destination host");
        else op.Complete(s, Array.Empty<byte>(), new Dictionary<string, string>());
        return op;
    }
}
