/*
 * Stands in for the network in client tests. SendAsync copies each outgoing request into a
 * RecordedRequest, stores it under a lock, then lets the scripted function build the answer from
 * that copy. Tests read the stored copies back through Requests.
 */
using System.Net;
using System.Text;

namespace Brightward.UserPool.Tests.Fakes;

/// <summary>An HTTP handler that records each request and answers it with a scripted function.</summary>
internal sealed class RecordingHandler : HttpMessageHandler
{
    private readonly Func<RecordedRequest, CancellationToken, Task<HttpResponseMessage>> respond;
    private readonly List<RecordedRequest> requests = [];

    /// <summary>
    /// Wraps a synchronous script in a completed task and drops the cancellation token, so such a
    /// script cannot observe cancellation.
    /// </summary>
    public RecordingHandler(Func<RecordedRequest, HttpResponseMessage> respond)
        : this((request, _) => Task.FromResult(respond(request)))
    {
    }

    public RecordingHandler(Func<RecordedRequest, CancellationToken, Task<HttpResponseMessage>> respond)
    {
        this.respond = respond;
    }

    public IReadOnlyList<RecordedRequest> Requests
    {
        get
        {
            // Returns a copy, so a caller can enumerate it while other sends are still adding to
            // the list.
            lock (requests)
            {
                return [.. requests];
            }
        }
    }

    public static HttpResponseMessage Json(string body, HttpStatusCode status = HttpStatusCode.OK) =>
        new(status) { Content = new StringContent(body, Encoding.UTF8, UserPoolClient.ContentType) };

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        var recorded = new RecordedRequest(
            request.Method,
            request.RequestUri,
            request.Content?.Headers.ContentType?.ToString(),
            request.Headers.TryGetValues(UserPoolClient.TargetHeader, out var targets) ? targets.Single() : null,
            body);
        // Stored before the script runs, so a request is listed even when its answer throws or is
        // cancelled.
        lock (requests)
        {
            requests.Add(recorded);
        }

        return await respond(recorded, cancellationToken);
    }
}
