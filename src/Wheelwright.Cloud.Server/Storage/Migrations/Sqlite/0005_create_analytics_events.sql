CREATE TABLE analytics_events (
    id INTEGER PRIMARY KEY,
    player_id TEXT NOT NULL,
    name TEXT NOT NULL,
    event_time INTEGER NOT NULL,
    received_at INTEGER NOT NULL,
    parameters TEXT NULL
);
CREATE INDEX analytics_events_player ON analytics_events (player_id);
CREATE INDEX analytics_events_name_time ON analytics_events (name, event_time);
