/*
 * Wraps a pool answer so that tests can assert on it in one chained call, either taking the body
 * of a success or checking the error's type and text.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Brightward.DevServices.Tests.UserPool;

/// <summary>One answer of the pool: status, JSON body and headers.</summary>
public sealed record PoolReply(HttpStatusCode Status, JsonObject Body, HttpResponseMessage Response)
{
    /// <summary>
    /// Null when the body has no such member, which tests read as success.
    /// </summary>
    public string? ErrorType => (string?)Body["__type"];
    public string? Message => (string?)Body["message"];

    public JsonObject Ok()
    {
        Assert.True(Status == HttpStatusCode.OK, $"expected success, got {(int)Status} {ErrorType}: {Message}");
        return Body;
    }

    public void IsError(string type, string? message = null)
    {
        Assert.Equal(HttpStatusCode.BadRequest, Status);
        Assert.Equal(type, ErrorType);
        if (message is not null) Assert.Equal(message, Message);
    }
}
