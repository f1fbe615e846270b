-- Continuation tokens of segment queries; they expire after the seconds-to-live the caller asked for.
CREATE TABLE segment_cursors (
    token TEXT PRIMARY KEY,
    segment_id TEXT NOT NULL,
    after_id TEXT NOT NULL,
    expires_at BIGINT NOT NULL
);
