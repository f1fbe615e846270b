-- The recorded run behind a player's verified score, for other players to race. One per player and leaderboard; it
-- is handed out only while the score it earned (value, version) is still the player's kept one.
CREATE TABLE run_recordings (
    player_id TEXT NOT NULL,
    name TEXT NOT NULL,
    version INTEGER NOT NULL,
    value INTEGER NOT NULL,
    recording TEXT NOT NULL,
    recorded_at INTEGER NOT NULL,
    PRIMARY KEY (player_id, name)
);
