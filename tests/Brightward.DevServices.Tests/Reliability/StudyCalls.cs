/*
 * Sends study requests through a host's own client, for tests that start their own PoolHost.
 * Participant calls carry a bearer token and admin calls the host's key. PostAsync and AdminAsync
 * return the answer unchecked so tests can judge any status, while ArmAsync and ExportAsync insist
 * on 200 and return just the content.
 */
using System.Text;
using System.Text.Json.Nodes;
using Brightward.DevServices.Tests.UserPool;

namespace Brightward.DevServices.Tests.Reliability;

/// <summary>The study face's verbs against a <see cref="PoolHost"/> (which runs both faces).</summary>
public static class StudyCalls
{
    /// <summary>
    /// ByteArrayContent sets no content type, so the document goes out without that header.
    /// </summary>
    public static Task<Answer> PostAsync(PoolHost pool, string document, string idToken)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, pool.BaseAddress + "/event")
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(document)),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + idToken);
        return Answer.ReadAsync(pool.Http, request);
    }

    public static async Task<string> ArmAsync(PoolHost pool, string sub, string idToken)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, $"{pool.BaseAddress}/consumers/{sub}/mode");
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + idToken);
        var answer = await Answer.ReadAsync(pool.Http, request);
        Assert.Equal(200, answer.Status);
        return (string)JsonNode.Parse(answer.Body)!["data"]!;
    }

    public static Task<Answer> AdminAsync(PoolHost pool, HttpMethod method, string path, string? body = null)
    {
        var request = new HttpRequestMessage(method, pool.BaseAddress + path);
        // Read from the given host on each call, so the key belongs to the host being asked, also
        // after a restart.
        request.Headers.Add("X-Admin-Key", pool.Host.Context.AdminKey);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        return Answer.ReadAsync(pool.Http, request);
    }

    public static async Task<string> ExportAsync(PoolHost pool, string path)
    {
        var answer = await AdminAsync(pool, HttpMethod.Get, path);
        Assert.Equal(200, answer.Status);
        return answer.Body;
    }
}
