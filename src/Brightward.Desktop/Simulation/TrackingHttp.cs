using System.Text.Json;
using Brightward.Engine;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// Wraps the game's HTTP service so that the simulator knows which exchanges are still running (the manual clock
/// waits for them instead of running on, which would time them out in simulated seconds) and which study events
/// reached the backend, by type.
/// </summary>
public sealed class TrackingHttp(IHttp inner) : IHttp
{
    readonly List<(HttpOperation op, string? eventType)> running = new();
    readonly Dictionary<string, int> sent = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> refused = new(StringComparer.Ordinal);

    /// <summary>Study events the backend accepted (2xx/3xx), by their "eventSubtype".</summary>
    public IReadOnlyDictionary<string, int> sentByType { get { Collect(); return new Dictionary<string, int>(sent); } }

    /// <summary>Study event posts that failed (no answer or an error status), by type.</summary>
    public IReadOnlyDictionary<string, int> failedByType { get { Collect(); return new Dictionary<string, int>(refused); } }

    public int requests { get; private set; }

    public HttpOperation Send(HttpRequest request)
    {
        requests++;
        var op = inner.Send(request);
        running.Add((op, EventType(request)));
        return op;
    }

    /// <summary>Whether an exchange is still running.</summary>
    public bool busy
    {
        get { Collect(); return running.Count > 0; }
    }

    /// <summary>Waits in real time until no exchange runs; false when the time ran out first.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        if (!busy) return true;
        return SpinWait.SpinUntil(() => running.TrueForAll(r => r.op.isDone), timeout);
    }

    void Collect()
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            var (op, type) = running[i];
            if (!op.isDone) continue;
            running.RemoveAt(i);
            if (type == null) continue;
            var into = op.error.Length == 0 && op.status is > 0 and < 400 ? sent : refused;
            into[type] = into.GetValueOrDefault(type) + 1;
        }
    }

    /// <summary>The event type of a study event post; null for any other request.</summary>
    static string? EventType(HttpRequest request)
    {
        if (request.method != "POST" || request.body == null || !request.url.EndsWith("/event", StringComparison.Ordinal)) return null;
        try
        {
            using var doc = JsonDocument.Parse(request.body);
            return doc.RootElement.TryGetProperty("eventSubtype", out var t) && t.ValueKind == JsonValueKind.String
                ? t.GetString() ?? "(unnamed)"
                : "(unnamed)";
        }
        catch (JsonException)
        {
            return "(unreadable)";
        }
    }
}
