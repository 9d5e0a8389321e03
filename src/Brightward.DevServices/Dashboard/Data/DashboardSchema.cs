namespace Brightward.DevServices.Dashboard.Data;

/// <summary>
/// The dashboard's tables. Plain types (TEXT, INTEGER) and IF NOT EXISTS, so the same statements run on SQLite and
/// PostgreSQL. Times are UTC text in the round-trip form, as in study_events, so they sort and compare as text.
/// </summary>
public static class DashboardSchema
{
    public static readonly string[] Statements =
    [
        """
        CREATE TABLE IF NOT EXISTS dashboard_accounts (
            username TEXT PRIMARY KEY,
            role TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            failed_sign_ins INTEGER NOT NULL,
            locked_until TEXT NOT NULL,
            disabled INTEGER NOT NULL,
            created_at TEXT NOT NULL,
            created_by TEXT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS dashboard_sessions (
            token_hash TEXT PRIMARY KEY,
            username TEXT NOT NULL,
            csrf_token TEXT NOT NULL,
            created_at TEXT NOT NULL,
            last_seen TEXT NOT NULL,
            expires_at TEXT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS dashboard_sessions_user ON dashboard_sessions (username)",
        """
        CREATE TABLE IF NOT EXISTS dashboard_audit (
            id TEXT PRIMARY KEY,
            at TEXT NOT NULL,
            actor TEXT NOT NULL,
            action TEXT NOT NULL,
            detail TEXT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS dashboard_audit_at ON dashboard_audit (at)",
        """
        CREATE TABLE IF NOT EXISTS dashboard_participants (
            user_id TEXT PRIMARY KEY,
            code TEXT NOT NULL UNIQUE,
            pilot INTEGER NOT NULL,
            first_seen TEXT NOT NULL,
            withdrawn_at TEXT,
            withdrawn_by TEXT,
            withdrawal_data TEXT)
        """,
        """
        CREATE TABLE IF NOT EXISTS dashboard_arm_changes (
            id TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            at TEXT NOT NULL,
            actor TEXT NOT NULL,
            from_arm TEXT,
            to_arm TEXT NOT NULL,
            reason TEXT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS dashboard_arm_changes_user ON dashboard_arm_changes (user_id, at)",
        // Documents the intake refused because the same bytes were stored before (the game resends what it never saw answered).
        """
        CREATE TABLE IF NOT EXISTS dashboard_duplicates (
            id TEXT PRIMARY KEY,
            hash TEXT NOT NULL,
            user_id TEXT NOT NULL,
            received_at TEXT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS dashboard_duplicates_user ON dashboard_duplicates (user_id)",
    ];

    public static void Apply(IDashboardDatabase db)
    {
        foreach (var statement in Statements) db.Execute(statement);
    }
}
