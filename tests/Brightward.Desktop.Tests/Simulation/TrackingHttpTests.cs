using System.Text;
using Brightward.Desktop.Simulation;
using Brightward.Engine;

namespace Brightward.Desktop.Tests.Simulation;

/// <summary>The summary's event counts are what the backend acknowledged: a document resent after a lost answer counts once.</summary>
public sealed class TrackingHttpTests
{
    /// <summary>Answers each post at once, as the local backend does: 201 the first time a text comes, 200 "already stored" after.</summary>
    sealed class Backend : IHttp
    {
        readonly HashSet<string> seen = new(StringComparer.Ordinal);
        public int received;

        public HttpOperation Send(HttpRequest request)
        {
            received++;
            var text = Encoding.UTF8.GetString(request.body!);
            bool fresh = seen.Add(text);
            var op = new HttpOperation();
            op.Complete(fresh ? 201 : 200, Encoding.UTF8.GetBytes($"{{\"stored\":{(fresh ? "true" : "false")},\"duplicate\":{(fresh ? "false" : "true")}}}"),
                new Dictionary<string, string>());
            return op;
        }
    }

    static HttpRequest Post(string subtype, int n) => new()
    {
        method = "POST",
        url = "http://127.0.0.1:1/event",
        body = Encoding.UTF8.GetBytes($"{{\"eventType\":\"INTERACTION\",\"eventSubtype\":\"{subtype}\",\"n\":\"{n}\"}}"),
    };

    [Fact]
    public void A_resent_document_counts_once_and_refused_posts_never_reach_the_backend()
    {
        var backend = new Backend();
        var http = new TrackingHttp(backend) { refusePosts = 2 };

        var refused = new[] { http.Send(Post("turnstart", 1)), http.Send(Post("turnend", 1)) };
        http.Send(Post("turnstart", 1));
        http.Send(Post("turnend", 1));
        // The game did not see the answer (the app was closed), so it posts the same text again.
        http.Send(Post("turnend", 1));
        http.Send(Post("turnstart", 2));
        http.backendDown = true;
        var down = http.Send(Post("phaseend", 1));
        var arm = http.Send(new HttpRequest { url = "http://127.0.0.1:1/consumers/u1/mode" });

        Assert.All(refused, op => Assert.Equal(503, op.status));
        Assert.Equal((0, "Connection refused"), (down.status, down.error));
        Assert.Equal("Connection refused", arm.error);
        Assert.Equal(4, backend.received);
        Assert.Equal(new Dictionary<string, int> { ["turnstart"] = 2, ["turnend"] = 1 }, http.acknowledgedByType);
        Assert.Equal(1, http.duplicatesAnswered);
        Assert.Equal(3, http.postsRefused);
    }
}
