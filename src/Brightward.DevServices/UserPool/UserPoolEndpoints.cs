/*
 * Maps the pool's routes and turns protocol requests into UserPoolService calls. A POST to "/"
 * runs through Handle, which takes the operation from a header, checks the media type, asks the
 * rate limiter, reads a bounded body and passes the parsed request to Invoke. Results leave
 * through Reply; failures go through Error first, which adds the error headers. The GET routes do
 * not pass the limiter.
 */
using System.Text.Json.Nodes;
using System.Threading.RateLimiting;
using Brightward.DevServices.Common;
using Brightward.DevServices.UserPool.Mail;
using Brightward.DevServices.UserPool.Protocol;
using Brightward.DevServices.UserPool.Tokens;

namespace Brightward.DevServices.UserPool;

/// <summary>The pool's HTTP face: the JSON 1.1 protocol at "/", the key set, and the mailbox page.</summary>
public static class UserPoolEndpoints
{
    /// <summary>
    /// The closing dot belongs to the prefix, so that cutting it off leaves the bare operation
    /// name.
    /// </summary>
    public const string TargetPrefix = "AWSCognitoIdentityProviderService.";
    public const string ContentType = "application/x-amz-json-1.1";
    private const int MaxBodyBytes = 64 * 1024;

    public static void Map(IEndpointRouteBuilder routes, UserPoolSettings settings)
    {
        routes.MapPost("/", Handle);
        routes.MapGet($"/{settings.PoolId}/.well-known/jwks.json",
            (SigningKey key) => Results.Text(key.JwksJson(), "application/json"));
        routes.MapGet($"/{settings.PoolId}/.well-known/openid-configuration", (DevServicesContext context) => Results.Text(new JsonObject
        {
            ["issuer"] = context.Issuer,
            ["jwks_uri"] = context.JwksUrl,
            ["id_token_signing_alg_values_supported"] = new JsonArray("RS256"),
            ["subject_types_supported"] = new JsonArray("public"),
        }.ToJsonString(), "application/json"));
        routes.MapGet("/dev/mailbox", (Mailbox mailbox, string? format, string? address) => MailboxPage.Handle(mailbox, format, address));
    }

    private static async Task<IResult> Handle(HttpContext http, UserPoolService service, UserPoolRateLimiter limiter, DevServicesContext context)
    {
        // Declared outside the try so the catch blocks can log it; it stays empty when the target
        // header is refused.
        var operation = "";
        try
        {
            var target = http.Request.Headers["X-Amz-Target"].ToString();
            if (!target.StartsWith(TargetPrefix, StringComparison.Ordinal)) throw UserPoolErrors.UnknownOperation();
            // "AWSCognitoIdentityProviderService.SignUp" leaves "SignUp". Whether the operation
            // exists is decided only later, in Invoke.
            operation = target[TargetPrefix.Length..];
            // Parameters are cut off, so "application/json; charset=utf-8" passes as
            // "application/json". A missing header becomes an empty type and is refused.
            var mediaType = (http.Request.ContentType ?? "").Split(';')[0].Trim();
            if (!mediaType.Equals(ContentType, StringComparison.OrdinalIgnoreCase) && !mediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase))
                throw UserPoolErrors.Serialization($"Content-Type must be {ContentType}.");
            // Asked before the body is read, so a refused request costs no buffering. Disposing
            // the lease gives no token back: the bucket refills by time alone.
            using var lease = limiter.Acquire();
            if (!lease.IsAcquired) throw UserPoolErrors.RateExceeded();
            var body = await ReadBodyAsync(http.Request);
            return Reply(http, 200, service.Invoke(operation, AmzJsonRequest.Parse(body)));
        }
        catch (UserPoolException error)
        {
            // Only server-side failures are logged here; a client's own mistakes just go back in
            // the reply.
            if (error.Status >= 500) context.Log($"UserPool: {operation} failed: {error.Type}");
            return Error(http, error);
        }
        catch (BadHttpRequestException)
        {
            // Caught ahead of the general handler, which would report a broken request body as an
            // internal error.
            return Error(http, UserPoolErrors.Serialization("The request body could not be read."));
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            // Exception texts of our own code never hold request values, so the type and message are safe to log.
            context.Log($"UserPool: {operation} failed: {error.GetType().Name}: {error.Message}");
            // The client learns nothing of the cause, which is only in the log. Cancellation is
            // not caught above, since after an aborted request nobody waits for a reply.
            return Error(http, UserPoolErrors.Internal());
        }
    }

    private static async Task<byte[]> ReadBodyAsync(HttpRequest request)
    {
        // Refuses early when the length is declared. A chunked request has a null ContentLength,
        // for which this comparison is false, so the loop below must count as well.
        if (request.ContentLength > MaxBodyBytes) throw UserPoolErrors.Serialization("The request body is too large.");
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            // Tested before the write, so the buffer never grows past the limit: a body of 65536
            // bytes passes, one of 65537 is refused.
            if (buffer.Length + read > MaxBodyBytes) throw UserPoolErrors.Serialization("The request body is too large.");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static IResult Error(HttpContext http, UserPoolException error)
    {
        http.Response.Headers["x-amzn-ErrorType"] = error.Type + ":";
        // Messages can quote request values; a header holds printable ASCII only.
        http.Response.Headers["x-amzn-ErrorMessage"] = new string(error.Message.Select(c => c is >= ' ' and <= '~' ? c : '?').ToArray());
        return Reply(http, error.Status, new JsonObject { ["__type"] = error.Type, ["message"] = error.Message });
    }

    private static IResult Reply(HttpContext http, int status, JsonObject body)
    {
        http.Response.Headers["x-amzn-RequestId"] = Guid.NewGuid().ToString();
        return Results.Text(body.ToJsonString(), ContentType, statusCode: status);
    }
}
