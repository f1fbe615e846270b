-- A ticket is "SESSIONID.SECRET". Only the SHA-256 of the secret is kept, so a copy of the database logs nobody
-- in. Session ids are time-ordered, so new sessions append to the key instead of landing on random pages.
CREATE TABLE sessions (
    session_id TEXT PRIMARY KEY,
    secret_hash TEXT NOT NULL,
    player_id TEXT NOT NULL,
    created_at INTEGER NOT NULL,
    expires_at INTEGER NOT NULL
) WITHOUT ROWID;
CREATE INDEX sessions_player ON sessions (player_id);
CREATE INDEX sessions_expiry ON sessions (expires_at);
