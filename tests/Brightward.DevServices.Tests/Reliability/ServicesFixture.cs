using System.Net.Http.Headers;
using System.Text;
using Brightward.DevServices.Tests.Study;
using Brightward.DevServices.Tests.UserPool;
using Brightward.DevServices.UserPool;

namespace Brightward.DevServices.Tests.Reliability;

/// <summary>
/// The whole local services (both faces) on loopback with one confirmed, signed-in participant and one unconfirmed
/// account, shared by a class of hostile-input tests. The request quota is lifted so it never masks an answer.
/// </summary>
public sealed class ServicesFixture : IAsyncLifetime
{
    public const string AmzJson = UserPoolEndpoints.ContentType;
    public const string Email = "base@example.org";
    public const string Unconfirmed = "pending@example.org";

    private int healthChecks;

    public PoolHost Pool { get; } = new(new() { ["UserPool:Limits:RequestsPerSecond"] = "1000000" });
    public string Sub { get; private set; } = "";
    public string IdToken { get; private set; } = "";
    public string AccessToken { get; private set; } = "";
    public string RefreshToken { get; private set; } = "";
    public string AdminKey => Pool.Host.Context.AdminKey;
    public string DataFolder => Pool.DataFolder;

    public async Task InitializeAsync()
    {
        await Pool.InitializeAsync();
        Sub = await Pool.CreateUser(Email);
        var tokens = await Pool.Tokens(Email);
        (IdToken, AccessToken, RefreshToken) = ((string)tokens["IdToken"]!, (string)tokens["AccessToken"]!, (string)tokens["RefreshToken"]!);
        (await Pool.SignUp(Unconfirmed)).Ok();
    }

    public Task DisposeAsync() => Pool.DisposeAsync();

    public Task<Answer> SendAsync(HttpRequestMessage request) => Answer.ReadAsync(Pool.Http, request);

    /// <summary>A request to the user pool's protocol endpoint; null leaves the header out.</summary>
    public HttpRequestMessage PoolRequest(string? target, byte[] body, string? contentType = AmzJson)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, Pool.BaseAddress + "/");
        if (target is not null) request.Headers.TryAddWithoutValidation("X-Amz-Target", target);
        request.Content = new ByteArrayContent(body);
        if (contentType is not null) request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return request;
    }

    public HttpRequestMessage PoolRequest(string operation, string json) =>
        PoolRequest(UserPoolEndpoints.TargetPrefix + operation, Encoding.UTF8.GetBytes(json));

    /// <summary>A request to the study face; <paramref name="authorization"/> is the whole header value.</summary>
    public HttpRequestMessage StudyRequest(HttpMethod method, string path, string? authorization, byte[]? body = null,
        string? contentType = "application/json", string? adminKey = null)
    {
        var request = new HttpRequestMessage(method, Pool.BaseAddress + path);
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        if (adminKey is not null) request.Headers.TryAddWithoutValidation("X-Admin-Key", adminKey);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            if (contentType is not null) request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        return request;
    }

    public HttpRequestMessage PostEvent(string document, string? token = null) =>
        StudyRequest(HttpMethod.Post, "/event", "Bearer " + (token ?? IdToken), Encoding.UTF8.GetBytes(document));

    public string Dump() => StoreDump.Take(DataFolder);

    /// <summary>A new participant can still sign up, confirm, sign in, post an event and read their arm.</summary>
    public async Task AssertHealthyAsync()
    {
        var email = $"health{Interlocked.Increment(ref healthChecks)}@example.org";
        var sub = await Pool.CreateUser(email);
        var idToken = (string)(await Pool.Tokens(email))["IdToken"]!;
        var posted = await SendAsync(PostEvent(SampleEvents.AppStart(sub), idToken));
        Assert.True(posted.Status == 201, $"event post after the hostile request: {posted}");
        var mode = await SendAsync(StudyRequest(HttpMethod.Get, $"/consumers/{sub}/mode", "Bearer " + idToken));
        Assert.True(mode.Status == 200, $"arm look-up after the hostile request: {mode}");
    }
}
