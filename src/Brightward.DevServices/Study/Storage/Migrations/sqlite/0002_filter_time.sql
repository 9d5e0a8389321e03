-- The export's time filter reads the event's own UTC time, or the receipt time when the document's time was
-- unreadable. Kept as a column of its own, so the filter is a plain range over an index.
ALTER TABLE study_events ADD COLUMN filter_ts TEXT;
UPDATE study_events SET filter_ts = COALESCE(event_ts_utc, received_at);
CREATE INDEX study_events_filter_ts ON study_events (filter_ts, id);
DROP INDEX IF EXISTS study_events_time;
