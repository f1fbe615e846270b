-- How many entries of a statistic fall into each range of rank keys, at two levels (level 1: 2^20 keys per bucket,
-- level 2: 2^10), so a player's place is a sum over a few hundred rows instead of a count over the whole table.
CREATE TABLE statistic_rank_counts (
    name TEXT NOT NULL,
    level INTEGER NOT NULL,
    bucket BIGINT NOT NULL,
    entries BIGINT NOT NULL,
    PRIMARY KEY (name, level, bucket)
);
