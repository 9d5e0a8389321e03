using Brightward.DevServices.Dashboard.Accounts;
using Brightward.DevServices.Dashboard.Data;
using Brightward.DevServices.Storage;
using Brightward.DevServices.Dashboard.Participants;
using Brightward.DevServices.Dashboard.Security;
using Brightward.DevServices.Dashboard.StudyData;
using Brightward.DevServices.Study.Storage;

namespace Brightward.DevServices.Dashboard;

/// <summary>Everything the dashboard's pages share, built once at start.</summary>
public sealed class DashboardApp(
    Database db, ArmStore arms, ConsentRecords consents, DashboardSettings settings, TimeProvider clock, Action<string> log, Uri? publicBase = null,
    TimingStore? timing = null)
{
    /// <summary>The address browsers use when the services sit behind a TLS proxy (DevServices:PublicBaseAddress), else null.</summary>
    public Uri? PublicBase { get; } = publicBase;

    public Database Db { get; } = db;

    /// <summary>The participants' per-turn timing records; null when the study does not take them (Study:TimingRecords off).</summary>
    public TimingStore? Timing { get; } = timing;
    public AccountStore Accounts { get; } = new(db, clock);
    public SessionStore Sessions { get; } = new(db, clock);
    public AuditLog Audit { get; } = new(db, clock);
    public ParticipantStore Participants { get; } = new(db, clock);
    public ArmChanges ArmChanges { get; } = new(db, clock);
    public ArmStore Arms { get; } = arms;
    public ConsentRecords Consents { get; } = consents;
    public StudyReader Reader { get; } = new(db);
    public IntegrityCheck.Cache IntegrityCache { get; } = new();
    public DashboardSettings Settings { get; } = settings;
    public TimeProvider Clock { get; } = clock;
    public Action<string> Log { get; } = log;

    /// <summary>Writes an arm change to its history and to the audit log (the admin key's changes too, not only the pages').</summary>
    public void RecordArmChange(string userId, string actor, string? fromArm, string toArm, string reason)
    {
        Participants.Sync();
        ArmChanges.Record(userId, actor, fromArm, toArm, reason);
        var code = Participants.ById(userId)?.Code ?? "(no code)";
        Audit.Write(actor, "arm changed", $"{code} from {fromArm ?? "none"} to {toArm}: {reason}");
    }

    /// <summary>Notes a document the intake refused as already stored, for the data-quality page.</summary>
    public Task RecordDuplicateAsync(string hash, string userId, string receivedAtUtc, CancellationToken cancel) =>
        Db.ExecuteAsync("INSERT INTO dashboard_duplicates (id, hash, user_id, received_at) VALUES (@id, @hash, @u, @at)", cancel,
            ("@id", Data.Db.NewId()), ("@hash", hash), ("@u", userId), ("@at", receivedAtUtc));

    public DateOnly Today => DateOnly.FromDateTime(Clock.GetUtcNow().UtcDateTime);
}
