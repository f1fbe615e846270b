CREATE TABLE recovery_tokens (
    token_hash TEXT PRIMARY KEY,
    player_id TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    expires_at BIGINT NOT NULL
);
CREATE INDEX recovery_tokens_player ON recovery_tokens (player_id);
