/*
 * Checks how HttpClientHttp turns an HttpRequest into a message, and a response or a timeout into
 * an HttpOperation, without touching the network. Capture takes the place of the transport: it
 * records the outgoing message and gives the answer the test supplies. Run sends a request through
 * it and blocks until the operation is done, so the assertions see final values.
 */
using System.Net;
using Brightward.Engine;

namespace Brightward.Engine.Tests;

public class HttpTests
{
    sealed class Capture(Func<HttpRequestMessage, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        public HttpRequestMessage? last;
        public string? contentType;
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            last = request;
            // .NET keeps Content-Type on the content and not on the message, so this stays null
            // for a message without content.
            contentType = request.Content?.Headers.ContentType?.ToString();
            // WaitAsync lets cancellation end the wait for an answer that never completes, which
            // the timeout test relies on.
            return await answer(request).WaitAsync(ct);
        }
    }

    static HttpOperation Run(Capture handler, HttpRequest request)
    {
        // HttpClient's own timeout is switched off, so that only the request's timeoutSeconds can
        // end the call.
        var op = new HttpClientHttp(new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan }).Send(request);
        // Polling stops after 10 seconds, so a stuck request fails at the next line instead of
        // hanging the run.
        SpinWait.SpinUntil(() => op.isDone, TimeSpan.FromSeconds(10));
        Assert.True(op.isDone);
        return op;
    }

    [Fact]
    public void Headers_reach_the_wire_even_a_content_type_on_a_request_without_body()
    {
        var handler = new Capture(_ => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
        {
            Content = new StringContent("{\"data\":\"placebo\"}"),
            Headers = { Date = new DateTimeOffset(2026, 3, 4, 23, 59, 59, TimeSpan.Zero) },
        }));
        var op = Run(handler, new HttpRequest
        {
            url = "http://127.0.0.1:1/consumers/u/mode",
            headers = { ["authorization"] = "Bearer t", ["Content-Type"] = "application/json" },
        });
        Assert.Equal("Bearer t", handler.last!.Headers.GetValues("authorization").Single());
        Assert.Equal("application/json", handler.contentType);
        Assert.Equal(200, op.status);
        Assert.Equal("{\"data\":\"placebo\"}", op.text);
        Assert.Equal("Wed, 04 Mar 2026 23:59:59 GMT", op.headers["date"]);
        Assert.Equal("", op.error);
    }

    [Fact]
    public void A_request_that_outlives_its_timeout_fails_with_no_status()
    {
        var handler = new Capture(async _ => { await Task.Delay(Timeout.Infinite); return new HttpResponseMessage(); });
        var op = Run(handler, new HttpRequest { url = "http://127.0.0.1:1/", timeoutSeconds = 0.05f });
        Assert.Equal(0, op.status);
        Assert.Equal("Request timed out", op.error);
    }

    [Fact]
    public void A_post_carries_its_body_and_type()
    {
        string? body = null;
        var handler = new Capture(async r => { body = await r.Content!.ReadAsStringAsync(); return new HttpResponseMessage(HttpStatusCode.Created); });
        var op = Run(handler, new HttpRequest { method = "POST", url = "http://127.0.0.1:1/event", body = "{}"u8.ToArray() });
        Assert.Equal(201, op.status);
        Assert.Equal("{}", body);
        // The request names no type, so this is the default given to a body.
        Assert.Equal("application/json", handler.contentType);
    }
}
