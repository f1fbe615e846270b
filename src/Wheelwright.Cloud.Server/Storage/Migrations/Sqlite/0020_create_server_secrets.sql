-- Keys every server sharing the database uses alike, such as the one that signs continuation tokens.
CREATE TABLE server_secrets (
    name TEXT PRIMARY KEY,
    secret TEXT NOT NULL
);
