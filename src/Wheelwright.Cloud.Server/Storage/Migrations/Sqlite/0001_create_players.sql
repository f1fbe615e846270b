CREATE TABLE players (
    id TEXT PRIMARY KEY,
    entity_id TEXT NOT NULL UNIQUE,
    display_name TEXT NULL,
    display_name_key TEXT NULL UNIQUE,
    username TEXT NULL,
    username_key TEXT NULL UNIQUE,
    email TEXT NULL,
    email_key TEXT NULL UNIQUE,
    password_hash TEXT NULL,
    banned INTEGER NOT NULL DEFAULT 0,
    created_at INTEGER NOT NULL,
    last_login_at INTEGER NULL
);
