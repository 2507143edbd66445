-- The order sessions were recorded in, so sessions that start in the same millisecond list in a
-- stable order. Rows from before this number by start time, then id; new rows take the next.
ALTER TABLE sessions ADD COLUMN seq BIGINT;
UPDATE sessions SET seq = (SELECT COUNT(*) FROM sessions o WHERE o.started_at < sessions.started_at OR (o.started_at = sessions.started_at AND o.id <= sessions.id));
CREATE INDEX sessions_seq ON sessions (seq);
