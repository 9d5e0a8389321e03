using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Brightward.Game.Tests.Accounts;

/// <summary>
/// Sits in front of the real HTTP stack: records each user-pool operation with its body, can hold requests until
/// released, and can answer chosen operations itself with a service error.
/// </summary>
public sealed class RecordingHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    const string TargetPrefix = "AWSCognitoIdentityProviderService.";

    readonly ConcurrentQueue<(string operation, string body)> calls = new();
    readonly ConcurrentDictionary<string, (string type, string message)> faults = new();
    volatile TaskCompletionSource? gate;

    public IReadOnlyList<string> Operations => calls.Select(c => c.operation).ToList();

    public string BodyOf(string operation) => calls.Last(c => c.operation == operation).body;

    public int Count(string operation) => calls.Count(c => c.operation == operation);

    /// <summary>Every request waits from now on until <see cref="Release"/>.</summary>
    public void Hold() => gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release() => Interlocked.Exchange(ref gate, null)?.TrySetResult();

    /// <summary>Answers the operation with this service error instead of passing it on.</summary>
    public void Fail(string operation, string type, string message) => faults[operation] = (type, message);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var target = request.Headers.TryGetValues("X-Amz-Target", out var values) ? values.First() : "";
        var operation = target.StartsWith(TargetPrefix, StringComparison.Ordinal) ? target[TargetPrefix.Length..] : target;
        var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        calls.Enqueue((operation, body));

        if (gate is { } g) await g.Task.WaitAsync(cancellationToken);
        if (faults.TryGetValue(operation, out var fault))
        {
            var json = $"{{\"__type\":\"{fault.type}\",\"message\":\"{fault.message}\"}}";
            return new HttpResponseMessage(HttpStatusCode.BadRequest)
            {
                Content = new StringContent(json, Encoding.UTF8, "application/x-amz-json-1.1"),
                RequestMessage = request,
            };
        }
        return await base.SendAsync(request, cancellationToken);
    }
}
