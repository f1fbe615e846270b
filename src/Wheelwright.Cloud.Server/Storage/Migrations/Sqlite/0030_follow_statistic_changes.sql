-- Servers keep leaderboards in memory and follow what other servers change. change_id comes from a clock that every
-- write of an entry moves on (writes take turns, so ids grow in commit order): a server asks for the entries written
-- since the clock it last saw. A deleted player's entries leave a short-lived note (the random player id only),
-- purged after an hour.
ALTER TABLE player_statistics ADD COLUMN change_id INTEGER NOT NULL DEFAULT 0;
CREATE INDEX player_statistics_change ON player_statistics (change_id);
CREATE TABLE statistic_removals (
    change_id INTEGER NOT NULL,
    name TEXT NOT NULL,
    entry_player TEXT NOT NULL,
    removed_at INTEGER NOT NULL
);
CREATE INDEX statistic_removals_change ON statistic_removals (change_id);
CREATE TABLE statistic_clock (id INTEGER PRIMARY KEY CHECK (id = 1), value INTEGER NOT NULL);
INSERT INTO statistic_clock (id, value) VALUES (1, 0);
