-- Alternate ids ("FriendlyId" = "CarCoins") are unique across the catalogue.
CREATE TABLE catalog_alternate_ids (
    id_type TEXT NOT NULL,
    id_value TEXT NOT NULL,
    item_id TEXT NOT NULL,
    PRIMARY KEY (id_type, id_value)
);
CREATE INDEX catalog_alternate_ids_item ON catalog_alternate_ids (item_id);
