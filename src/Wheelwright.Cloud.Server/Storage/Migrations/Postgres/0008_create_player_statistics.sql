CREATE TABLE player_statistics (
    player_id TEXT NOT NULL,
    name TEXT NOT NULL,
    value INTEGER NOT NULL,
    version INTEGER NOT NULL DEFAULT 0,
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, name)
);
CREATE INDEX player_statistics_name_value ON player_statistics (name, value);
