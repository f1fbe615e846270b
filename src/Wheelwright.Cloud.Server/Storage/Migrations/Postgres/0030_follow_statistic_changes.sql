-- Servers keep leaderboards in memory and follow what other servers change. change_id is the id of the transaction
-- that last wrote an entry: a server asks for the entries written since the oldest transaction it could not yet see.
-- A deleted player's entries leave a short-lived note (the random player id only), purged after an hour.
ALTER TABLE player_statistics ADD COLUMN change_id BIGINT NOT NULL DEFAULT 0;
CREATE INDEX player_statistics_change ON player_statistics (change_id);
CREATE TABLE statistic_removals (
    change_id BIGINT NOT NULL,
    name TEXT NOT NULL,
    entry_player TEXT NOT NULL,
    removed_at BIGINT NOT NULL
);
CREATE INDEX statistic_removals_change ON statistic_removals (change_id);
