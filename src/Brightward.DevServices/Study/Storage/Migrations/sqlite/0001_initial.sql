-- The study tables as the first releases created them; IF NOT EXISTS lets a data folder from before
-- versioned migrations be adopted as version 1 without touching its rows.
CREATE TABLE IF NOT EXISTS study_events (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    hash TEXT NOT NULL UNIQUE,
    received_at TEXT NOT NULL,
    user_id TEXT NOT NULL,
    doc_user_id TEXT,
    event_type TEXT,
    event_subtype TEXT,
    event_ts TEXT,
    event_ts_utc TEXT,
    local_event_ts TEXT,
    session_id TEXT,
    turn_id TEXT,
    phase TEXT,
    play_mode TEXT,
    reaction_time REAL,
    reaction_time_text TEXT,
    turn_num INTEGER,
    turn_points INTEGER,
    mood TEXT,
    pause_id TEXT,
    app_name TEXT,
    app_version TEXT,
    os TEXT,
    os_version TEXT,
    raw TEXT NOT NULL);
CREATE INDEX IF NOT EXISTS study_events_user ON study_events (user_id, id);
CREATE INDEX IF NOT EXISTS study_events_subtype ON study_events (event_subtype, id);
CREATE INDEX IF NOT EXISTS study_events_time ON study_events (event_ts_utc);
CREATE TABLE IF NOT EXISTS study_arms (
    user_id TEXT PRIMARY KEY,
    arm TEXT NOT NULL,
    source TEXT NOT NULL,
    assigned_at TEXT NOT NULL,
    updated_at TEXT NOT NULL);
-- The randomisation list: blocks appended as needed, each slot handed to one participant in order.
CREATE TABLE IF NOT EXISTS study_arm_slots (
    seq INTEGER PRIMARY KEY AUTOINCREMENT,
    block INTEGER NOT NULL,
    arm TEXT NOT NULL,
    user_id TEXT UNIQUE);
