using Brightward.DevServices.Storage;

namespace Brightward.DevServices.Common;

/// <summary>
/// For a load balancer: "/health" answers while the process runs; "/ready" only while every database answers and
/// holds its current schema, so traffic goes elsewhere while an instance has lost its database.
/// </summary>
public static class HealthEndpoints
{
    public const string HealthPath = "/health";

    public static void Map(IEndpointRouteBuilder app, Readiness readiness)
    {
        app.MapGet(HealthPath, () => Results.Text("ok\n", statusCode: StatusCodes.Status200OK));
        app.MapGet("/ready", async (HttpContext http, DevServicesContext context) =>
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted);
            timeout.CancelAfter(TimeSpan.FromSeconds(5));
            string? problem;
            try
            {
                problem = await readiness.ProblemAsync(timeout.Token);
            }
            catch (OperationCanceledException) when (!http.RequestAborted.IsCancellationRequested)
            {
                problem = "database check timed out";
            }
            if (problem is null) return Results.Text("ready\n");
            context.Log($"DevServices: not ready: {problem}");
            return Results.Text("not ready: " + problem + "\n", statusCode: StatusCodes.Status503ServiceUnavailable);
        });
    }
}
