-- A sender that cannot tell whether a batch arrived sends it again; an event with an id is kept once per player.
-- The ids live in the events table itself, so they are bounded as the events are and go with a deleted player.
ALTER TABLE analytics_events ADD COLUMN event_id TEXT NULL;
CREATE UNIQUE INDEX analytics_events_player_event_id ON analytics_events (player_id, event_id) WHERE event_id IS NOT NULL;
