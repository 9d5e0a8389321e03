/*
 * Checks the wire rules shared by the pool's operations: headers, content type, target names, body
 * shape and client id. Most tests go through the host's Call with one part of the request bent,
 * while malformed bodies are posted by hand. The rate-limit tests sit in a class of their own
 * because they need a host configured with a tiny quota.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Brightward.DevServices.Tests.UserPool;

public sealed class ProtocolTests : IAsyncLifetime
{
    private readonly PoolHost pool = new();

    public Task InitializeAsync() => pool.InitializeAsync();
    public Task DisposeAsync() => pool.DisposeAsync();

    [Fact]
    public async Task Answers_use_the_json_1_1_content_type_and_errors_repeat_their_name_in_headers()
    {
        var ok = await pool.SignUp("jo@example.org");
        // The repeated address provokes an error reply to compare with the success above.
        var error = await pool.SignUp("jo@example.org");

        Assert.Equal("application/x-amz-json-1.1", ok.Response.Content.Headers.ContentType?.MediaType);
        Assert.True(ok.Response.Headers.Contains("x-amzn-RequestId"));
        Assert.Equal(HttpStatusCode.BadRequest, error.Status);
        Assert.Equal("UsernameExistsException:", error.Response.Headers.GetValues("x-amzn-ErrorType").Single());
        Assert.Equal("User already exists", error.Response.Headers.GetValues("x-amzn-ErrorMessage").Single());
        // Sorting makes the check independent of member order, while full equality still fails on
        // any extra member.
        Assert.Equal(["__type", "message"], error.Body.Select(p => p.Key).Order().ToArray());
    }

    /// <summary>
    /// The rows cover an empty target, an operation the pool does not offer under the right prefix,
    /// and an offered operation under a foreign prefix.
    /// </summary>
    [Theory]
    [InlineData("", "UnknownOperationException")]
    [InlineData("AWSCognitoIdentityProviderService.AdminDeleteUser", "UnknownOperationException")]
    [InlineData("SomeOtherService.SignUp", "UnknownOperationException")]
    public async Task Targets_outside_the_offered_operations_are_unknown(string target, string type) =>
        (await pool.Call("", [], target: target)).IsError(type);

    [Fact]
    public async Task A_body_that_is_not_a_json_object_is_a_serialization_error()
    {
        // The first text does not parse at all; the other two are valid JSON but not objects. Call
        // accepts just a JsonObject, so these requests are built by hand.
        foreach (var text in new[] { "{not json", "[1,2]", "\"text\"" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, pool.BaseAddress + "/");
            request.Headers.TryAddWithoutValidation("X-Amz-Target", "AWSCognitoIdentityProviderService.SignUp");
            request.Content = new StringContent(text, Encoding.UTF8, "application/x-amz-json-1.1");
            var response = await pool.Http.SendAsync(request);
            var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Equal("SerializationException", (string?)body["__type"]);
        }
    }

    [Fact]
    public async Task Member_types_are_checked()
    {
        // A number where a string belongs must fail as a serialization error, before the value is
        // looked up as a client id.
        var reply = await pool.Call("SignUp", new JsonObject { ["ClientId"] = 5, ["Username"] = "k@example.org", ["Password"] = PoolHost.Password });

        reply.IsError("SerializationException");
    }

    /// <summary>
    /// The empty brackets make an empty JsonObject, sent as {}, so the body itself is well-formed
    /// JSON.
    /// </summary>
    [Fact]
    public async Task Other_content_types_are_refused() =>
        (await pool.Call("SignUp", [], contentType: "text/plain")).IsError("SerializationException");

    [Fact]
    public async Task Every_operation_checks_the_client_id()
    {
        // The bodies lack passwords, codes and other members, so the expected answer also shows
        // that the client id is checked before those.
        foreach (var op in new[] { "SignUp", "ConfirmSignUp", "ResendConfirmationCode", "InitiateAuth", "RespondToAuthChallenge", "ForgotPassword", "ConfirmForgotPassword" })
        {
            var reply = await pool.Call(op, new JsonObject { ["ClientId"] = "wrongclient0000000000000000", ["Username"] = "x@example.org" });
            // Passes the operation name as the message, since the loop would otherwise hide which
            // one failed.
            Assert.True(reply.ErrorType == "ResourceNotFoundException", op);
            Assert.Equal("Username/client id combination not found.", reply.Message);
        }
    }
}

public sealed class RateLimitTests : IAsyncLifetime
{
    private readonly PoolHost pool = new(new() { ["UserPool:Limits:RequestsPerSecond"] = "1" });

    public Task InitializeAsync() => pool.InitializeAsync();
    public Task DisposeAsync() => pool.DisposeAsync();

    [Fact]
    public async Task A_burst_beyond_the_quota_is_told_to_slow_down()
    {
        // the bucket holds ten requests and refills one a second; forty quick ones cannot all pass
        var types = new List<string?>();
        // With ten requests in the bucket and one refilled a second, all forty could pass only if
        // the loop took about thirty seconds.
        for (var i = 0; i < 40; i++)
            types.Add((await pool.SignUp($"burst{i}@example.org")).ErrorType);

        Assert.Null(types[0]);
        Assert.Contains("TooManyRequestsException", types);
        var refused = await pool.SignUp("late@example.org");
        // A token may have been refilled by now, so success is accepted too; a refusal must carry
        // the exact text.
        if (refused.ErrorType is not null) refused.IsError("TooManyRequestsException", "Rate exceeded");
    }
}
