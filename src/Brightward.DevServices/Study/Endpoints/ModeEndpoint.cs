namespace Brightward.DevServices.Study.Endpoints;

/// <summary>
/// GET /consumers/{id}/mode: the participant's own study arm as {"data":"gameplay"|"placebo"|"experimental"},
/// assigned on the first request. Another participant's arm is not revealed (403).
/// </summary>
public static class ModeEndpoint
{
    public static async Task HandleAsync(HttpContext http)
    {
        var study = StudyRuntime.Of(http);
        if (await study.Bearer.SubjectOrRefuseAsync(http) is not { } userId) return;

        var id = http.Request.RouteValues["id"] as string;
        if (!string.Equals(id, userId, StringComparison.Ordinal))
        {
            study.Log("Study: refused a request for another participant's arm");
            await JsonReply.MessageAsync(http.Response, StatusCodes.Status403Forbidden, "A participant can read only their own arm.");
            return;
        }

        var assignment = await study.Arms.GetOrAssignAsync(userId, http.RequestAborted);
        await JsonReply.WriteAsync(http.Response, StatusCodes.Status200OK, ("data", assignment.Arm));
    }
}
