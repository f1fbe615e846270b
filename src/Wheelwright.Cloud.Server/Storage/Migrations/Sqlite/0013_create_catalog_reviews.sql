-- One review per player and item; a new one replaces the old.
CREATE TABLE catalog_reviews (
    item_id TEXT NOT NULL,
    player_id TEXT NOT NULL,
    rating INTEGER NOT NULL,
    submitted_at INTEGER NOT NULL,
    PRIMARY KEY (item_id, player_id)
);
CREATE INDEX catalog_reviews_player ON catalog_reviews (player_id);
