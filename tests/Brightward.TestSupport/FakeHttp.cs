using System.Text;
using System.Text.Json;
using Brightward.Engine;

namespace Brightward.TestSupport;

/// <summary>
/// The engine's HTTP for headless tests: every request is recorded and answered at once (or never). Routes
/// answer by address prefix, the one added last first; a request no route takes gets <see cref="Status"/>:
/// 0 fails it as an unreachable host, any other code completes it with an empty body.
/// </summary>
public sealed class FakeHttp : IHttp
{
    /// <summary>The error text of a request that reached no host.</summary>
    public const string NoConnection = "Cannot connect to destination host";

    readonly List<(string prefix, Func<HttpRequest, HttpOperation?> answer)> routes = [];

    public List<HttpRequest> Requests { get; } = [];

    /// <summary>The status of a request no route takes (by default every such request succeeds).</summary>
    public Func<HttpRequest, int> Status { get; set; } = _ => 200;

    /// <summary>The bodies sent, as text, in order.</summary>
    public IEnumerable<string> Bodies => Requests.Where(r => r.body != null).Select(r => Encoding.UTF8.GetString(r.body!));

    /// <summary>The "eventSubtype" of every study document sent, in order.</summary>
    public IEnumerable<string> Subtypes => Bodies.Select(b => JsonDocument.Parse(b).RootElement.GetProperty("eventSubtype").GetString()!);

    /// <summary>Answers requests whose address starts with <paramref name="prefix"/>; a null answer never completes.</summary>
    public FakeHttp On(string prefix, Func<HttpRequest, HttpOperation?> answer)
    {
        routes.Insert(0, (prefix, answer));
        return this;
    }

    public HttpOperation Send(HttpRequest request)
    {
        Requests.Add(request);
        foreach (var (prefix, answer) in routes)
        {
            if (request.url.StartsWith(prefix, StringComparison.Ordinal)) return answer(request) ?? new HttpOperation();
        }
        var status = Status(request);
        return status == 0 ? Failed(NoConnection) : Answer(status);
    }

    public static HttpOperation Answer(int status, string body = "", params (string name, string value)[] headers)
    {
        var op = new HttpOperation();
        op.Complete(status, Encoding.UTF8.GetBytes(body), headers.ToDictionary(h => h.name, h => h.value));
        return op;
    }

    public static HttpOperation Failed(string error)
    {
        var op = new HttpOperation();
        op.Fail(error);
        return op;
    }
}
