-- The first result of each idempotent inventory change, per player and key, with a hash of the change it answered.
CREATE TABLE inventory_idempotency (
    player_id TEXT NOT NULL,
    idempotency_id TEXT NOT NULL,
    request_hash TEXT NOT NULL,
    result TEXT NOT NULL,
    expires_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, idempotency_id)
);
CREATE INDEX inventory_idempotency_expiry ON inventory_idempotency (expires_at);
