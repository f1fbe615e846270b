-- Rank counts at four bucket widths instead of two, so a place sums at most 64 rows a level: the level column now
-- holds the width as a bit shift of rank_key + 2^31 (26, 20, 14, 8), each level splitting the buckets above into 64.
DELETE FROM statistic_rank_counts;
INSERT INTO statistic_rank_counts (name, level, bucket, entries)
    SELECT name, 26, (rank_key + 2147483648) >> 26, COUNT(*) FROM player_statistics GROUP BY name, (rank_key + 2147483648) >> 26;
INSERT INTO statistic_rank_counts (name, level, bucket, entries)
    SELECT name, 20, (rank_key + 2147483648) >> 20, COUNT(*) FROM player_statistics GROUP BY name, (rank_key + 2147483648) >> 20;
INSERT INTO statistic_rank_counts (name, level, bucket, entries)
    SELECT name, 14, (rank_key + 2147483648) >> 14, COUNT(*) FROM player_statistics GROUP BY name, (rank_key + 2147483648) >> 14;
INSERT INTO statistic_rank_counts (name, level, bucket, entries)
    SELECT name, 8, (rank_key + 2147483648) >> 8, COUNT(*) FROM player_statistics GROUP BY name, (rank_key + 2147483648) >> 8;
