-- The bucket counts kept in key order (no rowid): summing a range of buckets reads consecutive rows of the table
-- itself, so the planner has no cheaper scan to prefer once ANALYZE has seen one statistic fill the table.
CREATE TABLE statistic_rank_counts_clustered (
    name TEXT NOT NULL,
    level INTEGER NOT NULL,
    bucket INTEGER NOT NULL,
    entries INTEGER NOT NULL,
    PRIMARY KEY (name, level, bucket)
) WITHOUT ROWID;
INSERT INTO statistic_rank_counts_clustered (name, level, bucket, entries) SELECT name, level, bucket, entries FROM statistic_rank_counts;
DROP TABLE statistic_rank_counts;
ALTER TABLE statistic_rank_counts_clustered RENAME TO statistic_rank_counts;
