using Brightward.Engine;

namespace Brightward.Game.Tests.Sessions;

/// <summary>
/// An HTTP client that answers from a table of handlers by address prefix; unknown addresses fail at once as if
/// offline. Records every request.
/// </summary>
internal sealed class FakeHttp : IHttp
{
    readonly List<(string prefix, Func<HttpRequest, HttpOperation?> answer)> routes = [];

    public List<HttpRequest> Requests { get; } = [];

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
        return Failed("offline");
    }

    public static HttpOperation Answer(int status, string body = "", params (string name, string value)[] headers)
    {
        var op = new HttpOperation();
        op.Complete(status, System.Text.Encoding.UTF8.GetBytes(body), headers.ToDictionary(h => h.name, h => h.value));
        return op;
    }

    public static HttpOperation Failed(string error)
    {
        var op = new HttpOperation();
        op.Fail(error);
        return op;
    }
}
