-- Statistics players may post: how a new value combines with the kept one, the cron schedule of resets, the
-- current version, the next reset time and the reward tiers (JSON) granted at each reset.
CREATE TABLE statistic_definitions (
    name TEXT PRIMARY KEY,
    aggregation TEXT NOT NULL,
    reset_cron TEXT NULL,
    version INTEGER NOT NULL DEFAULT 0,
    next_reset_at BIGINT NULL,
    rewards TEXT NULL
);
