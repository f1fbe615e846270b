-- rank_key orders a leaderboard ascending whatever the statistic's direction (the value, or its negation where
-- higher is better); ties go to whoever reached the value first, then by player id.
ALTER TABLE player_statistics ADD COLUMN rank_key INTEGER NOT NULL DEFAULT 0;
CREATE INDEX player_statistics_rank ON player_statistics (name, rank_key, updated_at, player_id);
