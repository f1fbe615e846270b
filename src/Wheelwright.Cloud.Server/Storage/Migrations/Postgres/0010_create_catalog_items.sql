-- The catalogue: parts, gifts, bundles and the currency from the seed, and players' published models ("ugc").
-- seq gives a stable order for paging; the JSON columns hold what is only ever read back whole.
CREATE TABLE catalog_items (
    seq BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    id TEXT NOT NULL UNIQUE,
    item_type TEXT NOT NULL,
    content_type TEXT NOT NULL DEFAULT '',
    creator_key TEXT NOT NULL DEFAULT '',
    title TEXT NULL,
    alternate_ids TEXT NULL,
    price_options TEXT NULL,
    item_references TEXT NULL,
    display_properties TEXT NULL,
    published INTEGER NOT NULL,
    created_at BIGINT NOT NULL,
    updated_at BIGINT NOT NULL,
    rating_count INTEGER NOT NULL DEFAULT 0,
    rating_1 INTEGER NOT NULL DEFAULT 0,
    rating_2 INTEGER NOT NULL DEFAULT 0,
    rating_3 INTEGER NOT NULL DEFAULT 0,
    rating_4 INTEGER NOT NULL DEFAULT 0,
    rating_5 INTEGER NOT NULL DEFAULT 0,
    rating_average DOUBLE PRECISION NOT NULL DEFAULT 0
);
CREATE INDEX catalog_items_recent ON catalog_items (published, item_type, created_at, seq);
CREATE INDEX catalog_items_top ON catalog_items (published, item_type, rating_average, rating_count, seq);
CREATE INDEX catalog_items_creator ON catalog_items (creator_key, created_at);
