-- SQLite stores the bucket counts in key order from this version on; a PostgreSQL table keeps its primary-key index
-- beside the rows and needs nothing. The version is here so that both sets hold the same numbers.
SELECT 1;
