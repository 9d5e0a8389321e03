CREATE TABLE study_events (
    id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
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
    reaction_time DOUBLE PRECISION,
    reaction_time_text TEXT,
    turn_num BIGINT,
    turn_points BIGINT,
    mood TEXT,
    pause_id TEXT,
    app_name TEXT,
    app_version TEXT,
    os TEXT,
    os_version TEXT,
    raw TEXT NOT NULL,
    filter_ts TEXT NOT NULL);
CREATE INDEX study_events_user ON study_events (user_id, id);
CREATE INDEX study_events_subtype ON study_events (event_subtype, id);
CREATE INDEX study_events_filter_ts ON study_events (filter_ts, id);
CREATE TABLE study_arms (
    user_id TEXT PRIMARY KEY,
    arm TEXT NOT NULL,
    source TEXT NOT NULL,
    assigned_at TEXT NOT NULL,
    updated_at TEXT NOT NULL);
-- The randomisation list: blocks appended as needed, each slot handed to one participant in order.
CREATE TABLE study_arm_slots (
    seq BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    block BIGINT NOT NULL,
    arm TEXT NOT NULL,
    user_id TEXT UNIQUE);
