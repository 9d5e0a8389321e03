using System.Security.Cryptography;
using System.Text.Json;
using Brightward.Engine;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// Wraps the game's HTTP service so that the simulator knows which exchanges are still running (the manual clock
/// waits for them instead of running on, which would time them out in simulated seconds) and which study events
/// the backend acknowledged, by type. It also plays the backend's bad days: refusing the first posts, or being
/// unreachable altogether for a while (both the event intake and the arm lookup).
/// </summary>
public sealed class TrackingHttp(IHttp inner) : IHttp
{
    readonly List<(HttpOperation op, string? eventType, string? hash)> running = new();
    readonly Dictionary<string, string> acknowledged = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> refused = new(StringComparer.Ordinal);

    /// <summary>The service the requests go to; a restarted device brings a new one.</summary>
    public IHttp inner { get; set; } = inner;

    /// <summary>Event posts still to be refused with 503 before one goes through.</summary>
    public int refusePosts { get; set; }

    /// <summary>Each answer of the study backend reaches the game this much later (the backend has stored the event meanwhile).</summary>
    public TimeSpan answerDelay { get; set; }

    /// <summary>While true, the study backend cannot be reached: event posts and arm lookups fail without an answer.</summary>
    public bool backendDown { get; set; }

    /// <summary>Event posts refused or failed because of <see cref="refusePosts"/> and <see cref="backendDown"/>.</summary>
    public int postsRefused { get; private set; }

    /// <summary>
    /// Distinct study documents the backend acknowledged (answered 2xx, as stored or as already stored), by their
    /// "eventSubtype": a document resent after an answer was lost counts once.
    /// </summary>
    public IReadOnlyDictionary<string, int> acknowledgedByType
    {
        get
        {
            Collect();
            return acknowledged.Values.GroupBy(t => t).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
        }
    }

    /// <summary>Posts the backend answered "already stored": a document it had received before.</summary>
    public int duplicatesAnswered { get; private set; }

    /// <summary>Study event posts that failed (no answer or an error status), by type.</summary>
    public IReadOnlyDictionary<string, int> failedByType { get { Collect(); return new Dictionary<string, int>(refused); } }

    public int requests { get; private set; }

    public HttpOperation Send(HttpRequest request)
    {
        requests++;
        var type = EventType(request);
        if (IsStudyBackend(request, type) && (backendDown || (type != null && refusePosts > 0)))
        {
            var failed = new HttpOperation();
            if (backendDown) failed.Fail("Connection refused");
            else
            {
                refusePosts--;
                failed.Complete(503, "{\"message\":\"refused by the simulation\"}"u8.ToArray(), new Dictionary<string, string>());
            }
            if (type != null)
            {
                postsRefused++;
                refused[type] = refused.GetValueOrDefault(type) + 1;
            }
            return failed;
        }
        var op = inner.Send(request);
        if (type != null && answerDelay > TimeSpan.Zero) op = Delayed(op, answerDelay);
        running.Add((op, type, type != null && request.body != null ? Convert.ToHexStringLower(SHA256.HashData(request.body)) : null));
        return op;
    }

    /// <summary>The same answer, given only after the delay.</summary>
    static HttpOperation Delayed(HttpOperation op, TimeSpan delay)
    {
        var late = new HttpOperation();
        // Nothing awaits it: the caller polls the operation it gets back, as the game does.
        _ = Task.Run(async () =>
        {
            while (!op.isDone) await Task.Delay(1);
            await Task.Delay(delay);
            late.Complete(op.status, op.body, op.headers, op.error);
        });
        return late;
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

    /// <summary>Forgets exchanges of a device that is gone (its answers no longer matter to the clock).</summary>
    public void Abandon()
    {
        Collect();
        running.RemoveAll(r => !r.op.isDone);
    }

    void Collect()
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            var (op, type, hash) = running[i];
            if (!op.isDone) continue;
            running.RemoveAt(i);
            if (type == null) continue;
            if (op.error.Length == 0 && op.status is >= 200 and < 300)
            {
                var (answeredHash, duplicate) = Answer(op);
                acknowledged[answeredHash ?? hash!] = type;
                if (duplicate) duplicatesAnswered++;
            }
            else refused[type] = refused.GetValueOrDefault(type) + 1;
        }
    }

    /// <summary>The backend's answer to a post: the document's hash as it names it, and whether it had it already.</summary>
    static (string? hash, bool duplicate) Answer(HttpOperation op)
    {
        try
        {
            using var doc = JsonDocument.Parse(op.body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, false);
            string? hash = root.TryGetProperty("hash", out var h) && h.ValueKind == JsonValueKind.String ? h.GetString() : null;
            bool duplicate = root.TryGetProperty("duplicate", out var d) && d.ValueKind == JsonValueKind.True;
            return (hash, duplicate);
        }
        catch (JsonException)
        {
            return (null, false);
        }
    }

    /// <summary>The study backend's two exchanges: an event post, or the arm lookup.</summary>
    static bool IsStudyBackend(HttpRequest request, string? eventType) =>
        eventType != null || (request.method == "GET" && request.url.Contains("/consumers/", StringComparison.Ordinal)
                              && request.url.EndsWith("/mode", StringComparison.Ordinal));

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
