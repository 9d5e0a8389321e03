-- The study team's dashboard: accounts, sessions, audit log, participants' codes and flags, arm history, refused duplicates.
CREATE TABLE dashboard_accounts (
    username TEXT PRIMARY KEY,
    role TEXT NOT NULL,
    password_hash TEXT NOT NULL,
    failed_sign_ins INTEGER NOT NULL,
    locked_until TEXT NOT NULL,
    disabled INTEGER NOT NULL,
    created_at TEXT NOT NULL,
    created_by TEXT NOT NULL);
CREATE TABLE dashboard_sessions (
    token_hash TEXT PRIMARY KEY,
    username TEXT NOT NULL,
    csrf_token TEXT NOT NULL,
    created_at TEXT NOT NULL,
    last_seen TEXT NOT NULL,
    expires_at TEXT NOT NULL);
CREATE INDEX dashboard_sessions_user ON dashboard_sessions (username);
CREATE TABLE dashboard_audit (
    id TEXT PRIMARY KEY,
    at TEXT NOT NULL,
    actor TEXT NOT NULL,
    action TEXT NOT NULL,
    detail TEXT NOT NULL);
CREATE INDEX dashboard_audit_at ON dashboard_audit (at);
CREATE TABLE dashboard_participants (
    user_id TEXT PRIMARY KEY,
    code TEXT NOT NULL UNIQUE,
    pilot INTEGER NOT NULL,
    first_seen TEXT NOT NULL,
    withdrawn_at TEXT,
    withdrawn_by TEXT,
    withdrawal_data TEXT);
CREATE TABLE dashboard_arm_changes (
    id TEXT PRIMARY KEY,
    user_id TEXT NOT NULL,
    at TEXT NOT NULL,
    actor TEXT NOT NULL,
    from_arm TEXT,
    to_arm TEXT NOT NULL,
    reason TEXT NOT NULL);
CREATE INDEX dashboard_arm_changes_user ON dashboard_arm_changes (user_id, at);
CREATE TABLE dashboard_duplicates (
    id TEXT PRIMARY KEY,
    hash TEXT NOT NULL,
    user_id TEXT NOT NULL,
    received_at TEXT NOT NULL);
CREATE INDEX dashboard_duplicates_user ON dashboard_duplicates (user_id);
