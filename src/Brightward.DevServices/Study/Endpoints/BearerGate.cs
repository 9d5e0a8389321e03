using Brightward.DevServices.Study.Auth;

namespace Brightward.DevServices.Study.Endpoints;

/// <summary>Checks the participant's ID token of a request and answers 401 when it does not hold.</summary>
public sealed class BearerGate(IdTokenVerifier verifier, Action<string> log)
{
    /// <summary>The participant's user id, or null after a 401 has been written.</summary>
    public async Task<string?> SubjectOrRefuseAsync(HttpContext http)
    {
        var verdict = await verifier.VerifyAsync(http.Request.Headers.Authorization.ToString(), http.RequestAborted);
        if (verdict.IsValid) return verdict.Subject;
        // The reason goes to our log only; the token itself is never logged.
        log($"Study: refused {http.Request.Method} {http.Request.Path}: {verdict.Failure}");
        http.Response.Headers.WWWAuthenticate = "Bearer error=\"invalid_token\"";
        await JsonReply.MessageAsync(http.Response, StatusCodes.Status401Unauthorized, "A valid ID token is required.");
        return null;
    }
}
