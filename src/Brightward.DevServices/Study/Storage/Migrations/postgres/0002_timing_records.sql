-- The games' per-turn timing records (POST /timing, when the study takes them), apart from the study events.
-- user_id is the sender's, from the token; record is the record's JSON as sent, written compactly. import_key is
-- set only on rows taken from an older instance's timing-records.jsonl, so a start that reads the same file again
-- (after a crash before it was renamed aside) adds nothing twice.
CREATE TABLE study_timing (
    id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    user_id TEXT NOT NULL,
    received_at TEXT NOT NULL,
    record TEXT NOT NULL,
    import_key TEXT UNIQUE);
CREATE INDEX study_timing_user ON study_timing (user_id, id);
