namespace Brightward.Engine;

public sealed class HttpRequest
{
    public string method { get; init; } = "GET";
    public string url { get; init; } = "";
    public Dictionary<string, string> headers { get; init; } = new(StringComparer.OrdinalIgnoreCase);
    public byte[]? body { get; init; }
    public string contentType { get; init; } = "application/json";
    public float timeoutSeconds { get; init; } = 10f;
}

/// <summary>An HTTP exchange running in the background; a routine polls <see cref="isDone"/> once per frame.</summary>
public sealed class HttpOperation
{
    volatile bool done;
    public bool isDone => done;
    /// <summary>The status code; 0 when no answer came (network error or time-out).</summary>
    public int status { get; private set; }
    /// <summary>Empty on success; a description of the network error or time-out otherwise.</summary>
    public string error { get; private set; } = "";
    public byte[] body { get; private set; } = Array.Empty<byte>();
    public string text => System.Text.Encoding.UTF8.GetString(body);
    public IReadOnlyDictionary<string, string> headers { get; private set; } = new Dictionary<string, string>();

    public void Complete(int status, byte[] body, IReadOnlyDictionary<string, string> headers, string error = "")
    {
        this.status = status;
        this.body = body;
        this.headers = new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);
        this.error = error;
        done = true;
    }

    public void Fail(string error) => Complete(0, Array.Empty<byte>(), new Dictionary<string, string>(), error);

    /// <summary>A wait that ends when the exchange has completed.</summary>
    public Wait Wait() => Engine.Wait.Until(() => isDone);
}

public interface IHttp
{
    HttpOperation Send(HttpRequest request);
}

/// <summary>HTTP over HttpClient; the answer completes on a thread-pool thread, read on the main thread.</summary>
public sealed class HttpClientHttp(HttpClient? client = null) : IHttp
{
    // Making the first HttpClient loads the networking stack (about 50 ms): an own client is made on first use,
    // not at construction, which happens on the main thread at start (the platform's defaults).
    readonly Lazy<HttpClient> http = new(() => client ?? new HttpClient { Timeout = Timeout.InfiniteTimeSpan });

    public HttpOperation Send(HttpRequest request)
    {
        var op = new HttpOperation();
        _ = Run(request, op);
        return op;
    }

    async Task Run(HttpRequest request, HttpOperation op)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.001, request.timeoutSeconds)));
        try
        {
            using var msg = new HttpRequestMessage(new HttpMethod(request.method), request.url);
            if (request.body != null)
            {
                msg.Content = new ByteArrayContent(request.body);
                msg.Content.Headers.TryAddWithoutValidation("Content-Type", request.contentType);
            }
            foreach (var (k, v) in request.headers)
            {
                if (msg.Headers.TryAddWithoutValidation(k, v)) continue;
                // A content header (such as Content-Type) on a request without a body still goes out.
                msg.Content ??= new ByteArrayContent(Array.Empty<byte>());
                msg.Content.Headers.Remove(k);
                msg.Content.Headers.TryAddWithoutValidation(k, v);
            }
            using var resp = await http.Value.SendAsync(msg, cts.Token).ConfigureAwait(false);
            var bytes = await resp.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in resp.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in resp.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            op.Complete((int)resp.StatusCode, bytes, headers);
        }
        catch (OperationCanceledException) { op.Fail("Request timed out"); }
        catch (Exception e) { op.Fail(e.Message); }
    }
}
