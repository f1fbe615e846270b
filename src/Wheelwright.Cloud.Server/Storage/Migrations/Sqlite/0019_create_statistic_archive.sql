-- Finished versions of statistics, kept after each reset.
CREATE TABLE statistic_archive (
    name TEXT NOT NULL,
    version INTEGER NOT NULL,
    player_id TEXT NOT NULL,
    value INTEGER NOT NULL,
    place INTEGER NOT NULL,
    PRIMARY KEY (name, version, player_id)
);
CREATE INDEX statistic_archive_player ON statistic_archive (player_id);
