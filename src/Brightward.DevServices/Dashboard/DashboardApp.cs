using Brightward.DevServices.Dashboard.Accounts;
using Brightward.DevServices.Dashboard.Data;
using Brightward.DevServices.Dashboard.Participants;
using Brightward.DevServices.Dashboard.Security;
using Brightward.DevServices.Dashboard.StudyData;
using Brightward.DevServices.Study.Storage;

namespace Brightward.DevServices.Dashboard;

/// <summary>Everything the dashboard's pages share, built once at start.</summary>
public sealed class DashboardApp(
    IDashboardDatabase db, ArmStore arms, ConsentRecords consents, DashboardSettings settings, TimeProvider clock, Action<string> log)
{
    public IDashboardDatabase Db { get; } = db;
    public AccountStore Accounts { get; } = new(db, clock);
    public SessionStore Sessions { get; } = new(db, clock);
    public AuditLog Audit { get; } = new(db, clock);
    public ParticipantStore Participants { get; } = new(db, clock);
    public ArmChanges ArmChanges { get; } = new(db, clock);
    public ArmStore Arms { get; } = arms;
    public ConsentRecords Consents { get; } = consents;
    public StudyReader Reader { get; } = new(db);
    public DashboardSettings Settings { get; } = settings;
    public TimeProvider Clock { get; } = clock;
    public Action<string> Log { get; } = log;

    public DateOnly Today => DateOnly.FromDateTime(Clock.GetUtcNow().UtcDateTime);
}
