-- Messages waiting for a mail relay; a sender outside this server delivers them and sets sent_at.
CREATE TABLE outbox (
    id INTEGER PRIMARY KEY,
    player_id TEXT NOT NULL,
    recipient TEXT NOT NULL,
    subject TEXT NOT NULL,
    body TEXT NOT NULL,
    created_at INTEGER NOT NULL,
    sent_at INTEGER NULL
);
CREATE INDEX outbox_player ON outbox (player_id);
CREATE INDEX outbox_unsent ON outbox (sent_at, id);
