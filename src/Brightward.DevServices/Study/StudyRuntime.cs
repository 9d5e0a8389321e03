using Brightward.DevServices.Storage;
using Brightward.DevServices.Study.Admin;
using Brightward.DevServices.Study.Endpoints;
using Brightward.DevServices.Study.Storage;

namespace Brightward.DevServices.Study;

/// <summary>Everything the study endpoints share, built once at start; disposed with the app, it lets go of the database file.</summary>
public sealed record StudyRuntime(
    StudySettings Settings,
    BearerGate Bearer,
    AdminKeyGuard Admin,
    Database Database,
    EventStore Events,
    ArmStore Arms,
    TimeProvider Clock,
    Action<string> Log) : IDisposable
{
    public static StudyRuntime Of(HttpContext http) => http.RequestServices.GetRequiredService<StudyRuntime>();

    public void Dispose() => Database.ReleaseConnections();
}
