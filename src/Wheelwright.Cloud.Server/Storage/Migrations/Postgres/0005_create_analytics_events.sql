CREATE TABLE analytics_events (
    id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    player_id TEXT NOT NULL,
    name TEXT NOT NULL,
    event_time BIGINT NOT NULL,
    received_at BIGINT NOT NULL,
    parameters TEXT NULL
);
CREATE INDEX analytics_events_player ON analytics_events (player_id);
CREATE INDEX analytics_events_name_time ON analytics_events (name, event_time);
