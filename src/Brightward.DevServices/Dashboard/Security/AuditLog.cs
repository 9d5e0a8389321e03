using System.Globalization;
using Brightward.DevServices.Dashboard.Data;
using Brightward.DevServices.Storage;
using Brightward.DevServices.Study;

namespace Brightward.DevServices.Dashboard.Security;

/// <summary>One row per sign-in, export and change: who, when, what. Never a password, token or key.</summary>
public sealed class AuditLog(Database db, TimeProvider clock)
{
    public sealed record Entry(string At, string Actor, string Action, string Detail);

    public void Write(string actor, string action, string detail)
    {
        // Entries keep the order they were written in, even when the clock has not moved between two of them.
        var at = clock.GetUtcNow();
        var latest = db.Query("SELECT MAX(at) FROM dashboard_audit", r => r.Text(0))[0];
        if (latest is not null && DateTimeOffset.TryParse(latest, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var last) && at <= last)
            at = last.AddTicks(1);
        db.Execute("INSERT INTO dashboard_audit (id, at, actor, action, detail) VALUES (@id, @at, @actor, @action, @detail)",
            ("@id", Db.NewId()), ("@at", StudyTime.Format(at)), ("@actor", actor), ("@action", action), ("@detail", detail));
    }

    public List<Entry> Recent(int limit, string? action = null) =>
        db.Query("SELECT at, actor, action, detail FROM dashboard_audit" + (action is null ? "" : " WHERE action = @action") +
                 " ORDER BY at DESC, id DESC LIMIT @limit",
            r => new Entry(r.Text(0)!, r.Text(1)!, r.Text(2)!, r.Text(3)!), ("@action", action), ("@limit", limit));
}
